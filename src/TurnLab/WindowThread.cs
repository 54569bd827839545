using System.Collections.Concurrent;
using TurnLab.Engine.Raylib;

namespace TurnLab;

/// <summary>
/// The program's first thread, which owns the window. It opens the window hidden while the run's
/// set-up (settings, data folder, store) goes on beside it on a worker, then runs whatever the run
/// hands to it, the window's frames, until the run ends. The window's graphics set-up and the
/// store's opening are the two longest parts of a start, and neither waits for the other.
/// </summary>
internal sealed class WindowThread
{
    private readonly BlockingCollection<Action> work = new();

    /// <summary>Runs <paramref name="run"/> on a worker and serves it from this thread until it ends; its result is the program's.</summary>
    public static int Serve(Func<WindowThread, Task<int>> run)
    {
        var thread = new WindowThread();
        var running = Task.Run(() => run(thread));
        running.ContinueWith(_ => thread.work.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        WindowHost.OpenHidden();
        foreach (var job in thread.work.GetConsumingEnumerable())
        {
            job();
        }

        WindowHost.CloseUnused();
        return running.GetAwaiter().GetResult();
    }

    /// <summary>Runs <paramref name="job"/> on the window's thread and waits for it; its exception is thrown here.</summary>
    public T Run<T>(Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try
            {
                done.SetResult(job());
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        });
        return done.Task.GetAwaiter().GetResult();
    }
}
