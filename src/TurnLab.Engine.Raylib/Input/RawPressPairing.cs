using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Tells which of the presses the window library reports are the raw presses the X server
/// reported too, so each press counts once, with the server's time where it has one. The two
/// reports of one press arrive within a millisecond or two of each other (a few more on a busy
/// machine), in either order: a raw press is a press at once, and the library's report of it is
/// then only a confirmation; a press the library reports first waits a short while for its raw
/// report, and is timed by the polls around it when none comes, or at once when none can come (a
/// touch where the reader does not read touches). A raw report that comes after its press was
/// given up is the same press, not a second one.
/// </summary>
internal sealed class RawPressPairing
{
    /// <summary>How long a press the library saw waits for its raw report.</summary>
    public const double RawWaitSeconds = 0.03;

    /// <summary>How long a raw press waits to be confirmed by the library, and a press timed by the polls for a late raw report of it.</summary>
    public const double SightingWaitSeconds = 0.1;

    private readonly List<(Key Key, double ReadAt)> unconfirmedRaw = [];
    private readonly List<(Key Key, double Earliest, double Seen)> awaitingRaw = [];
    private readonly List<(Key Key, double Seen)> givenUp = [];

    /// <summary>
    /// A raw press of <paramref name="key"/>, made no earlier than <paramref name="earliest"/>
    /// (negative infinity when unknown), read at <paramref name="now"/>. False when it is a press
    /// the library saw before it and the polls have timed already: it must not count again.
    /// </summary>
    public bool Raw(Key key, double earliest, double now)
    {
        givenUp.RemoveAll(g => now - g.Seen > SightingWaitSeconds);

        // Made before the library saw the press given up: that press. Made later: a new one.
        var late = givenUp.FindIndex(g => g.Key == key && earliest <= g.Seen);
        if (late >= 0)
        {
            givenUp.RemoveAt(late);
            return false;
        }

        var waiting = awaitingRaw.FindIndex(a => a.Key == key);
        if (waiting >= 0)
        {
            awaitingRaw.RemoveAt(waiting);
        }
        else
        {
            unconfirmedRaw.Add((key, now));
        }

        return true;
    }

    /// <summary>
    /// The library saw a press of <paramref name="key"/> made after <paramref name="earliest"/> by
    /// <paramref name="seen"/>: one already taken from the raw presses, or one whose raw report is
    /// still to come. True when it is to be timed by the polls now: no raw report of it can come.
    /// </summary>
    public bool Sighted(Key key, double earliest, double seen, bool rawCanCome)
    {
        unconfirmedRaw.RemoveAll(r => seen - r.ReadAt > SightingWaitSeconds);
        var known = unconfirmedRaw.FindIndex(r => r.Key == key);
        if (known >= 0)
        {
            unconfirmedRaw.RemoveAt(known);
            return false;
        }

        if (!rawCanCome)
        {
            return true;
        }

        awaitingRaw.Add((key, earliest, seen));
        return false;
    }

    /// <summary>A press whose raw report did not come in time, to be timed by the polls around it (earliest to seen); false when none is due at <paramref name="now"/>.</summary>
    public bool GiveUp(double now, out Key key, out double earliest, out double seen)
    {
        var due = awaitingRaw.FindIndex(a => now - a.Seen > RawWaitSeconds);
        if (due < 0)
        {
            (key, earliest, seen) = (Key.None, 0, 0);
            return false;
        }

        (key, earliest, seen) = awaitingRaw[due];
        awaitingRaw.RemoveAt(due);
        givenUp.Add((key, seen));
        return true;
    }
}
