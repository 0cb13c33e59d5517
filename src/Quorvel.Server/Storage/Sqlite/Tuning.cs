using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>The settings of SQLite itself, in the one place that knows them.</summary>
internal static class Tuning
{
    /// <summary>Once per database file: readers do not wait for the writer; survives a crash without a half-written file.</summary>
    public const string FileDatabase = "PRAGMA journal_mode=WAL;";

    /// <summary>
    /// Every connection. The default page cache (2 MB) is small against the database of a large company (115 MB at
    /// 100,000 staff): the lists join their rows in random order, so most reads missed it. Mapping the file lets every
    /// connection read the pages the system already caches without copying them; sorts stay in memory.
    /// </summary>
    public const string EveryConnection = """
        PRAGMA foreign_keys=ON;
        PRAGMA cache_size=-65536;
        PRAGMA mmap_size=1073741824;
        PRAGMA temp_store=MEMORY;
        """;

    /// <summary>Every connection to a file: the log is copied into the file by <see cref="Checkpoints"/>, never by a commit.</summary>
    public const string FileConnection = "PRAGMA wal_autocheckpoint=0;";

    public static void Apply(SqliteConnection connection, string pragmas)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = pragmas;
        cmd.ExecuteNonQuery();
    }
}
