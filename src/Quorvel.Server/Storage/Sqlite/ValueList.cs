using System.Text.Json;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// A list of values passed as one parameter, for statements over many rows at once (a bulk decision of thousands):
/// one bound text instead of a parameter per value, which SQLite binds and parses in time that grows with the square
/// of their number. SQLite reads it with json_each; PostgreSQL would take an array and unnest it.
/// </summary>
internal static class ValueList
{
    /// <summary>The SQL of the values of the parameter, for "x IN (...)".</summary>
    public static string Of(string parameter) => $"SELECT value FROM json_each({parameter})";

    /// <summary>The SQL of the values with their places in the list, as the columns "place" and "value".</summary>
    public static string WithPlaces(string parameter) => $"SELECT key AS place, value FROM json_each({parameter})";

    /// <summary>The SQL of a list of records (<see cref="Text{T}"/> of objects), one column for each field named.</summary>
    public static string Rows(string parameter, params string[] fields) =>
        $"SELECT {string.Join(", ", fields.Select(f => $"json_extract(value, '$.{f}') AS {f}"))} FROM json_each({parameter})";

    /// <summary>The parameter's value.</summary>
    public static string Text<T>(IEnumerable<T> values) => JsonSerializer.Serialize(values);
}
