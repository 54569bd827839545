using TurnLab.Engine.Raylib;
using Xunit;
using Xunit.Sdk;

namespace TurnLab.Testing;

/// <summary>A theory that opens a real window: skipped, with the reason, where there is no display to open it on.</summary>
[XunitTestCaseDiscoverer("TurnLab.Testing.WindowTheoryDiscoverer", "TurnLab.Testing")]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        Skip = WindowSession.MissingDisplay();

        // The tests of this process share one window: a GL driver loaded a second time can crash.
        WindowSession.ReuseWindow = true;
    }
}
