/*
 * Launches the desktop program with the bot and judges the publisher kit by the traces in the data
 * folder: research.db, analytics.jsonl, turnlab.log and kit-native.json. RunAsync does the
 * launching and returns the exit code, which the tests assert before reading any file. Launches
 * within one test share the folder, so what one leaves there is found by the next. Two tests need
 * no run and call DesktopConsentDialog and NativeKitState directly.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using TurnLab.Kit;
using TurnLab.ResearchServer.Storage;

namespace TurnLab.Tests;

/// <summary>The publisher kit in the desktop program: session counts across launches, analytics lines, the consent answer.</summary>
public sealed class KitRunTests : IDisposable
{
    /// <summary>
    /// Handed to the run as a setting and then searched for in the files it wrote, so both uses
    /// must stay the same constant.
    /// </summary>
    private const string Key = "5e3b1c0d9a8f7e6d5c4b3a2918070605";
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-kit-").FullName;

    [Fact]
    public async Task ThreeLaunchesOfOneDataFolderPostRecordsOfSessionsOneTwoAndThree()
    {
        // Each launch is awaited before the next starts, because the session number must count on
        // from what the previous one left in the folder. The seeds are 11, 12 and 13, and consent
        // is allowed so that analytics events get written.
        for (var launch = 0; launch < 3; launch++)
        {
            Assert.Equal(0, await RunAsync("--frames", "9000", "--seed", (11 + launch).ToString(System.Globalization.CultureInfo.InvariantCulture), "--Consent:UnattendedAnswer=allowed", $"--Analytics:Key={Key}"));
        }

        var sessions = new List<int>();
        await using (var store = SqliteSessionStore.Open(Path.Combine(folder, "research.db"), NullLogger<SqliteSessionStore>.Instance))
        {
            await foreach (var session in store.ReadAllAsync())
            {
                sessions.Add(session.Record.SessionNumber);
            }
        }

        // A session may post several records, so 1, 1, 2, 3, 3 is reduced to 1, 2, 3. A launch in
        // which no game ended would leave a gap and fail.
        Assert.Equal([1, 2, 3], sessions.Distinct());
        // Catches what Distinct hides: 1, 2, 1, 3 also reduces to 1, 2, 3, but is not in ascending
        // order.
        Assert.Equal(sessions.Order(), sessions);

        // Each line is parsed on its own, so a blank or half-written one throws. The documents
        // stay undisposed because the elements kept in the list still read from them.
        var lines = File.ReadAllLines(Path.Combine(folder, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var events = lines.Where(l => l.GetProperty("kind").GetString() == "event").ToList();
        Assert.Equal(3, events.Count(e => e.GetProperty("name").GetString() == "session_start"));
        var started = events.Where(e => e.GetProperty("name").GetString() == "level_started").Select(e => e.GetProperty("properties").GetProperty("sessionNumber").GetInt32()).ToList();
        Assert.Equal([1, 2, 3], started.Distinct());
        var finished = events.First(e => e.GetProperty("name").GetString() == "level_finished").GetProperty("properties");
        // Names are compared in written order, so an added, renamed or moved property fails.
        Assert.Equal(["passedSegments", "gameoverCount"], finished.EnumerateObject().Select(p => p.Name));
        Assert.Contains(events, e => e.GetProperty("name").GetString() == "showing_ads");
        // The tests on kind and name come first, so GetInt32, which throws on anything but a
        // number, is asked only of the session_number line.
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "user_property" && l.GetProperty("name").GetString() == "session_number" && l.GetProperty("value").GetInt32() == 3);

        // The key is a setting of the service and never written anywhere.
        foreach (var file in Directory.GetFiles(folder, "*.*").Where(f => f.EndsWith(".log", StringComparison.Ordinal) || f.EndsWith(".jsonl", StringComparison.Ordinal) || f.EndsWith(".json", StringComparison.Ordinal)))
        {
            // Files are picked by extension and only from the top level of the folder, so a new
            // kind of text output is searched only once its extension is in the filter.
            Assert.DoesNotContain(Key, File.ReadAllText(file), StringComparison.Ordinal);
        }

        Assert.DoesNotContain("0123456789abcdef0123456789abcdef", File.ReadAllText(Path.Combine(folder, "turnlab.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnUnattendedRunAnswersNotAllowedByDefaultSoNothingIsTrackedAndNothingIsRemembered()
    {
        Assert.Equal(0, await RunAsync("--frames", "4000", "--seed", "5"));

        // Passes when the file is missing or holds no event line; && keeps ReadAllText from
        // running on a missing file. Lines of another kind, such as user_property, are allowed.
        Assert.False(File.Exists(Path.Combine(folder, "analytics.jsonl")) && File.ReadAllText(Path.Combine(folder, "analytics.jsonl")).Contains("\"event\"", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(folder, "turnlab.log"));
        Assert.Contains("Consent: an unattended run answers not allowed", log, StringComparison.Ordinal);
        // A refused consent does not stop adverts from loading.
        Assert.Contains("MopubNetwork interstitial ads loaded...", log, StringComparison.Ordinal);
        // A null answer means the automatic refusal was not saved as if a person had given it.
        Assert.Null(NativeKitState.Open(Path.Combine(folder, "kit-native.json")).ConsentAnswer);
    }

    [Theory]
    [InlineData("Startup")]
    [InlineData("Game")]
    public async Task AdvertsSwitchedOffShowNoneWhicheverSceneTheRunStartsAt(string scene)
    {
        // Long enough for several game overs whatever the paths (their turn times are drawn afresh each run), so the advert policy asks at least once.
        Assert.Equal(0, await RunAsync("--frames", "40000", "--seed", "11", "--scene", scene, "--Ads:Enabled=false"));
        // The three checks belong together: the switch was seen, an advert was asked for, and none
        // was shown. Without the middle one, a run that never asked would pass as well.
        var log = File.ReadAllText(Path.Combine(folder, "turnlab.log"));
        Assert.Contains("Adverts are switched off for this run", log, StringComparison.Ordinal);
        Assert.Contains("ADs wrapper: ShowInterstitial", log, StringComparison.Ordinal);
        Assert.DoesNotContain("interstitial show...", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases cover both separators, an encoding suffix, and an empty entry, which is passed
    /// over so that fr-FR after it decides. With no locales at all the answer is false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "de_DE.UTF-8" }, true)]
    [InlineData(new[] { "", "fr-FR" }, true)]
    [InlineData(new[] { "en_US.UTF-8" }, false)]
    [InlineData(new[] { "C.UTF-8", "ru_RU" }, false)]
    [InlineData(new string[0], false)]
    public void TheOperatingSystemsRegionTellsWhetherThePlayerIsInTheEuropeanUnion(string[] locales, bool eu) =>
        Assert.Equal(eu, DesktopConsentDialog.IsEuRegion(locales));

    [Fact]
    public void TheNativeKitRemembersTheAnswerAndStartsOverFromADamagedFile()
    {
        var path = Path.Combine(folder, "kit-native.json");
        var state = NativeKitState.Open(path);
        state.RememberConsent("1");
        // Opening the same path again reads from disk, so equal values show that the answer and
        // the user id were both saved by the time RememberConsent returned.
        var again = NativeKitState.Open(path);
        Assert.Equal(("1", state.UserId), (again.ConsentAnswer, again.UserId));

        File.WriteAllText(path, "{ not json");
        var fresh = NativeKitState.Open(path);
        // Damaged content must not throw: the state opens without an answer, and the unreadable
        // file is kept beside it under the .damaged suffix.
        Assert.Null(fresh.ConsentAnswer);
        Assert.True(File.Exists(path + ".damaged"));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Adds the test's own arguments to those every run needs. The summary goes to a writer that is
    /// not read, since these tests look at the folder instead.
    /// </summary>
    private async Task<int> RunAsync(params string[] extra)
    {
        var launch = LaunchOptions.Parse(["--headless", "--autoplay", $"--DataFolder={folder}", .. extra]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments]), _ => { });
        return await DesktopRun.RunAsync(launch, settings, new TurnLab.Engine.Logging.DebugLog(), new StringWriter());
    }
}
