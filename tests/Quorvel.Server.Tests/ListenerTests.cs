/*
 * Checks both ends of the life of a socket bound before its server exists: a call sent before
 * StartAsync is held and then answered, and disposing the server closes the socket. Both tests
 * read the address from the listener, as there is no server yet to ask, and both start on a new
 * data directory.
 */
using System.Net.Http;
using System.Net.Sockets;

namespace Quorvel.Server.Tests;

/// <summary>A server started on a socket bound beforehand, as the app does so that its screens need not wait for it.</summary>
public sealed class ListenerTests
{
    private static readonly Dictionary<string, string?> Fast = new() { ["Server:PasswordIterations"] = "1000" };

    [Fact]
    public async Task A_call_made_before_the_server_started_waits_in_the_backlog_and_is_answered()
    {
        var dataDir = ServerHarness.NewDataDir();
        var listener = ReferenceServer.ListenOnLoopback();
        var address = ReferenceServer.AddressOf(listener);
        using var client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };

        // Left unawaited on purpose: nothing answers until StartAsync below has run, so awaiting
        // it here would only end in the 60 second timeout.
        var early = client.GetStringAsync("health");
        await using var server = await ReferenceServer.StartAsync(Fast, dataDir, configureLogging: null, listener);

        Assert.Equal(address, server.BaseAddress);
        Assert.Equal("ok", await early);
        Assert.Equal("ok", await client.GetStringAsync("health"));
    }

    [Fact]
    public async Task Once_the_server_stops_its_socket_is_closed()
    {
        var listener = ReferenceServer.ListenOnLoopback();
        var address = ReferenceServer.AddressOf(listener);
        var server = await ReferenceServer.StartAsync(Fast, ServerHarness.NewDataDir(), configureLogging: null, listener);
        await server.DisposeAsync();

        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(address.Host, address.Port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
