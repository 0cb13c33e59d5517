using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Quorvel.Server.Lists;

/// <summary>
/// Threads of their own that read the parts of long lists. A part handed to the thread pool started up to some
/// milliseconds late when the pool's threads were busy with the requests themselves, and the slowest part is the list's
/// time; these threads wait for parts only. A list read at once has its caller read parts too, any no thread has taken
/// yet, so it never waits for threads busy with other lists; a list sent as it is read leaves its parts to the threads,
/// which take them in order, so its first parts come first.
/// </summary>
internal static class PartThreads
{
    /// <summary>How many threads wait for parts.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount - 1, 1, 15);

    private static readonly BlockingCollection<Parts> Waiting = Start();

    private static BlockingCollection<Parts> Start()
    {
        var waiting = new BlockingCollection<Parts>();
        for (var i = 0; i < Count; i++)
            new Thread(() =>
            {
                foreach (var parts in waiting.GetConsumingEnumerable()) parts.ReadOne();
            }) { IsBackground = true, Name = "list parts" }.Start();
        return waiting;
    }

    /// <summary>Reads parts 0 to count - 1 at once, returning when all are read; the first failure is thrown.</summary>
    public static void Read(int count, Action<int> read)
    {
        var parts = new Parts(count, read);
        // One call for each part but the caller's first; a call finding every part taken does nothing.
        for (var i = 1; i < count; i++) Waiting.Add(parts);
        while (parts.ReadOne()) { }
        parts.Wait();
    }

    /// <summary>
    /// Starts reading parts 0 to count - 1 on the threads alone; each task ends when its part has (faulted with its
    /// failure). Once every part has ended, ended runs, before the last part's task completes.
    /// </summary>
    public static Task[] Start(int count, Action<int> read, Action ended)
    {
        var parts = new Parts(count, read, ended);
        for (var i = 0; i < count; i++) Waiting.Add(parts);
        return parts.Ends!.Select(e => e.Task).ToArray<Task>();
    }

    private sealed class Parts(int count, Action<int> read, Action? ended = null)
    {
        private readonly ManualResetEventSlim _done = new();
        private readonly int _count = count;
        private int _next = -1;
        private int _left = count;
        private Exception? _failure;

        // For parts taken as they are read; continuations leave the part threads.
        public TaskCompletionSource[]? Ends { get; } = ended is null ? null
            : Enumerable.Range(0, count).Select(_ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).ToArray();

        // Reads the next part no one has taken; false when none is left.
        public bool ReadOne()
        {
            var part = Interlocked.Increment(ref _next);
            if (part >= _count) return false;
            Exception? failure = null;
            try
            {
                read(part);
            }
            catch (Exception e)
            {
                failure = e;
                Interlocked.CompareExchange(ref _failure, e, null);
            }
            if (Interlocked.Decrement(ref _left) == 0)
            {
                try
                {
                    ended?.Invoke();
                }
                catch (Exception e)
                {
                    failure ??= e;
                    Interlocked.CompareExchange(ref _failure, e, null);
                }
                _done.Set();
            }
            if (Ends is { } ends)
            {
                if (failure is null) ends[part].SetResult();
                else ends[part].SetException(failure);
            }
            return true;
        }

        public void Wait()
        {
            // Not disposed: the last part's thread may still be leaving Set, and the event holds no handle unless asked.
            _done.Wait();
            if (_failure is not null) ExceptionDispatchInfo.Throw(_failure);
        }
    }
}
