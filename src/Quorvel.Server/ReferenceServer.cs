using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quorvel.Server.Hosting;

namespace Quorvel.Server;

/// <summary>Starts the reference server inside another process (the client app, tests).</summary>
public static class ReferenceServer
{
    /// <summary>The codes of the demo company a new database is seeded with, for a client's code search.</summary>
    public static IReadOnlyList<string> DemoCodes { get; } = Storage.Seed.DemoCompany.CcaCodes.Select(c => c.Code).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Starts on 127.0.0.1 with a free port. Settings are "Server:..." keys and "TestAccount"; nothing is read
    /// from the environment or from settings files. dataDir is the folder of the database file, or ":memory:".
    /// "Server:LogSecurityCodes" defaults to true here (false in the standalone server).
    /// </summary>
    public static Task<RunningServer> StartAsync(
        IReadOnlyDictionary<string, string?> settings, string dataDir, CancellationToken ct = default) =>
        StartAsync(settings, dataDir, configureLogging: null, ct);

    /// <summary>As above, with the logging of the host process (the security codes of sign-ups appear there).</summary>
    public static Task<RunningServer> StartAsync(
        IReadOnlyDictionary<string, string?> settings, string dataDir, Action<ILoggingBuilder>? configureLogging,
        CancellationToken ct = default) =>
        StartAsync(settings, dataDir, configureLogging, listener: null, ct);

    /// <summary>
    /// A socket bound to 127.0.0.1 on a free port and listening, for <see cref="StartAsync(IReadOnlyDictionary{string, string?}, string, Action{ILoggingBuilder}?, Socket?, CancellationToken)"/>:
    /// its address is known at once, and connections made before the server has started wait in its backlog.
    /// </summary>
    public static Socket ListenOnLoopback()
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>"http://127.0.0.1:port/" of a socket from <see cref="ListenOnLoopback"/>.</summary>
    public static Uri AddressOf(Socket listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        return new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndPoint!).Port}/");
    }

    /// <summary>As above, serving on <paramref name="listener"/> (from <see cref="ListenOnLoopback"/>; the server owns it then) if given.</summary>
    public static async Task<RunningServer> StartAsync(
        IReadOnlyDictionary<string, string?> settings, string dataDir, Action<ILoggingBuilder>? configureLogging,
        Socket? listener, CancellationToken ct = default)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(ReferenceServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        // In a host process the server is the demo's, whose user has no mail: its log carries the codes unless told not to.
        var all = settings.ContainsKey("Server:LogSecurityCodes") ? settings : settings.Append(new("Server:LogSecurityCodes", "true"));
        builder.Configuration.AddInMemoryCollection(all.Append(new("Server:DataDir", dataDir)));
        if (listener is null)
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }
        else
        {
            // Kestrel listens on the socket given instead of binding one of its own.
            var endPoint = (IPEndPoint)listener.LocalEndPoint!;
            builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(endPoint));
            builder.WebHost.UseSockets(sockets => sockets.CreateBoundListenSocket = _ => listener);
        }

        if (configureLogging is not null)
        {
            builder.Logging.ClearProviders();
            configureLogging(builder.Logging);
        }

        var app = ServerApp.Build(builder);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address.TrimEnd('/') + "/"));
    }
}

/// <summary>A started reference server; disposing it stops it and releases its database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public Uri BaseAddress { get; }

    public Uri WebApiBase => new(BaseAddress, ServerApp.WebApiPrefix.TrimStart('/') + "/");
    public Uri TestWebApiBase => new(BaseAddress, ServerApp.TestWebApiPrefix.TrimStart('/') + "/");
    public Uri ScriptBase => new(BaseAddress, ServerApp.ScriptsPrefix.TrimStart('/') + "/");
    public Uri TestServerBase => new(BaseAddress, ServerApp.TestServerPrefix.TrimStart('/') + "/");
    public Uri EmployeeApiBase => new(BaseAddress, ServerApp.EmployeeApiPrefix.TrimStart('/') + "/");
    public Uri ReportFilesBase => new(BaseAddress, ServerApp.ReportFilesPrefix.TrimStart('/') + "/");

    /// <summary>The server's services, for hosts and tests that look inside.</summary>
    public IServiceProvider Services => _app.Services;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
