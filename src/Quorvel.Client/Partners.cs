using Quorvel.Engine.Core;

namespace Quorvel.Client;

/// <summary>How a screen's controllers find one another: on its main object "Manager".</summary>
public static class Partners
{
    public const string ManagerObject = "Manager";

    /// <summary>The partner controller on "Manager"; a missing object or component fails loudly with its name.</summary>
    public static T OnManager<T>(Runtime runtime)
        where T : class
        => runtime.Ensure(ManagerObject).Require<T>();
}
