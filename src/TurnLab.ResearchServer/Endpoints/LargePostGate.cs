using TurnLab.ResearchServer.Records;

namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// A large post costs up to a few times its size in memory while it is read, checked and stored
/// (its body, its verbatim copy, a long text field as .NET text). So large posts share a fixed
/// budget, each reserving what it may cost (<see cref="CostOf"/>) before its body grows past
/// <see cref="LargeBodyBytes"/>; the others wait in turn, each holding no more than the part read
/// so far, for half a minute at most, and no more than <see cref="MaxWaiting"/> of them: one that
/// finds the queue full, or waits in vain, is answered 503 with Retry-After and sent again later.
/// Whatever the number of large posts at once, the service holds at most the budget for them.
/// The game's own records are small and never wait here.
/// </summary>
internal sealed class LargePostGate
{
    /// <summary>A body that grows past this is a large post.</summary>
    public const int LargeBodyBytes = 256 * 1024;

    /// <summary>What the large posts in flight may cost together.</summary>
    public const long BudgetBytes = 96L * 1024 * 1024;

    /// <summary>Posts that may wait for the budget; the rest are answered at once.</summary>
    public const int MaxWaiting = 32;

    /// <summary>What the client is told to wait before sending a refused post again, in seconds.</summary>
    public const int RetryAfterSeconds = 10;

    // The body, its verbatim copy and a long text field as .NET text, rounded up.
    private const int CostFactor = 4;

    private readonly Lock gate = new();
    private readonly LinkedList<Waiter> waiting = new();
    private long reserved;
    private long mostReserved;

    /// <summary>The most bytes reserved at once so far.</summary>
    public long MostReserved
    {
        get
        {
            lock (gate)
                return mostReserved;
        }
    }

    /// <summary>How long a post waits for the budget.</summary>
    internal TimeSpan SlotWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>What a post whose body says it is <paramref name="contentLength"/> bytes long (null: not said) may cost.</summary>
    public static long CostOf(long? contentLength) =>
        CostFactor * Math.Clamp(contentLength ?? SessionRecordLimits.MaxBodyBytes, LargeBodyBytes, SessionRecordLimits.MaxBodyBytes);

    /// <summary>
    /// Reserves <paramref name="cost"/> bytes of the budget; disposing the answer gives them back.
    /// Throws <see cref="RejectedPostException"/> (503) when the queue is full or the wait ends.
    /// </summary>
    public async Task<IDisposable> EnterAsync(long cost, CancellationToken cancellationToken)
    {
        cost = Math.Min(cost, BudgetBytes);
        LinkedListNode<Waiter> node;
        lock (gate)
        {
            if (waiting.Count == 0 && reserved + cost <= BudgetBytes)
            {
                Reserve(cost);
                return new Slot(this, cost);
            }
            if (waiting.Count >= MaxWaiting)
                throw Busy();
            node = waiting.AddLast(new Waiter(cost));
        }

        try
        {
            await node.Value.Granted.Task.WaitAsync(SlotWait, cancellationToken).ConfigureAwait(false);
            return new Slot(this, cost);
        }
        catch (Exception e) when (e is TimeoutException or OperationCanceledException)
        {
            lock (gate)
            {
                if (node.List is not null)
                {
                    waiting.Remove(node);
                    if (e is TimeoutException)
                        throw Busy();
                    throw;
                }
            }
            // Granted as the wait ended: a wait that timed out goes on with it, a cancelled one gives it back.
            if (e is TimeoutException)
                return new Slot(this, cost);
            Release(cost);
            throw;
        }
    }

    private static RejectedPostException Busy() =>
        new(StatusCodes.Status503ServiceUnavailable, "the service is taking too many large records at once; send it again later");

    private void Reserve(long cost)
    {
        reserved += cost;
        mostReserved = Math.Max(mostReserved, reserved);
    }

    private void Release(long cost)
    {
        lock (gate)
        {
            reserved -= cost;
            while (waiting.First is { } first && reserved + first.Value.Cost <= BudgetBytes)
            {
                waiting.RemoveFirst();
                Reserve(first.Value.Cost);
                first.Value.Granted.TrySetResult();
            }
        }
    }

    private sealed record Waiter(long Cost)
    {
        public TaskCompletionSource Granted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class Slot(LargePostGate gate, long cost) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
                gate.Release(cost);
        }
    }
}
