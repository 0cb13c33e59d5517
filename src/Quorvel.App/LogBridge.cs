/*
 * Adapts the framework's logging interfaces to an ILog. Every category gets a logger of its own;
 * all of them share the one log, and each fixes its threshold when it is created. Log drops an
 * entry below that threshold before formatting it. Disposing the provider does nothing, so the log
 * stays its creator's to close.
 */
using Microsoft.Extensions.Logging;
using Quorvel.Engine.Platform;

namespace Quorvel.App;

/// <summary>Writes the embedded server's log into a log file of ours: its own lines, and the framework's warnings.</summary>
public sealed class LogBridge : ILoggerProvider
{
    private readonly ILog _log;

    public LogBridge(ILog log)
    {
        _log = log;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(_log, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger : ILogger
    {
        private readonly ILog _log;
        private readonly string _category;
        private readonly LogLevel _least;

        public Logger(ILog log, string category)
        {
            _log = log;
            _category = category;
            // The prefix match is case-sensitive: "Quorvel.Server" logs from Information up,
            // "Microsoft.AspNetCore" only from Warning up.
            _least = category.StartsWith("Quorvel", StringComparison.Ordinal) ? LogLevel.Information : LogLevel.Warning;
        }

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// None is the highest level value and would pass the comparison, so it is excluded by
        /// name.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= _least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = formatter(state, exception);
            _log.Write(exception == null ? $"{_category}: {text}" : $"{_category}: {text} ({exception.GetType().Name}: {exception.Message})");
        }
    }
}
