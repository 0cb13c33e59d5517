/*
 * Proves that a large commit stays in SQLite's write-ahead log until a checkpoint copies it into
 * the database file. One test opens its own database and runs Checkpoints by hand; the other
 * starts a whole server and waits for its background run. Both judge by file length, because a row
 * query reads the log as well and would count the same rows before and after the copy.
 */
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Quorvel.Server.Storage;
using Quorvel.Server.Storage.Sqlite;

namespace Quorvel.Server.Tests;

public sealed class CheckpointTests
{
    [Fact]
    public void A_large_commit_leaves_copying_its_log_into_the_file_to_the_background_checkpoint()
    {
        var dir = ServerHarness.NewDataDir();
        var path = Path.Combine(dir, "checkpoints.db");
        using (var db = Database.ForFile(path))
        using (var c = db.Open())
        {
            c.Execute("CREATE TABLE t (v TEXT NOT NULL)");
            // Taken just before the insert, so any growth of the main file after this point would
            // come from the commit below.
            var empty = new FileInfo(path).Length;
            // Some 20 MB, five thousand pages: far past the thousand at which a commit would copy the log itself.
            c.Execute("""
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000)
                INSERT INTO t (v) SELECT hex(randomblob(500)) FROM n
                """);
            Assert.Equal(empty, new FileInfo(path).Length);
            // Each row is 500 random bytes in hex, so 1,000 characters; 20,000 rows make about 20
            // MB. Half of that is enough to prove where the data lies without depending on page
            // overhead.
            Assert.True(new FileInfo(path + "-wal").Length > 10_000_000);

            new Checkpoints(db, TimeProvider.System, NullLogger<Checkpoints>.Instance).Run();
            Assert.True(new FileInfo(path).Length > 10_000_000);
            Assert.Equal(20000, c.ExecuteScalar<long>("SELECT COUNT(*) FROM t"));
        }
        // Deleting has to wait until both using blocks have closed, since Windows refuses to
        // delete files that are still open.
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public async Task The_server_checkpoints_its_file_within_seconds_of_a_write()
    {
        await using var h = await ServerHarness.StartAsync();
        var path = Path.Combine(h.DataDir, "quorvel-server.db");
        // The server's file already holds its own tables, so growth is measured from here. The
        // loop below makes a new FileInfo each time because an instance keeps the length it first
        // read.
        var before = new FileInfo(path).Length;
        h.Execute("""
            CREATE TABLE filler (v TEXT NOT NULL);
            WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 20000)
            INSERT INTO filler (v) SELECT hex(randomblob(500)) FROM n
            """);
        // Bounded: a checkpoint runs every second; ten give a loaded machine room.
        for (var i = 0; i < 100 && new FileInfo(path).Length < before + 10_000_000; i++) await Task.Delay(100);
        Assert.True(new FileInfo(path).Length >= before + 10_000_000, "the log was not copied into the file");
    }
}
