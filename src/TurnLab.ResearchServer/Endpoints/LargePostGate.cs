namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// A large post costs several times its size in memory while it is read, checked and stored (its
/// text as .NET strings, its verbatim copy, the database driver's copies). So at most a few large
/// posts go through at once; the others wait for a slot before their bodies grow, each holding
/// no more than the part read so far. The game's own records are small and never wait here.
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

    /// <summary>Waits for a slot; disposing the answer gives it back.</summary>
    public async Task<IDisposable> EnterAsync(CancellationToken cancellationToken)
    {
        await free.WaitAsync(cancellationToken).ConfigureAwait(false);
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
