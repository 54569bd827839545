using System.Numerics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Hosting;

/// <summary>Input written by a test or a bot: taps and key presses for coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, InputFrame> planned = [];
    private readonly List<(double Time, Key Key)> timed = [];
    private readonly World world;
    private bool pointerHeld;

    public ScriptedInput(World world)
    {
        this.world = world;
    }

    /// <summary>Where scripted presses land, in window pixels.</summary>
    public Vector2 PointerPosition { get; set; } = new(-1, -1);

    /// <summary>Fingers on the screen in every frame from now on.</summary>
    public int TouchCount { get; set; }

    /// <summary>A primary-pointer press in the next frame (released the frame after).</summary>
    public void Tap() => TapAt(NextFrame);

    /// <summary>A primary-pointer press at a window position in the next frame.</summary>
    public void TapAt(Vector2 position)
    {
        PointerPosition = position;
        Tap();
    }

    /// <summary>A primary-pointer press in the frame numbered <paramref name="frame"/> (frames count from 1).</summary>
    public void TapAt(int frame)
    {
        Plan(frame, (ref InputFrame f) =>
        {
            f.PointerDown = true;
            f.PointerHeld = true;
            f.AnyKeyHeld = true;
        });
        Plan(frame + 1, (ref InputFrame f) => f.PointerUp = true);
    }

    /// <summary>
    /// How often the script's presses are looked at, in seconds, like a real input source's polls:
    /// a timed press is then seen at the next poll and known only to the poll's interval. 0 (the
    /// default) sees every timed press at its exact time.
    /// </summary>
    public double PollSeconds { get; set; }

    /// <summary>
    /// A primary-pointer press at an exact moment of unscaled time (the clock of
    /// <see cref="GameTime.UnscaledTime"/>): it arrives in the frame that covers that moment,
    /// with its time, and is released the frame after.
    /// </summary>
    public void TapAtTime(double unscaledTime) => timed.Add((unscaledTime, Key.None));

    /// <summary>A key press at an exact moment of unscaled time, arriving in the frame that covers it.</summary>
    public void PressKeyAtTime(Key key, double unscaledTime) => timed.Add((unscaledTime, key));

    /// <summary>A key press in the next frame.</summary>
    public void PressKey(Key key) => PressKeyAt(NextFrame, key);

    public void PressKeyAt(int frame, Key key) => Plan(frame, (ref InputFrame f) =>
    {
        f.PressKey(key);
        f.AnyKeyHeld = true;
    });

    /// <summary>Holds the primary pointer down from the next frame on, or lets it go.</summary>
    public void HoldPointer(bool held) => pointerHeld = held;

    public InputFrame Sample()
    {
        var frame = world.Time.FrameCount;
        planned.Remove(frame, out var f);
        TakeTimedPresses(ref f, frame);
        f.PointerPosition = PointerPosition;
        f.TouchCount = TouchCount;
        if (pointerHeld)
        {
            f.PointerHeld = true;
            f.AnyKeyHeld = true;
        }

        return f;
    }

    private int NextFrame => world.Time.FrameCount + 1;

    private void TakeTimedPresses(ref InputFrame f, int frame)
    {
        var now = world.Time.UnscaledTime;
        timed.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        var taken = 0;
        while (taken < timed.Count && SeenAt(timed[taken].Time) <= now + 1e-9)
        {
            var (time, key) = timed[taken++];
            var seen = SeenAt(time);
            var earliest = PollSeconds > 0 ? seen - PollSeconds : time;
            var timing = PressTiming.Between((float)Math.Max(0, now - seen), (float)Math.Max(0, now - earliest), PressClock.Polls);
            f.AnyKeyHeld = true;
            if (key == Key.None)
            {
                f.PressPointer(timing);
                f.PointerHeld = true;
                Plan(frame + 1, (ref InputFrame next) => next.PointerUp = true);
            }
            else
            {
                f.PressKey(key, timing);
            }
        }

        timed.RemoveRange(0, taken);
    }

    private double SeenAt(double time) => PollSeconds > 0 ? Math.Ceiling((time / PollSeconds) - 1e-9) * PollSeconds : time;

    private delegate void Change(ref InputFrame frame);

    private void Plan(int frame, Change change)
    {
        planned.TryGetValue(frame, out var f);
        change(ref f);
        planned[frame] = f;
    }
}
