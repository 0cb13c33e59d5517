using Microsoft.Data.Sqlite;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>Opens connections to the server's one database: a file in the data folder, or a private in-memory one.</summary>
internal sealed class Database : IDisposable
{
    private readonly string _connectionString;
    // A shared in-memory database lives only while one connection to it is open.
    private readonly SqliteConnection? _keepAlive;

    public string Description { get; }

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

    public static Database ForFile(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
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
        Tuning.Apply(connection, Tuning.EveryConnection);
        return connection;
    }

    public void Dispose()
    {
        _keepAlive?.Dispose();
        // Pooled file connections would otherwise keep the file open after the server stops.
        using var probe = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(probe);
    }
}
