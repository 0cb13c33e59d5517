namespace Quorvel.Server.Wire;

/// <summary>The bound on a search text: no name or code is near it, and the matcher's pattern stays small.</summary>
internal static class SearchText
{
    public const int MaxLength = 200;

    /// <summary>A 400 in words when any of the texts is longer than a search can be, else null.</summary>
    public static IResult? TooLong(params string?[] texts) =>
        texts.Any(t => t is { Length: > MaxLength })
            ? Answers.BadRequest($"search text longer than {MaxLength} characters")
            : null;
}
