/*
 * Checks who owns a listening socket that is handed over through a task: CloseUnlessTaken must
 * close it if Take was not called before, and leave it open otherwise. In both cases a later Take
 * must throw.
 */
using System.Net.Sockets;

namespace Quorvel.App.Tests;

public sealed class EarlySocketTests
{
    [Fact]
    public async Task A_socket_nobody_took_is_closed_once_bound()
    {
        var bound = new TaskCompletionSource<Socket>();
        var early = new EarlySocket(bound.Task);
        using var socket = EmbeddedServer.Listen();

        // The binding is still pending here, so the close can only happen after SetResult delivers
        // the socket.
        early.CloseUnlessTaken();
        Assert.False(socket.SafeHandle.IsClosed);
        bound.SetResult(socket);

        await WaitUntil(() => socket.SafeHandle.IsClosed);
        Assert.Throws<InvalidOperationException>(TakeAgain(early));
    }

    [Fact]
    public async Task A_taken_socket_stays_open_for_whoever_took_it()
    {
        using var socket = EmbeddedServer.Listen();
        var early = new EarlySocket(Task.FromResult(socket));

        var taken = early.Take();
        early.CloseUnlessTaken();

        Assert.Same(socket, await taken);
        // A wrong close could come late, from a continuation, so the test gives it 50 ms to show
        // itself.
        await Task.Delay(50);
        Assert.False(socket.SafeHandle.IsClosed);
        Assert.Throws<InvalidOperationException>(TakeAgain(early));
    }

    // Taking throws at once (it returns the binding, not a task of its own): an action, so it is not awaited.
    private static Action TakeAgain(EarlySocket early) => () => early.Take();

    private static async Task WaitUntil(Func<bool> condition)
    {
        // Polls up to 200 times with 10 ms waits, so about two seconds at least, before the
        // assertion below fails the test.
        for (var i = 0; i < 200 && !condition(); i++)
        {
            await Task.Delay(10);
        }

        Assert.True(condition());
    }
}
