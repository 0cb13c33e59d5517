namespace Quorvel.Server.Storage.Sqlite;

/// <summary>Sort keys that each database writes in its own words.</summary>
internal static class Ordering
{
    /// <summary>One text that sorts as (time, id) does: the stored time followed by the id in twenty digits.</summary>
    public static string TimeThenId(string time, string id) => $"{time} || printf('%020d', {id})";
}
