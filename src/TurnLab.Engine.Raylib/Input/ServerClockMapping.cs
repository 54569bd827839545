namespace TurnLab.Engine.Raylib.Input;

/// <summary>
/// Maps the display server's clock (whole milliseconds, as it stamps its events) to the session's
/// clock, from what is measured rather than assumed. The offset (server seconds minus session
/// seconds) is bounded by two kinds of evidence, kept over a sliding window:
/// <list type="bullet">
/// <item>a round trip, a request sent at one reading and answered by an event the server stamped
/// on the way, answered at a later one: the stamp was made between the two readings;</item>
/// <item>every event read: it was stamped before it was read.</item>
/// </list>
/// The tightest bounds of the window are the mapping; their distance apart is its uncertainty,
/// which widens every press placed with it. Stamps made at all phases of the server's millisecond
/// narrow the bounds to about the shortest one-way trip. Evidence that contradicts the rest (the
/// two clocks drifted apart, or one was set) starts the window again from the newest round trip.
/// Within the stamp's millisecond, the moment the event was read says more: a reader that wakes on
/// the event reads it a short while after it was made, and the round trips' answers, read the same
/// way, measure how long that typically is.
/// </summary>
internal sealed class ServerClockMapping
{
    /// <summary>How long evidence is kept: short enough that two clocks drifting 100 ppm apart move less than 0.2 ms within it.</summary>
    public const double WindowSeconds = 2.0;

    private const double Millisecond = 0.001;
    private const int MaxSamples = 1024;
    private const int TripsKept = 63;
    private const double RegularSpread = 0.00075;

    private readonly Queue<Sample> samples = new();
    private readonly double[] trips = new double[TripsKept];
    private readonly double[] sortedTrips = new double[TripsKept];
    private int tripCount;
    private uint baseStamp;
    private long baseMilliseconds;
    private bool stamped;

    /// <summary>The lowest the offset can be; negative infinity before any evidence.</summary>
    public double Lower { get; private set; } = double.NegativeInfinity;

    /// <summary>The highest the offset can be; positive infinity before the first round trip.</summary>
    public double Upper { get; private set; } = double.PositiveInfinity;

    /// <summary>A round trip has bounded the offset from both sides.</summary>
    public bool Known => !double.IsInfinity(Lower) && !double.IsInfinity(Upper);

    /// <summary>Width of the offset's bounds, in seconds.</summary>
    public double Uncertainty => Upper - Lower;

    /// <summary>Times the evidence contradicted itself and the window started again.</summary>
    public int Restarts { get; private set; }

    /// <summary>How long after it was made an event is typically read: the median over the recent round trips' answers, read like presses.</summary>
    public double TypicalReadDelay { get; private set; }

    /// <summary>The recent answers were read at about the same delay each, so a reading tells when within its millisecond an event was made.</summary>
    public bool ReadsAreRegular { get; private set; }

    /// <summary>A request sent at <paramref name="sentAt"/> was answered at <paramref name="answeredAt"/> by an event stamped <paramref name="stamp"/> while it was handled.</summary>
    public void RoundTrip(double sentAt, double answeredAt, uint stamp)
    {
        var server = ServerSeconds(stamp);
        Add(new Sample(answeredAt, server - answeredAt, server + Millisecond - sentAt));
        if (!Known)
        {
            return;
        }

        // The answer is an event read like a press: from the middle of its millisecond to its
        // reading is its delay plus a phase that averages out over the trips.
        trips[tripCount++ % TripsKept] = answeredAt - (server + (Millisecond / 2) - ((Lower + Upper) / 2));
        var kept = Math.Min(tripCount, TripsKept);
        Array.Copy(trips, sortedTrips, kept);
        Array.Sort(sortedTrips, 0, kept);
        TypicalReadDelay = Math.Max(0, sortedTrips[kept / 2]);

        // The phase alone spreads the samples' middle half over half a millisecond; reads that
        // come at irregular delays (a busy machine) spread it further and say little about the moment.
        ReadsAreRegular = kept >= 8 && sortedTrips[(3 * kept) / 4] - sortedTrips[kept / 4] < RegularSpread;
    }

    /// <summary>An event stamped <paramref name="stamp"/> was read at <paramref name="receivedAt"/>.</summary>
    public void Received(uint stamp, double receivedAt)
    {
        var server = ServerSeconds(stamp);
        Add(new Sample(receivedAt, server - receivedAt, double.PositiveInfinity));
    }

    /// <summary>
    /// Where on the session's clock an event stamped <paramref name="stamp"/> and read at
    /// <paramref name="receivedAt"/> happened: within its millisecond on the server's clock, widened
    /// by the offset's bounds and cut at the reading. While reads come at a regular delay, the
    /// estimate is the reading less that delay, within the millisecond; an event read later than
    /// that is estimated nearer the middle of its millisecond the later it was read. Where reads
    /// are irregular (a busy machine), the middle of the millisecond, where a press is as likely
    /// early as late. None until a round trip has bounded the offset.
    /// </summary>
    public (double Earliest, double Latest, double Estimate)? Place(uint stamp, double receivedAt)
    {
        if (!Known)
        {
            return null;
        }

        var server = ServerSeconds(stamp);
        var earliest = server - Upper;
        var latest = Math.Min(server + Millisecond - Lower, receivedAt);
        if (latest < earliest)
        {
            return null;
        }

        // A reading a little later than typical says the press came near the end of its
        // millisecond; the later the reading, the less it says, down to the millisecond's middle.
        var offset = (Lower + Upper) / 2;
        var end = server + Millisecond - offset;
        var guess = receivedAt - TypicalReadDelay;
        var middle = end - (Millisecond / 2);
        var estimate = !ReadsAreRegular ? middle : guess <= end ? guess : Math.Max(middle, end - (guess - end));
        return (earliest, latest, Math.Clamp(estimate, Math.Min(Math.Max(earliest, server - offset), latest), latest));
    }

    /// <summary>A stamp in seconds on a continuous scale: the server's 32-bit milliseconds wrap every 49.7 days.</summary>
    private double ServerSeconds(uint stamp)
    {
        if (!stamped)
        {
            stamped = true;
            baseStamp = stamp;
            baseMilliseconds = stamp;
        }

        baseMilliseconds += unchecked((int)(stamp - baseStamp));
        baseStamp = stamp;
        return baseMilliseconds * Millisecond;
    }

    private void Add(Sample sample)
    {
        while (samples.Count > 0 && (samples.Peek().At < sample.At - WindowSeconds || samples.Count >= MaxSamples))
        {
            samples.Dequeue();
        }

        samples.Enqueue(sample);
        var lower = double.NegativeInfinity;
        var upper = double.PositiveInfinity;
        foreach (var kept in samples)
        {
            lower = Math.Max(lower, kept.Lower);
            upper = Math.Min(upper, kept.Upper);
        }

        if (lower > upper)
        {
            // The newest evidence contradicts the older: the clocks moved apart. Start again from it.
            Restarts++;
            samples.Clear();
            samples.Enqueue(sample);
            lower = sample.Lower;
            upper = sample.Upper;
        }

        Lower = lower;
        Upper = upper;
    }

    private readonly record struct Sample(double At, double Lower, double Upper);
}
