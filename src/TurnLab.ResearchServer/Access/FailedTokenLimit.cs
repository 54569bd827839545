using System.Collections.Concurrent;
using System.Net;

namespace TurnLab.ResearchServer.Access;

/// <summary>
/// Counts wrong researcher tokens per client address (an IPv6 client by its /64 network, which
/// one machine usually holds whole). Past <see cref="Failures"/> in a window of
/// <see cref="Window"/>, that address is refused with 429 without its token being looked at,
/// until the window ends. Only failures count, and only the failing address is held back: a
/// researcher with the right token elsewhere, or one who never sent a wrong one, is never locked out.
/// </summary>
internal sealed class FailedTokenLimit(TimeProvider time)
{
    public const int Failures = 20;

    public static readonly TimeSpan Window = TimeSpan.FromMinutes(5);

    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Counter> counters = new(StringComparer.Ordinal);

    /// <summary>How long <paramref name="address"/> is still held back, or null when it may try.</summary>
    public TimeSpan? HeldBack(IPAddress? address)
    {
        if (!counters.TryGetValue(Key(address), out var counter))
            return null;
        lock (counter)
        {
            var left = counter.Start + Window - time.GetUtcNow();
            return counter.Count >= Failures && left > TimeSpan.Zero ? left : null;
        }
    }

    /// <summary>
    /// Counts one wrong token: its number in the window, from 1. One past <see cref="Failures"/>
    /// is held back as if it had come later: requests checked at once all count.
    /// </summary>
    public int Fail(IPAddress? address)
    {
        if (counters.Count > PruneAbove)
            Prune();
        var now = time.GetUtcNow();
        var counter = counters.GetOrAdd(Key(address), _ => new Counter { Start = now });
        lock (counter)
        {
            if (now - counter.Start >= Window)
            {
                counter.Start = now;
                counter.Count = 0;
            }
            return ++counter.Count;
        }
    }

    private void Prune()
    {
        var now = time.GetUtcNow();
        foreach (var (key, counter) in counters)
        {
            lock (counter)
            {
                if (now - counter.Start >= Window)
                    counters.TryRemove(key, out _);
            }
        }
    }

    private static string Key(IPAddress? address)
    {
        if (address is null)
            return "";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString() + "/64";
    }

    private sealed class Counter
    {
        public DateTimeOffset Start;
        public int Count;
    }
}
