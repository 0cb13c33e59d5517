using Dapper;
using Quorvel.Server.Hosting;
using Quorvel.Server.Security;
using Quorvel.Server.Storage.Seed;

namespace Quorvel.Server.Storage;

internal sealed record SetupResult(int FromVersion, int ToVersion, bool Seeded);

/// <summary>Brings the database to the newest schema and seeds a database that was created just now.</summary>
internal static class DatabaseSetup
{
    public static SetupResult Run(Database database, ServerSettings settings, PasswordHasher hasher, DateTimeOffset now)
    {
        using var connection = database.Open();
        connection.Execute(Migrations.VersionTable);
        // Immediate: a second server starting on the same file waits instead of migrating alongside.
        using var tx = connection.BeginTransaction(deferred: false);
        var from = Migrations.Apply(connection, tx, now);
        var seeded = false;
        if (from == 0)
        {
            var ctx = new SeedContext(connection, tx, settings, hasher, now);
            DemoCompany.Seed(ctx);
            if (settings.LargeCompany)
            {
                var firstUserId = connection.ExecuteScalar<long>("SELECT MAX(id) + 1 FROM domain_users", transaction: tx);
                LargeCompany.Seed(ctx, firstUserId);
            }
            connection.Execute("INSERT INTO server_meta (meta_key, meta_value) VALUES ('seeded_at', @At), ('seed', @Kind)",
                new { At = Clock.Stamp(now), Kind = settings.LargeCompany ? "demo+large" : "demo" }, tx);
            seeded = true;
        }
        tx.Commit();
        return new SetupResult(from, Migrations.Latest, seeded);
    }
}
