namespace Quorvel.Client.Lists;

/// <summary>How a list tells an answer that holds nothing to show.</summary>
public enum Emptiness
{
    /// <summary>No test: an empty answer simply gives no rows.</summary>
    None,

    /// <summary>The answer text is "ko" or empty.</summary>
    KoOrEmpty,

    /// <summary>The answer text is "ko".</summary>
    Ko,

    /// <summary>The answer holds no record.</summary>
    NoRecord,
}
