using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Quorvel.App.Config;
using Quorvel.Client;
using Quorvel.Engine.Platform;
using Quorvel.Server;

namespace Quorvel.App;

/// <summary>The reference server started inside the app on 127.0.0.1, on a free port.</summary>
public sealed class EmbeddedServer : IDisposable
{
    /// <summary>The server keeps its own log (with the sign-up security codes) apart from the client's.</summary>
    public const string LogFolder = "server";

    private readonly RunningServer _server;
    private readonly FileLog _serverLog;

    private EmbeddedServer(RunningServer server, FileLog serverLog)
    {
        _server = server;
        _serverLog = serverLog;
    }

    public Uri BaseAddress => _server.BaseAddress;

    /// <summary>
    /// The server's socket, bound and listening: the client's screens can be given its address before the server
    /// has started, and their first calls wait in the socket's backlog until it answers.
    /// </summary>
    public static Socket Listen()
    {
        try
        {
            return ReferenceServer.ListenOnLoopback();
        }
        catch (SocketException ex)
        {
            throw new EmbeddedServerException($"the embedded reference server did not start: {ex.Message}", ex);
        }
    }

    public static EmbeddedServer Start(AppSettings settings, ILog log, Socket listener)
    {
        var serverSettings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in settings.Values)
        {
            if (key.StartsWith(SettingKeys.ServerSection + ":", StringComparison.OrdinalIgnoreCase) || key == SettingKeys.TestAccount)
            {
                serverSettings[key] = value;
            }
        }

        var serverLog = new FileLog(Path.Combine(settings.DataDir, LogFolder));
        try
        {
#pragma warning disable RS0030 // on the worker that starts the server, not on the frame thread
            var server = ReferenceServer.StartAsync(serverSettings, settings.DataDir, logging =>
            {
                logging.AddProvider(new LogBridge(serverLog));
            }, listener).GetAwaiter().GetResult();
#pragma warning restore RS0030
            StartTimes.Mark("server started");
            log.Write($"reference server listens on {server.BaseAddress}, its log is in {serverLog.Folder}");
            return new EmbeddedServer(server, serverLog);
        }
        catch (Exception ex) when (ex is ServerSettingsException or IOException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException or System.Net.Sockets.SocketException)
        {
            serverLog.Dispose();

            // Calls waiting in its backlog are refused now rather than left to their time-outs.
            listener.Dispose();
            throw new EmbeddedServerException($"the embedded reference server did not start: {ex.Message}", ex);
        }
    }

    public void Dispose()
    {
#pragma warning disable RS0030 // after the last frame: the server must be down before the run ends
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        _serverLog.Dispose();
    }
}

public sealed class EmbeddedServerException : Exception
{
    public EmbeddedServerException(string message, Exception inner)
        : base(message, inner)
    {
    }

    public EmbeddedServerException()
    {
    }

    public EmbeddedServerException(string message)
        : base(message)
    {
    }
}
