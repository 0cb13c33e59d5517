using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Read transactions on several connections that all see one state of a database file: the first connection's, taken
/// when its transaction starts, opened on the others before they read. Ended (rolled back) on dispose.
/// </summary>
internal sealed class Snapshot : IDisposable
{
    private readonly IReadOnlyList<SqliteConnection> _connections;
    private int _begun;

    private Snapshot(IReadOnlyList<SqliteConnection> connections) => _connections = connections;

    /// <summary>The shared read, or null where the database cannot share one (not a write-ahead log, or a checkpoint took it).</summary>
    public static Snapshot? Begin(IReadOnlyList<SqliteConnection> connections)
    {
        var shared = new Snapshot(connections);
        try
        {
            var first = connections[0].Handle!;
            shared.BeginOn(first);
            // A read transaction starts with its first read.
            if (raw.sqlite3_exec(first, "SELECT 1 FROM sqlite_schema LIMIT 1") != raw.SQLITE_OK
                || raw.sqlite3_snapshot_get(first, "main", out var state) != raw.SQLITE_OK)
            {
                shared.Dispose();
                return null;
            }
            using (state)
            {
                for (var i = 1; i < connections.Count; i++)
                {
                    var other = connections[i].Handle!;
                    shared.BeginOn(other);
                    if (raw.sqlite3_snapshot_open(other, "main", state) != raw.SQLITE_OK)
                    {
                        shared.Dispose();
                        return null;
                    }
                }
            }
            return shared;
        }
        catch
        {
            shared.Dispose();
            throw;
        }
    }

    private void BeginOn(sqlite3 db)
    {
        if (raw.sqlite3_exec(db, "BEGIN") != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), raw.sqlite3_errcode(db));
        _begun++;
    }

    public void Dispose()
    {
        // Each connection goes back to the pool with no transaction left open.
        for (var i = 0; i < _begun; i++) raw.sqlite3_exec(_connections[i].Handle!, "ROLLBACK");
        _begun = 0;
    }
}
