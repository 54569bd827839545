namespace TurnLab.Engine.Raylib.Tests;

/// <summary>A theory that opens a real window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowSession.MissingDisplay();

        // The tests of this process share one window: a GL driver loaded a second time can crash.
        WindowSession.ReuseWindow = true;
    }
}
