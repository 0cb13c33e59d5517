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

    /// <summary>An integer column as its number (read as bytes, SQLite would first write it out as text).</summary>
    public long Integer(int column) => raw.sqlite3_column_int64(statement, column);

    public string Text(int column) => Encoding.UTF8.GetString(this[column]);
}

internal delegate void RowWriter<in T>(in Row row, T target);

/// <summary>
/// Runs a query on the connection's native statement API and hands each row to a writer, which reads the columns as
/// bytes: a whole-company list then costs no text objects per value.
/// </summary>
internal static class NativeQuery
{
    /// <summary>
    /// Writes every row into the target; false when another connection held a lock before the query ended (a writer
    /// in the shared in-memory database), and the caller starts over.
    /// </summary>
    public static bool TryRun<T>(SqliteConnection c, string sql, IReadOnlyList<(string Name, object Value)> args, T target,
        RowWriter<T> write)
    {
        var db = c.Handle!;
        Check(db, raw.sqlite3_prepare_v2(db, sql, out var statement));
        using (statement)
        {
            foreach (var (name, value) in args)
            {
                var index = raw.sqlite3_bind_parameter_index(statement, name);
                if (index == 0) continue;
                Check(db, value switch
                {
                    long n => raw.sqlite3_bind_int64(statement, index, n),
                    int n => raw.sqlite3_bind_int64(statement, index, n),
                    string s => raw.sqlite3_bind_text(statement, index, s),
                    _ => throw new ArgumentException($"unsupported parameter type for {name}", nameof(args)),
                });
            }
            var row = new Row(statement, statement.DangerousGetHandle());
            while (true)
            {
                var rc = raw.sqlite3_step(statement);
                if (rc == raw.SQLITE_DONE) return true;
                if (rc is raw.SQLITE_BUSY or raw.SQLITE_LOCKED) return false;
                if (rc != raw.SQLITE_ROW) Check(db, rc);
                write(row, target);
            }
        }
    }

    private static void Check(sqlite3 db, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE) return;
        throw new SqliteException(raw.sqlite3_errmsg(db).utf8_to_string(), rc);
    }
}

/// <summary>
/// Column reads straight through the library's exports. A column read is a few instructions in SQLite; through the
/// marshalled binding (a safe handle per call, two calls per column) it cost more than the query's own work on a
/// list of 100,000 rows. Each column is taken as its value, then read: a column call takes the connection's mutex
/// where SQLite runs serialized, a value call never does, so a column costs one lock at most (a connection serves one
/// thread at a time, which is all an unprotected value asks). Falls back to the binding when the exports are not
/// those of the library in use.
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
