/*
 * Builds and prepares the INSERT once in the constructor, then each Run only swaps the parameter
 * values and executes it, so SQLite need not parse the text for every row. All rows go into the
 * transaction given at construction, which the caller commits; dispose this object when the rows
 * are in.
 */
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>One prepared INSERT run many times with new values; the fast path for bulk seeding.</summary>
internal sealed class PreparedInsert : IDisposable
{
    private readonly SqliteCommand _command;
    private readonly SqliteParameter[] _parameters;

    public PreparedInsert(SqliteConnection connection, SqliteTransaction tx, string table, params string[] columns)
    {
        _command = connection.CreateCommand();
        _command.Transaction = tx;
        // Table "t" with columns "a" and "b" gives INSERT INTO t (a, b) VALUES ($a, $b). The names
        // enter the SQL as written; only values are bound.
        _command.CommandText =
            $"INSERT INTO {table} ({string.Join(", ", columns)}) VALUES ({string.Join(", ", columns.Select(c => "$" + c))})";
        _parameters = columns.Select(c => _command.Parameters.Add(new SqliteParameter("$" + c, null))).ToArray();
        _command.Prepare();
    }

    public void Run(params object?[] values)
    {
        // Values are matched to columns by position, so a short list would otherwise leave the
        // previous row's value in the last parameters.
        if (values.Length != _parameters.Length)
            throw new ArgumentException($"expected {_parameters.Length} values, got {values.Length}", nameof(values));
        // The SQLite provider rejects a parameter whose value is a plain null; DBNull stores NULL.
        for (var i = 0; i < values.Length; i++) _parameters[i].Value = values[i] ?? DBNull.Value;
        _command.ExecuteNonQuery();
    }

    public void Dispose() => _command.Dispose();
}
