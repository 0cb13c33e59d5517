using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage.Sqlite;
using SQLitePCL;

namespace Quorvel.Server.Storage;

/// <summary>Opens connections to the server's one database: a file in the data folder, or a private in-memory one.</summary>
internal sealed class Database : IDisposable
{
    private readonly string _connectionString;
    // A shared in-memory database lives only while one connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    public string Description { get; }

    /// <summary>A database file, with its write-ahead log; otherwise private to this process and gone with it.</summary>
    public bool IsFile => _keepAlive is null;

    // A connection serves one request at a time (the pool hands it out whole), so SQLite need not lock it around every
    // call: each step and each column read took the connection's mutex. SQLite takes the settings only before its first
    // use in the process; after that they stay as they were, serialized and counting.
    static Database()
    {
        // Loads the library (the provider is set up on first use).
        using (new SqliteConnection()) { }
        raw.sqlite3_config(raw.SQLITE_CONFIG_MULTITHREAD);
        // Nothing reads SQLite's memory statistics, and keeping them takes one mutex of the whole process around every
        // allocation: a list read in parts on four connections spent half its time waiting on it.
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    private Database(string connectionString, string description, bool inMemory)
    {
        _connectionString = connectionString;
        Description = description;
        if (inMemory)
        {
            _keepAlive = new SqliteConnection(connectionString);
            _keepAlive.Open();
        }
    }

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = OwnerOnlyFile | UnixFileMode.UserExecute;

    public static Database ForFile(string path)
    {
        CreateOwnerOnly(path);
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        var db = new Database(cs, path, inMemory: false);
        using var c = db.Open();
        Tuning.Apply(c, Tuning.FileDatabase);
        return db;
    }

    // The file holds password and session hashes: a folder made for it and the file itself are the owner's alone.
    // SQLite gives its -wal and -shm files the mode of the database file.
    private static void CreateOwnerOnly(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return;
        }
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            File.SetUnixFileMode(folder, OwnerOnlyFolder);
        }
        if (!File.Exists(path))
        {
            try
            {
                using var _ = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = OwnerOnlyFile,
                });
            }
            catch (IOException) when (File.Exists(path))
            {
                // Created meanwhile by another start; its mode is set below.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm" })
            if (File.Exists(file) && File.GetUnixFileMode(file) != OwnerOnlyFile) File.SetUnixFileMode(file, OwnerOnlyFile);
    }

    public static Database InMemory()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = "quorvel-" + Guid.NewGuid().ToString("N"),
            Mode = SqliteOpenMode.Memory,
            Cache = SqliteCacheMode.Shared,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(cs, "in-memory", inMemory: true);
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        Tuning.Apply(connection, IsFile ? Tuning.EveryConnection + Tuning.FileConnection : Tuning.EveryConnection);
        return connection;
    }

    /// <summary>A unique or foreign key constraint refused the write: the storage's own error, named once here.</summary>
    public static bool IsConstraintViolation(Exception e) => e is SqliteException { SqliteErrorCode: 19 };

    public void Dispose()
    {
        _keepAlive?.Dispose();
        // Pooled file connections would otherwise keep the file open after the server stops.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }
}
