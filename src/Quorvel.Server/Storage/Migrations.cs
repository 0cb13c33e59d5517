using Dapper;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>A schema change: its SQL and, where rows need values that SQL cannot compute, a step that fills them.</summary>
internal sealed record Migration(int Version, string Name, string Sql, Action<SqliteConnection, SqliteTransaction>? Backfill = null);

/// <summary>The ordered schema changes. A change is never edited once shipped; a new one is appended.</summary>
internal static class Migrations
{
    public static readonly IReadOnlyList<Migration> All =
    [
        new(1, "company, accounts, requests, game accounts, sessions", SchemaV1.Sql),
        new(2, "folded search keys, list indexes", SchemaV2.Sql, SchemaV2.Backfill),
        new(3, "trigram search indexes, request list index", SchemaV3.Sql),
        new(4, "request list rows", SchemaV4.Sql),
        new(5, "list rows copied in bulk, count indexes", SchemaV5.Sql),
        new(6, "list rows name their employee, not the manager", SchemaV6.Sql),
        new(7, "indexes holding the rows of the first-level inbox and of the whole-staff lists", SchemaV7.Sql),
        new(8, "no index of the first-level inbox's rows: its writes cost more than its reads gained", SchemaV8.Sql),
        new(9, "the request list rows by state and employee, for the approved-request searches", SchemaV9.Sql),
    ];

    public static int Latest => All[^1].Version;

    public const string VersionTable = """
        CREATE TABLE IF NOT EXISTS schema_version (
            version     INTEGER PRIMARY KEY,
            name        TEXT NOT NULL,
            applied_at  TEXT NOT NULL
        );
        """;

    public static int CurrentVersion(SqliteConnection connection, SqliteTransaction? tx = null) =>
        connection.ExecuteScalar<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction: tx);

    /// <summary>Applies every migration newer than the database, in order; returns the version it started from.</summary>
    public static int Apply(SqliteConnection connection, SqliteTransaction tx, DateTimeOffset now)
    {
        var current = CurrentVersion(connection, tx);
        if (current > Latest)
            throw new DatabaseVersionException(
                $"The database is at schema version {current}, newer than this server knows ({Latest}); use a newer server.");
        foreach (var m in All.Where(m => m.Version > current))
        {
            connection.Execute(m.Sql, transaction: tx);
            m.Backfill?.Invoke(connection, tx);
            connection.Execute(
                "INSERT INTO schema_version (version, name, applied_at) VALUES (@Version, @Name, @At)",
                new { m.Version, m.Name, At = Clock.Stamp(now) }, tx);
        }
        return current;
    }
}

/// <summary>The database was made by a newer server; this one leaves it alone.</summary>
internal sealed class DatabaseVersionException(string message) : InvalidOperationException(message);
