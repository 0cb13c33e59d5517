using System.Net.Sockets;

namespace Quorvel.App;

/// <summary>A socket being bound ahead of need: taken by the one who serves on it, or closed once it is bound.</summary>
internal sealed class EarlySocket(Task<Socket> binding)
{
    private int _taken;

    /// <summary>The binding, from now on the caller's to close; only once.</summary>
    public Task<Socket> Take()
    {
        if (Interlocked.Exchange(ref _taken, 1) == 1)
        {
            throw new InvalidOperationException("the early socket was already taken");
        }

        return binding;
    }

    /// <summary>Closes the socket, once bound, when nobody took it; a failed binding nobody needed is not reported.</summary>
    public void CloseUnlessTaken()
    {
        if (Interlocked.Exchange(ref _taken, 1) == 0)
        {
            _ = CloseWhenBound(binding);
        }
    }

    private static async Task CloseWhenBound(Task<Socket> binding)
    {
        try
        {
            (await binding.ConfigureAwait(false)).Dispose();
        }
        catch (EmbeddedServerException)
        {
            // Nobody needed it.
        }
    }
}
