using System.Runtime.CompilerServices;

namespace Quorvel.Tests.Shared;

/// <summary>
/// The client's blocking calls hold a test thread while the in-process server answers on pool threads; with test
/// classes in parallel on a loaded machine the pool, grown a thread or two a second, starved the server past the
/// calls' time-outs. A floor of threads from the start keeps an answer a matter of milliseconds.
/// </summary>
internal static class ThreadPoolFloor
{
    [ModuleInitializer]
    internal static void Raise()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
