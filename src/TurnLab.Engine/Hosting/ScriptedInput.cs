using System.Numerics;
using TurnLab.Engine.Input;

namespace TurnLab.Engine.Hosting;

/// <summary>Input written by a test or a bot: taps and key presses for coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, InputFrame> planned = [];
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

    private delegate void Change(ref InputFrame frame);

    private void Plan(int frame, Change change)
    {
        planned.TryGetValue(frame, out var f);
        change(ref f);
        planned[frame] = f;
    }
}
