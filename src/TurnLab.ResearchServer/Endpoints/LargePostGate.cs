namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// A large post costs up to a few times its size in memory while it is read, checked and stored
/// (its body, its verbatim copy, a long text field as .NET text). So at most a few large
/// posts go through at once; the others wait for a slot before their bodies grow, each holding
/// no more than the part read so far, for half a minute at most: clients that trickle their
/// bodies in can hold the slots for long, and a post that cannot get one is answered 503 and sent
/// again later. The game's own records are small and never wait here.
/// </summary>
internal sealed class LargePostGate
{
    /// <summary>A body that grows past this is a large post.</summary>
    public const int LargeBodyBytes = 256 * 1024;

    public const int Slots = 16;

    private readonly SemaphoreSlim free = new(Slots, Slots);
    private int inUse;
    private int mostInUse;

    /// <summary>The most slots held at once so far.</summary>
    public int MostInUse => Volatile.Read(ref mostInUse);

    /// <summary>How long a post waits for a slot.</summary>
    internal TimeSpan SlotWait { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Waits for a slot; disposing the answer gives it back. Throws <see cref="RejectedPostException"/>
    /// (503) when none came free in time.
    /// </summary>
    public async Task<IDisposable> EnterAsync(CancellationToken cancellationToken)
    {
        if (!await free.WaitAsync(SlotWait, cancellationToken).ConfigureAwait(false))
            throw new RejectedPostException(StatusCodes.Status503ServiceUnavailable, "the service is taking too many large records at once; send it again later");
        var now = Interlocked.Increment(ref inUse);
        int most;
        while (now > (most = Volatile.Read(ref mostInUse)) && Interlocked.CompareExchange(ref mostInUse, now, most) != most)
        {
        }
        return new Slot(this);
    }

    private sealed class Slot(LargePostGate gate) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0)
            {
                Interlocked.Decrement(ref gate.inUse);
                gate.free.Release();
            }
        }
    }
}
