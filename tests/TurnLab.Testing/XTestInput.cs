using TurnLab.Engine.Raylib.Input;

namespace TurnLab.Testing;

/// <summary>
/// Real input events made by the X server's test extension from this process, so a test knows
/// to the microsecond when each one was sent (xdotool, a process of its own, cannot say).
/// </summary>
public sealed class XTestInput : IDisposable
{
    private readonly XTestPresses presses;

    private XTestInput(XTestPresses presses) => this.presses = presses;

    public static bool Available => XTestPresses.Available;

    /// <summary>A connection of its own to the display the window is on.</summary>
    public static XTestInput Open() =>
        new(XTestPresses.Open() ?? throw new InvalidOperationException("The X display could not be opened for test input"));

    public void MovePointer(int x, int y) => presses.MovePointer(x, y);

    public void Button(bool down) => presses.Button(down);

    public void Space(bool down) => presses.Space(down);

    public void Dispose() => presses.Dispose();
}
