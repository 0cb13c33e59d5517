namespace Quorvel.Server.Hosting;

/// <summary>The server's own log lines. Passwords never appear here; security codes only where a setting asks.</summary>
internal static partial class Log
{
    [LoggerMessage(1, LogLevel.Information, "Database {Database}: schema version {From} -> {To}{Seeded}")]
    public static partial void DatabaseReady(ILogger log, string database, int from, int to, string seeded);

    [LoggerMessage(2, LogLevel.Warning, "Demo accounts use the documented default password; set Server:DemoPassword before exposing this server.")]
    public static partial void DefaultDemoPassword(ILogger log);

    // The embedded demo has no mail service: there the log is how its user learns the code (Server:LogSecurityCodes).
    [LoggerMessage(3, LogLevel.Information, "Security code for game account {UserName} <{Mail}>: {Code}")]
    public static partial void SecurityCode(ILogger log, string userName, string mail, string code);

    [LoggerMessage(4, LogLevel.Information, "Security code for game account {UserName} <{Mail}> queued in the outbox")]
    public static partial void SecurityCodeQueued(ILogger log, string userName, string mail);
}
