using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>One row of a query: its columns as the UTF-8 bytes SQLite holds, valid until the next row.</summary>
internal readonly unsafe struct Row(sqlite3_stmt statement, IntPtr handle)
{
    public ReadOnlySpan<byte> this[int column] => Columns.Read(statement, handle, column);

    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    public string Text(int column) => Encoding.UTF8.GetString(this[column]);
}

internal delegate void RowWriter<in T>(in Row row, T target);

/// <summary>What a run of <see cref="SteppedQuery.Run"/> ended with.</summary>
internal enum Steps
{
    /// <summary>Every row was written.</summary>
    Done,

    /// <summary>The target said it had enough for now; the next run goes on from the next row.</summary>
    Paused,

    /// <summary>Another connection held a lock (a writer in the shared in-memory database): the query has to start over.</summary>
    Busy,
}

/// <summary>
/// A query on the connection's native statement API whose rows go to a writer, which reads the columns as bytes: a
/// whole-company list then costs no text objects per value. It can be stepped in parts, so that an answer goes out
/// while the rest of it is read.
/// </summary>
internal sealed class SteppedQuery : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _statement;

    private SteppedQuery(sqlite3 db, sqlite3_stmt statement)
    {
        _db = db;
        _statement = statement;
    }

    public static SteppedQuery Prepare(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args)
    {
        var db = c.Handle!;
        NativeQuery.Check(db, raw.sqlite3_prepare_v2(db, sql, out var statement));
        var query = new SteppedQuery(db, statement);
        try
        {
            foreach (var (name, value) in args)
            {
                var index = raw.sqlite3_bind_parameter_index(statement, name);
                if (index == 0) continue;
                NativeQuery.Check(db, value switch
                {
                    long n => raw.sqlite3_bind_int64(statement, index, n),
                    int n => raw.sqlite3_bind_int64(statement, index, n),
                    string s => raw.sqlite3_bind_text(statement, index, s),
                    _ => throw new ArgumentException($"unsupported parameter type for {name}", nameof(args)),
                });
            }
            return query;
        }
        catch
        {
            query.Dispose();
            throw;
        }
    }

    /// <summary>Writes rows into the target until they end, or until <paramref name="enough"/> holds after a row.</summary>
    public Steps Run<T>(T target, RowWriter<T> write, Func<T, bool>? enough = null)
    {
        var row = new Row(_statement, _statement.DangerousGetHandle());
        while (true)
        {
            var rc = raw.sqlite3_step(_statement);
            if (rc == raw.SQLITE_DONE) return Steps.Done;
            if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return Steps.Busy;
            if (rc != raw.SQLITE_ROW) NativeQuery.Check(_db, rc);
            write(row, target);
            if (enough is not null && enough(target)) return Steps.Paused;
        }
    }

    public void Dispose() => _statement.Dispose();
}

/// <summary>Runs a query whole (see <see cref="SteppedQuery"/>).</summary>
internal static class NativeQuery
{
    /// <summary>
    /// Writes every row into the target; false when another connection held a lock before the query ended (a writer
    /// in the shared in-memory database), and the caller starts over.
    /// </summary>
    public static bool TryRun<T>(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, T target,
        RowWriter<T> write)
    {
        using var query = SteppedQuery.Prepare(c, sql, args);
        return query.Run(target, write) == Steps.Done;
    }

    internal static void Check(sqlite3 db, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }
}

/// <summary>
/// Column reads straight through the library's exports. A column read is a few instructions in SQLite; through the
/// marshalled binding (a safe handle per call, two calls per column) it cost more than the query's own work on a
/// list of 100,000 rows. Each column is taken as its value, then read: every column call takes the connection's
/// mutex, a value call does not, so a column costs one lock rather than two (a connection serves one thread at a
/// time, which is all an unprotected value asks). Falls back to the binding when the exports are not those of the
/// library in use.
/// </summary>
internal static unsafe class Columns
{
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> Value;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr> Blob;
    private static readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> Bytes;

    static Columns()
    {
        if (!NativeLibrary.TryLoad("e_sqlite3", typeof(SQLite3Provider_e_sqlite3).Assembly, null, out var library)) return;
        if (!NativeLibrary.TryGetExport(library, "sqlite3_libversion_number", out var version)
            || !NativeLibrary.TryGetExport(library, "sqlite3_column_value", out var value)
            || !NativeLibrary.TryGetExport(library, "sqlite3_value_blob", out var blob)
            || !NativeLibrary.TryGetExport(library, "sqlite3_value_bytes", out var bytes)) return;
        // Another provider (a system SQLite, a cipher build) means another library: its statements are not ours.
        if (((delegate* unmanaged[Cdecl]<int>)version)() != raw.sqlite3_libversion_number()) return;
        Value = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)value;
        Blob = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, IntPtr>)blob;
        Bytes = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)bytes;
    }

    public static bool Direct => Value != null;

    public static ReadOnlySpan<byte> Read(sqlite3_stmt statement, IntPtr handle, int column)
    {
        if (Value == null) return raw.sqlite3_column_blob(statement, column);
        var value = Value(handle, column);
        // The pointer first, then the length: that order leaves the value in the form read.
        var pointer = Blob(value);
        return pointer == IntPtr.Zero ? default : new ReadOnlySpan<byte>((void*)pointer, Bytes(value));
    }
}
