using TurnLab.Engine;
using TurnLab.Engine.Display;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Input;

namespace TurnLab.Tests;

/// <summary>
/// What a player sets in the settings card, with the keyboard alone, is what the program's window
/// and sound are when it is started again: the volume, full screen, the window size and the place
/// the window was dragged to.
/// </summary>
public sealed class SettingsRestartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-settings-").FullName;

    [WindowTheory]
    [InlineData("window size and place")]
    [InlineData("full screen")]
    public void ASettingChangedInTheCardIsInForceAfterARestart(string change)
    {
        // The first launch: the title, with a window the player has dragged to (40, 30).
        var window = new StandInWindow { Placement = new WindowPlacement(40, 30, 1280, 720) };
        var services = new RunServices(dataFolder: folder) { Window = window };
        var buildList = GameLauncher.BuildList(LaunchOptions.Parse([]), DesktopSettings.From(DesktopSettings.Load([]), _ => { }));
        using (var host = new HeadlessHost(buildList, startScene: 1, services: services) { FailOnComponentErrors = false })
        {
            host.RunFrames(30);
            Press(host, Key.S);
            Press(host, Key.Left, Key.Left, Key.Left);
            if (change == "full screen")
            {
                Press(host, Key.Down, Key.Enter);
                Assert.True(window.IsFullscreen);
            }
            else
            {
                Press(host, Key.Down, Key.Down, Key.Right, Key.Enter);
                Assert.Equal(new WindowPlacement(40, 30, 1600, 900), window.Placement);
            }

            Press(host, Key.Escape);
        }

        // The next launch, in a real window.
        var (_, log) = RunTitleInAWindow(frames: 10);
        Assert.Contains("Master volume 70% (sound on, volume 70%)", log, StringComparison.Ordinal);
        if (change == "full screen")
        {
            Assert.Matches(@"The window opened at \d+,\d+, \d+x\d+, full screen", log);
        }
        else
        {
            Assert.Contains("The window opened at 40,30, 1600x900\n", log.ReplaceLineEndings("\n"), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The embedded research service starts once the window's first frame is shown, not beside
    /// its set-up (its start takes more CPU than the whole window's); the title's price download
    /// still gets its address.
    /// </summary>
    [WindowFact]
    public void TheWindowsFirstFrameComesBeforeTheResearchServiceStartsAndTheGameStillFindsIt()
    {
        var (console, log) = RunTitleInAWindow(frames: 120);
        Assert.Contains(console, l => l.StartsWith("Research dashboard: http://127.0.0.1:", StringComparison.Ordinal));
        var firstFrame = log.IndexOf("First frame shown", StringComparison.Ordinal);
        var service = log.IndexOf("Research dashboard: ", StringComparison.Ordinal);
        Assert.True(firstFrame >= 0 && service > firstFrame, log);
        Assert.DoesNotContain("no pricing server is configured", log, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>The program at its title in a window for some frames: what it said on the console and in its log file.</summary>
    private (string[] Console, string Log) RunTitleInAWindow(int frames)
    {
        using var display = PrivateDisplay.Start();
        var (exit, program) = ProgramProcess.RunToEndOn(display, TimeSpan.FromSeconds(120), "--scene", "Title", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), $"--DataFolder={folder}");
        using (program)
        {
            Assert.Equal(0, exit);
            return (program.ErrorLines, File.ReadAllText(Path.Combine(folder, "turnlab.log")));
        }
    }

    private static void Press(HeadlessHost host, params Key[] keys)
    {
        foreach (var key in keys)
        {
            host.Input.PressKey(key);
            host.RunFrames(2);
        }
    }

    /// <summary>A window that does what it is told, as the real one does.</summary>
    private sealed class StandInWindow : IWindowControl
    {
        public bool IsFullscreen { get; private set; }

        public WindowPlacement Placement { get; set; }

        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

        public void SetSize(int width, int height)
        {
            IsFullscreen = false;
            Placement = Placement with { Width = width, Height = height };
        }
    }
}
