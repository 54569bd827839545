using System.Diagnostics;

namespace TurnLab.Tests;

/// <summary>
/// The program's window closed the way a player closes it, through the window manager's close
/// request, at the moments a player would: one request ends the program at once, with exit 0 and
/// the record of every finished game kept.
/// </summary>
[Trait("Category", "Drill")]
[Collection(nameof(WindowCloseTests))]
public sealed class WindowCloseTests : IDisposable
{
    private const string DeadService = "--Endpoints:ResearchData=http://127.0.0.1:9/sessions";

    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-close-").FullName;

    public enum Moment
    {
        Title,
        InPlay,
        GameOverCard,
        AdvertCard,
    }

    [WindowTheory]
    [InlineData(Moment.Title)]
    [InlineData(Moment.InPlay)]
    [InlineData(Moment.GameOverCard)]
    [InlineData(Moment.AdvertCard)]
    public void OneCloseRequestEndsTheProgramWithEveryRecordKept(Moment moment)
    {
        using var display = PrivateDisplay.Start();
        string[] args = moment == Moment.Title
            ? ["--scene", "Title", $"--DataFolder={folder}", DeadService]
            // An advert stays up until it is closed, as a person would leave it.
            : ["--autoplay", "--sloppiness", "1", "--Ads:UnattendedCloseSeconds=600", $"--DataFolder={folder}", DeadService];
        using var run = ProgramProcess.StartOn(display, args);

        // The moment is read from the program's own log, never guessed from the clock.
        var signal = moment switch
        {
            Moment.Title => "First frame shown",
            Moment.InPlay => "level_started",
            Moment.GameOverCard => "Session record of game over",
            _ => "ADs wrapper: ShowInterstitial",
        };
        Assert.True(Poll.Until(() => run.HasExited || LogLines().Any(l => l.Contains(signal, StringComparison.Ordinal)), TimeSpan.FromSeconds(120)), $"the program never reached {moment}");
        Assert.False(run.HasExited, string.Join('\n', run.ErrorLines));
        Assert.True(Poll.Until(() => WindowManagerClose.WindowsOf(run.Id, display).Count > 0, TimeSpan.FromSeconds(30)), "the program has no window");

        Assert.True(WindowManagerClose.Request(run.Id, display) > 0);

        // A window that missed the request would play on until the limit.
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(60)));
        var told = LogLines().Count(l => l.Contains("Session record of game over", StringComparison.Ordinal));
        Assert.Equal(Enumerable.Range(1, told), StoreFile.Pending(folder).Select(r => r.GameoverCount));
        if (moment is Moment.GameOverCard or Moment.AdvertCard)
        {
            Assert.True(told > 0);
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string[] LogLines()
    {
        var path = Path.Combine(folder, "turnlab.log");
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

}
