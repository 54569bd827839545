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
    }

    /// <summary>The test sends presses through the X test extension, so it is skipped where its library is missing too.</summary>
    public bool SendsTestExtensionInput
    {
        get => false;
        init
        {
            if (value && Skip is null && !XTestInput.Available)
            {
                Skip = "libXtst is not installed (.ci/run installs it with xdotool); the test sends its presses through the X test extension";
            }
        }
    }
}
