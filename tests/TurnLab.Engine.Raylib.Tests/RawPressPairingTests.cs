using TurnLab.Engine.Input;
using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>
/// The raw presses of the X server and the window library's reports of the same presses, in the
/// orders and delays they come in: every press counts once, with the server's time where one came.
/// </summary>
public sealed class RawPressPairingTests
{
    /// <summary>
    /// A script of reports, one a step: "raw K t [m]" (a raw press of K read at t ms, made no earlier
    /// than m ms, or 1 ms before its reading), "saw K t" (the library saw K at t ms, its raw report can come), "touch t"
    /// (the library saw a touch at t ms that the reader cannot read), "tick t" (a poll at t ms).
    /// The presses made, in order: "raw K" (with the server's time) or "polls K" (timed by the polls).
    /// </summary>
    [Theory]
    [InlineData("raw Space 10, saw Space 11, tick 60", "raw Space")]
    [InlineData("saw Space 10, raw Space 12, tick 60", "raw Space")]
    [InlineData("saw Space 10, tick 39, tick 41", "polls Space")]
    [InlineData("saw Space 10, tick 41, raw Space 45 9, tick 60", "polls Space")] // the raw report came late: the same press
    [InlineData("saw Space 10, tick 41, raw Space 80, tick 200", "polls Space, raw Space")] // made after the first was seen: a new press
    [InlineData("touch 10, tick 11", "polls None")] // no wait for a raw touch that cannot come
    [InlineData("raw None 10, saw None 10.5, raw Space 20, saw Space 21, tick 60", "raw None, raw Space")]
    [InlineData("raw Space 10, raw Space 50, saw Space 51, saw Space 52, tick 200", "raw Space, raw Space")]
    public void EveryPressCountsOnceWithTheServersTimeWhereItCame(string script, string expected)
    {
        var pairing = new RawPressPairing();
        var presses = new List<string>();
        foreach (var step in script.Split(", "))
        {
            var parts = step.Split(' ');
            var ms = parts.Skip(1).Where(p => char.IsDigit(p[0])).Select(p => double.Parse(p, System.Globalization.CultureInfo.InvariantCulture) / 1000).ToList();
            var (at, made) = (ms[0], ms.Count > 1 ? ms[1] : ms[0] - 0.001);
            var key = char.IsDigit(parts[1][0]) ? Key.None : Enum.Parse<Key>(parts[1]);
            switch (parts[0])
            {
                case "raw" when pairing.Raw(key, made, at):
                    presses.Add($"raw {key}");
                    break;
                case "saw" when pairing.Sighted(key, at - 0.001, at, rawCanCome: true):
                case "touch" when pairing.Sighted(Key.None, at - 0.001, at, rawCanCome: false):
                    presses.Add($"polls {key}");
                    break;
            }

            while (pairing.GiveUp(at, out var late, out _, out _))
            {
                presses.Add($"polls {late}");
            }
        }

        Assert.Equal(expected, string.Join(", ", presses));
    }
}
