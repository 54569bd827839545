using TurnLab.Engine.Raylib;
using Xunit;
using Xunit.Sdk;

namespace TurnLab.Testing;

/// <summary>A test that opens a real window: skipped, with the reason, where there is no display to open it on.</summary>
[XunitTestCaseDiscoverer("TurnLab.Testing.WindowFactDiscoverer", "TurnLab.Testing")]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        Skip = WindowSession.MissingDisplay();
    }

    /// <summary>The test sends real input events with xdotool, so it is skipped where that is missing too.</summary>
    public bool SendsInput
    {
        get => false;
        init
        {
            if (value && Skip is null && !File.Exists("/usr/bin/xdotool"))
            {
                Skip = "xdotool is not installed (.ci/run installs it); it sends the window real input events";
            }
        }
    }
}
