using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Quorvel.Server.Storage.Sqlite;

/// <summary>
/// Copies the write-ahead log into the database file in the background, once a second. SQLite otherwise does it inside
/// the commit that takes the log past a thousand pages: a bulk decision or a change of manager writes that many on
/// its own, so every one of them paid for copying its pages and waiting for the file to reach the disk, on top of its
/// own commit. A commit still waits for its log to reach the disk (synchronous=FULL): what was answered as done stays done.
/// </summary>
internal sealed partial class Checkpoints(Database database, TimeProvider time, ILogger<Checkpoints> log) : BackgroundService
{
    public static readonly TimeSpan Every = TimeSpan.FromSeconds(1);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (!database.IsFile) return;
        using var timer = new PeriodicTimer(Every, time);
        while (await timer.WaitForNextTickAsync(stoppingToken)) Run();
    }

    /// <summary>One checkpoint that waits for no one: pages a reader still needs stay in the log until the next one.</summary>
    public void Run()
    {
        try
        {
            using var c = database.Open();
            c.Execute("PRAGMA wal_checkpoint(PASSIVE)");
        }
        catch (SqliteException e)
        {
            CheckpointFailed(log, e.Message);
        }
    }

    [LoggerMessage(20, LogLevel.Warning, "Checkpoint of the database log failed, tried again in a second: {Reason}")]
    private static partial void CheckpointFailed(ILogger log, string reason);
}
