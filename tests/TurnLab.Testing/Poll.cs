using System.Diagnostics;

namespace TurnLab.Testing;

/// <summary>
/// Waits for a condition that another process, thread or window brings about, looking again every
/// <c>interval</c>. Tests wait through this (or on a handle, a task or a process) rather than sleeping
/// for a fixed time, so they are as fast as the machine and no slower than they must be.
/// </summary>
public static class Poll
{
    private static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(20);

    /// <summary>Whether <paramref name="condition"/> held within <paramref name="limit"/>.</summary>
    public static bool Until(Func<bool> condition, TimeSpan limit, TimeSpan? interval = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var pause = interval ?? DefaultInterval;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(pause);
        }

        return condition();
    }
}
