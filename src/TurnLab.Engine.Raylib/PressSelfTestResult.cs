using TurnLab.Engine.Input;

namespace TurnLab.Engine.Raylib;

/// <summary>
/// What a <see cref="PressSelfTest"/> measured. An error is how far the reported estimate lies
/// outside the moment the press was made (0 inside the bracket of its sending; negative: too
/// early); the bias is the mean estimate less the middle of the bracket. Seconds throughout.
/// </summary>
public sealed record PressSelfTestResult
{
    /// <summary>Presses sent.</summary>
    public int Sent { get; init; }

    /// <summary>Presses the frames never reported before the next one was sent (after half a second at most).</summary>
    public int Lost { get; init; }

    /// <summary>Reports that belong to no press sent: a press counted twice, or reported only after the next one was sent.</summary>
    public int Unmatched { get; init; }

    /// <summary>Reported presses whose interval held the moment they were made.</summary>
    public int Inside { get; init; }

    /// <summary>Errors of the reported presses, sorted.</summary>
    public IReadOnlyList<double> Errors { get; init; } = [];

    public double Bias { get; init; }

    /// <summary>Median width of the reported intervals.</summary>
    public double MedianInterval { get; init; }

    /// <summary>Median time from the request to the server's answer: how well the sending itself is known.</summary>
    public double MedianBracket { get; init; }

    /// <summary>What the reported presses were timed by, and how many of each.</summary>
    public IReadOnlyDictionary<PressClock, int> Clocks { get; init; } = new Dictionary<PressClock, int>();

    /// <summary>Presses timed by the polls although the display reports raw presses (their raw report never came).</summary>
    public long TimedByPolls { get; init; }

    /// <summary>How unsure the mapping of the server's clock was at the end; none without raw presses.</summary>
    public double? ClockUncertainty { get; init; }

    /// <summary>Seconds between the input polls, sorted.</summary>
    public IReadOnlyList<double> PollGaps { get; init; } = [];

    /// <summary>Frame lengths, sorted.</summary>
    public IReadOnlyList<double> Frames { get; init; } = [];

    /// <summary>The error at <paramref name="fraction"/> of the sorted absolute errors (0.5: median, 0.99: 99th percentile).</summary>
    public double AbsoluteError(double fraction)
    {
        var sorted = Errors.Select(Math.Abs).Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Round(fraction * (sorted.Count - 1)), 0, sorted.Count - 1)];
    }

    public static double Median(IReadOnlyList<double> sorted) => sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];

    internal static PressSelfTestResult From(List<PressSelfTest.SentPress> sent, List<PressSelfTest.ReportedPress> reported, List<double> gaps, List<double> frames, double? clockUncertainty, long timedByPolls)
    {
        var errors = new List<double>();
        var offsets = new List<double>();
        var intervals = new List<double>();
        var clocks = new Dictionary<PressClock, int>();
        var used = new bool[reported.Count];
        var inside = 0;
        for (var p = 0; p < sent.Count; p++)
        {
            // Each press is sent once the one before was reported (or given up), so its report is
            // the first of its kind seen from its sending to the next press's: never one of a later
            // press, which would shift every report after a lost one onto the press before it.
            var press = sent[p];
            var until = p + 1 < sent.Count ? sent[p + 1].From : double.PositiveInfinity;
            var best = -1;
            for (var i = 0; i < reported.Count && best < 0; i++)
            {
                if (!used[i] && reported[i].Button == press.Button && reported[i].SeenAt >= press.From && reported[i].SeenAt < until)
                {
                    best = i;
                }
            }

            if (best < 0)
            {
                continue;
            }

            used[best] = true;
            var seen = reported[best];
            errors.Add(seen.Estimate < press.From ? seen.Estimate - press.From : seen.Estimate > press.To ? seen.Estimate - press.To : 0);
            offsets.Add(seen.Estimate - ((press.From + press.To) / 2));
            intervals.Add(seen.Latest - seen.Earliest);
            inside += seen.Earliest <= press.To && seen.Latest >= press.From ? 1 : 0;
            clocks[seen.Clock] = clocks.GetValueOrDefault(seen.Clock) + 1;
        }

        errors.Sort();
        intervals.Sort();
        gaps.Sort();
        frames.Sort();
        var brackets = sent.Select(s => s.To - s.From).Order().ToList();
        return new PressSelfTestResult
        {
            Sent = sent.Count,
            Lost = sent.Count - errors.Count,
            Inside = inside,
            Unmatched = used.Count(u => !u),
            Errors = errors,
            Bias = offsets.Count == 0 ? double.NaN : offsets.Average(),
            MedianInterval = Median(intervals),
            MedianBracket = Median(brackets),
            Clocks = clocks,
            TimedByPolls = timedByPolls,
            ClockUncertainty = clockUncertainty,
            PollGaps = gaps,
            Frames = frames,
        };
    }
}
