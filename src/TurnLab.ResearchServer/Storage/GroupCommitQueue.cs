using System.Threading.Channels;
using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Storage;

/// <summary>
/// Group commit for a store: posts wait in a queue, and one writer takes everything that is
/// waiting as one batch, writes it in one transaction and completes each post only after that
/// transaction committed. While a batch commits the next one gathers, so batches grow with the
/// load and a lone post is written at once. A batch that fails fails every post in it, and the
/// writer goes on with the next.
/// </summary>
internal sealed class GroupCommitQueue : IAsyncDisposable
{
    private const int MaxBatchSize = 1024;

    private readonly Func<IReadOnlyList<PreparedRecord>, Task<StoreResult[]>> writeBatch;
    private readonly ILogger logger;
    private readonly Channel<PendingWrite> queue =
        Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task writer;

    /// <param name="writeBatch">Writes and commits one batch; the results in the batch's order.</param>
    public GroupCommitQueue(Func<IReadOnlyList<PreparedRecord>, Task<StoreResult[]>> writeBatch, ILogger logger)
    {
        this.writeBatch = writeBatch;
        this.logger = logger;
        writer = Task.Run(WriteLoopAsync);
    }

    /// <summary>Queues the record; completes once its batch committed. Once queued it is written whatever the caller does.</summary>
    public Task<StoreResult> AddAsync(PreparedRecord record, CancellationToken cancellationToken)
    {
        var write = new PendingWrite(record, new TaskCompletionSource<StoreResult>(TaskCreationOptions.RunContinuationsAsynchronously));
        if (!queue.Writer.TryWrite(write))
            throw new InvalidOperationException("The session store is closed.");
        return write.Done.Task.WaitAsync(cancellationToken);
    }

    /// <summary>Takes no more posts and waits until every queued one is written.</summary>
    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await writer.ConfigureAwait(false);
    }

    private async Task WriteLoopAsync()
    {
        var batch = new List<PendingWrite>(64);
        var records = new List<PreparedRecord>(64);
        while (await queue.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (batch.Count < MaxBatchSize && queue.Reader.TryRead(out var write))
            {
                batch.Add(write);
                records.Add(write.Record);
            }
            try
            {
                var results = await writeBatch(records).ConfigureAwait(false);
                for (var i = 0; i < batch.Count; i++)
                    batch[i].Done.TrySetResult(results[i]);
            }
            catch (Exception e) // whatever failed, every waiting post must hear of it and the writer goes on
            {
                logger.LogError(e, "Could not store a batch of {Count} session records", batch.Count);
                foreach (var write in batch)
                    write.Done.TrySetException(e);
            }
            batch.Clear();
            records.Clear();
        }
    }

    private sealed record PendingWrite(PreparedRecord Record, TaskCompletionSource<StoreResult> Done);
}
