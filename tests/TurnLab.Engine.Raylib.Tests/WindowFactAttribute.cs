using TurnLab.Engine.Raylib;

namespace TurnLab.Engine.Raylib.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display to open it on.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowSession.MissingDisplay();
    }
}
