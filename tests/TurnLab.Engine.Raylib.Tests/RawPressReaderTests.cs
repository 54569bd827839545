using System.Diagnostics;
using TurnLab.Engine.Input;
using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>The display server's own report of presses, read apart from the window.</summary>
public sealed class RawPressReaderTests
{
    /// <summary>
    /// A press is made by one device and passed on by the pointer or keyboard it drives; it is
    /// one press. Reported twice, the two copies are merged when they fall in one frame and count
    /// as two presses (two turns) when a frame's sample falls between them.
    /// </summary>
    [WindowFact]
    public void EveryPressIsReportedOnce()
    {
        if (!XTestInput.Available)
        {
            return;
        }

        // No window of these tests may take the presses and keep them for the next test.
        if (Rl.IsWindowReady())
        {
            Rl.CloseWindow();
        }

        using var run = new RunServices();
        using var log = new CapturingLogSink(run);
        var clock = Stopwatch.StartNew();
        using var reader = XRawPresses.Start(() => clock.Elapsed.TotalSeconds) ?? throw new InvalidOperationException(string.Join('\n', log.Entries.Select(e => e.Message)));
        using var input = XTestInput.Open();
        const int presses = 4;
        for (var i = 0; i < presses; i++)
        {
            input.Space(down: true);
            input.Space(down: false);
            input.Button(down: true);
            input.Button(down: false);
        }

        // The reports come in the order the server made them: a press reported twice shows among
        // the first ones taken.
        var taken = new List<Key>();
        bool TakeAll()
        {
            while (reader.TryTake(out var press))
            {
                taken.Add(press.Key);
            }

            return taken.Count >= 2 * presses;
        }

        Assert.True(Poll.Until(TakeAll, TimeSpan.FromSeconds(10)), $"{taken.Count} presses reported");
        Assert.Equal(Enumerable.Repeat<Key[]>([Key.Space, Key.None], presses).SelectMany(k => k), taken);
    }
}
