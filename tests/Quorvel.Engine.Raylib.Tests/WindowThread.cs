using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Quorvel.Engine.Raylib.Tests;

/// <summary>
/// Runs window work on one thread for the whole test run. The window library must open, use and close
/// its windows on one thread, and the test runner would otherwise move tests between pool threads.
/// </summary>
public static class WindowThread
{
    private static readonly BlockingCollection<(Action Work, TaskCompletionSource Done)> Queue = new();

    static WindowThread()
    {
        var thread = new Thread(() =>
        {
            foreach (var (work, done) in Queue.GetConsumingEnumerable())
            {
                try
                {
                    work();
                    done.SetResult();
                }
                catch (Exception ex)
                {
                    done.SetException(ex);
                }
            }
        })
        {
            IsBackground = true,
            Name = "window tests",
        };
        thread.Start();
    }

    public static void Run(Action work)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Queue.Add((work, done));
        try
        {
#pragma warning disable RS0030 // the test thread waits for the window thread; no frame runs on it
            done.Task.Wait();
#pragma warning restore RS0030
        }
        catch (AggregateException ex) when (ex.InnerExceptions.Count == 1)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException!).Throw();
        }
    }
}
