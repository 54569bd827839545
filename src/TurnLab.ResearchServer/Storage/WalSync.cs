namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Makes a SQLite write-ahead log's commits reach the disk, one flush for every commit made
/// before it. The writer commits without waiting for the disk (synchronous = NORMAL) and goes on
/// with the next batch; a post is answered only after a flush that began after its commit, so
/// every answered post is as durable as with a flush inside each commit, and one flush serves
/// all the batches committed while the previous one ran.
/// </summary>
internal sealed class WalSync : IDisposable
{
    private readonly string walPath;
    private readonly object gate = new();
    private List<TaskCompletionSource> waiting = [];
    private bool stopped;
    private FileStream? wal;

    public WalSync(string databasePath)
    {
        walPath = databasePath + "-wal";
        // Its own thread: a flush blocks, and a busy thread pool must not delay the answers.
        new Thread(FlushLoop) { IsBackground = true, Name = "session store log flush" }.Start();
    }

    /// <summary>Completes once everything committed before this call is on disk.</summary>
    public Task FlushAsync()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (gate)
        {
            if (stopped)
                throw new ObjectDisposedException(nameof(WalSync));
            waiting.Add(done);
            Monitor.Pulse(gate);
        }
        return done.Task;
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopped = true;
            Monitor.Pulse(gate);
        }
    }

    private void FlushLoop()
    {
        while (true)
        {
            List<TaskCompletionSource> batch;
            lock (gate)
            {
                while (waiting.Count == 0 && !stopped)
                    Monitor.Wait(gate);
                if (waiting.Count == 0)
                {
                    wal?.Dispose();
                    return;
                }
                batch = waiting;
                waiting = [];
            }

            try
            {
                // The log exists once the first commit wrote to it, and SQLite keeps the file (it
                // restarts it from the top) while the writer's connection stays open.
                wal ??= new FileStream(walPath, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                wal.Flush(flushToDisk: true);
                foreach (var done in batch)
                    done.TrySetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                wal?.Dispose();
                wal = null;
                foreach (var done in batch)
                    done.TrySetException(e);
            }
        }
    }
}
