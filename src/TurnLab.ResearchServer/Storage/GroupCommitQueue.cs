using System.Threading.Channels;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Group commit for a store: posts wait in a queue, and a writer takes everything that is waiting
/// as one batch, writes it in one transaction and completes each post only after that transaction
/// committed and, where the store says so, reached the disk (<c>durable</c>). While a batch commits
/// the next one gathers, so batches grow with the load and a lone post is written at once. A batch
/// that fails fails every post in it, and the writer goes on with the next.
/// </summary>
internal sealed class GroupCommitQueue : IAsyncDisposable
{
    private const int MaxBatchSize = 1024;

    private readonly Func<IReadOnlyList<PreparedRecord>, Task<StoreResult[]>> writeBatch;
    private readonly Func<Task>? durable;
    private readonly ILogger logger;
    private readonly Channel<PendingWrite> queue;
    private readonly Task[] writers;
    private readonly HashSet<Task> completions = [];
    private long taken;

    /// <param name="writeBatch">Writes and commits one batch; the results in the batch's order.</param>
    /// <param name="durable">
    /// Completes once everything committed before the call is on disk; null when a commit is
    /// durable by itself. The writer does not wait for it, so the next batch is written meanwhile.
    /// </param>
    /// <param name="writers">
    /// How many batches may be written at once; zero for one writer on a thread of its own, for a
    /// database whose writes block: a busy thread pool then cannot hold the single writer back.
    /// </param>
    public GroupCommitQueue(Func<IReadOnlyList<PreparedRecord>, Task<StoreResult[]>> writeBatch, ILogger logger,
        Func<Task>? durable = null, int writers = 0)
    {
        this.writeBatch = writeBatch;
        this.durable = durable;
        this.logger = logger;
        // A writer on its own thread blocks until a post arrives; the poster wakes it directly
        // instead of through a thread-pool item first, one wake-up fewer on every idle writer.
        // Writers on the pool keep asynchronous wake-ups, or a poster would run their batch.
        queue = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions
        {
            SingleReader = false,
            AllowSynchronousContinuations = writers == 0,
        });
        this.writers = writers == 0
            ? [StartOwnThread(WriteLoop)]
            : Enumerable.Range(0, writers).Select(_ => Task.Run(WriteLoopAsync)).ToArray();
    }

    private static Task StartOwnThread(Action loop)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() =>
        {
            try
            {
                loop();
                done.SetResult();
            }
            catch (Exception e)
            {
                done.SetException(e);
            }
        })
        { IsBackground = true, Name = "session store writer" };
        thread.Start();
        return done.Task;
    }

    /// <summary>Posts queued and not yet taken by a writer.</summary>
    public int Waiting => queue.Reader.Count;

    /// <summary>Posts taken by a writer so far.</summary>
    public long Taken => Interlocked.Read(ref taken);

    /// <summary>Queues the record; completes once its batch committed. Once queued it is written whatever the caller does.</summary>
    public Task<StoreResult> AddAsync(PreparedRecord record, CancellationToken cancellationToken)
    {
        var write = new PendingWrite(record, new TaskCompletionSource<StoreResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(write))
            throw new InvalidOperationException("The session store is closed.");
        return write.Done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Takes no more posts and waits until every queued one is written and answered.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await Task.WhenAll(writers).ConfigureAwait(false);
        Task[] remaining;
        lock (completions)
            remaining = [.. completions];
        await Task.WhenAll(remaining).ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(64);
        var records = new List<PreparedRecord>(64);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            if (!Take(batch, records))
                continue; // another writer took what was waiting
            try
            {
                Finish(batch, await writeBatch(records).ConfigureAwait(false));
            }
            catch (Exception e) // whatever failed, every waiting post must hear of it and the writer goes on
            {
                Fail(batch, e);
            }
            batch.Clear();
            records.Clear();
        }
    }

    // The same loop, blocking its own thread at every wait instead of returning it to the pool.
    private void WriteLoop()
    {
        var batch = new List<PendingWrite>(64);
        var records = new List<PreparedRecord>(64);
        while (queue.Reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            if (!Take(batch, records))
                continue;
            try
            {
                Finish(batch, writeBatch(records).GetAwaiter().GetResult());
            }
            catch (Exception e)
            {
                Fail(batch, e);
            }
            batch.Clear();
            records.Clear();
        }
    }

    private bool Take(List<PendingWrite> batch, List<PreparedRecord> records)
    {
        while (batch.Count < MaxBatchSize && queue.Reader.TryRead(out var write))
        {
            batch.Add(write);
            records.Add(write.Record);
        }
        Interlocked.Add(ref taken, batch.Count);
        return batch.Count > 0;
    }

    private void Finish(List<PendingWrite> batch, StoreResult[] results)
    {
        if (durable is null)
        {
            for (var i = 0; i < batch.Count; i++)
                batch[i].Done.TrySetResult(results[i]);
            return;
        }

        var completion = CompleteWhenDurableAsync(batch.ToArray(), results);
        lock (completions)
            completions.Add(completion);
        _ = completion.ContinueWith(done =>
        {
            lock (completions)
                completions.Remove(done);
        }, TaskScheduler.Default);
    }

    private async Task CompleteWhenDurableAsync(PendingWrite[] batch, StoreResult[] results)
    {
        try
        {
            await durable!().ConfigureAwait(false);
            for (var i = 0; i < batch.Length; i++)
                batch[i].Done.TrySetResult(results[i]);
        }
        catch (Exception e)
        {
            // Committed but perhaps not on disk: the posts are answered as failed, and a post sent
            // again finds its record (stored once) if it did survive.
            Fail(batch, e);
        }
    }

    private void Fail(IReadOnlyList<PendingWrite> batch, Exception e)
    {
        logger.LogError(e, "Could not store a batch of {Count} session records", batch.Count);
        foreach (var write in batch)
            write.Done.TrySetException(e);
    }

    private sealed record PendingWrite(PreparedRecord Record, TaskCompletionSource<StoreResult> Done);
}
