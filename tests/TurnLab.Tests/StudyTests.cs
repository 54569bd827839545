/*
 * Checks how a study.json file shapes the program's settings and what becomes of a participant's
 * records under each consent answer. A test writes the file with WriteStudy, then reads it through
 * Settings or plays a headless run through RunAsync, and afterwards looks at the settings, the
 * data folder's store or an in-process research service. The file is loaded at the moment Settings
 * or RunAsync is called, so WriteStudy has to come first, and a service has to be started before
 * that when its address goes into the file. Runs within one test share DataFolder and so act as
 * the same installation.
 */
using System.Text.Json;
using TurnLab.Engine.Logging;
using TurnLab.ResearchServer;

namespace TurnLab.Tests;

/// <summary>A study build: the study file beside the program, and the participant's research consent before any record.</summary>
public sealed class StudyTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so every test gets its own temporary folder and
    /// no store or study file carries over.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-study-").FullName;

    /// <summary>
    /// CreateDirectory returns an existing folder unchanged, so reading this repeatedly is harmless
    /// and WriteStudy needs no setup step.
    /// </summary>
    private string ProgramFolder => Directory.CreateDirectory(Path.Combine(folder, "program")).FullName;

    /// <summary>
    /// A path alone: nothing is created here. It is kept apart from the program folder so that
    /// study.json and the participant's data do not mix.
    /// </summary>
    private string DataFolder => Path.Combine(folder, "data");

    [Fact]
    public void TheStudyFileComesAfterTheProgramsSettingsAndBeforeTheEnvironmentAndTheCommandLine()
    {
        File.WriteAllText(Path.Combine(ProgramFolder, "appsettings.json"), """{ "Language": "en", "Ads": { "Enabled": true }, "Http": { "TimeLimitSeconds": 7 } }""");
        // The time limit is set in three layers, 7 in appsettings.json, 9 here and 11 on the
        // command line, and 11 must win. Language and Ads are set in the first two layers, so
        // there the study's values must win.
        WriteStudy("""{ "Study": { "Name": "Pilot", "Service": "http://192.0.2.7:5080" }, "Language": "ru", "Ads": { "Enabled": false }, "Http": { "TimeLimitSeconds": 9 } }""");
        var settings = Settings("--Http:TimeLimitSeconds=11", "--Endpoints:Traces=http://192.0.2.8/traces");

        Assert.Equal(("ru", false, 11.0), (settings.Language, settings.AdsEnabled, settings.DownloadTimeLimit.TotalSeconds));
        Assert.Equal("Pilot", settings.Study.Name);
        // The three addresses come from the one Service value, which is written without a closing
        // slash: the joined paths must still have exactly one.
        Assert.Equal(("http://192.0.2.7:5080/experiments.tsv", "http://192.0.2.7:5080/sessions", "http://192.0.2.7:5080/"), (settings.ExperimentTableAddress, settings.ResearchDataAddress, settings.PricingAddress));
        // An endpoint named on the command line replaces the one that would follow from Service.
        Assert.Equal("http://192.0.2.8/traces", settings.TracesAddress);
        Assert.Null(settings.Study.Problem);
    }

    /// <summary>
    /// The cases are JSON that breaks off, valid JSON whose root is an array, and a well-formed
    /// file with an unsupported address scheme.
    /// </summary>
    [Theory]
    [InlineData("""{ "Study": { "Name": "Pilot", """, "cannot be read (line 1")]
    [InlineData("[1, 2]", "is not a JSON object")]
    [InlineData("""{ "Study": { "Service": "ftp://192.0.2.7/" } }""", "is not an http or https address")]
    public void AStudyFileThatCannotBeUsedSaysSoInOneLineAndKeepsRecordsPendingInsteadOfInALocalService(string text, string said)
    {
        WriteStudy(text);
        var settings = Settings();

        Assert.Contains(said, settings.Study.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', settings.Study.Problem!);
        Assert.Contains("records are kept on this computer", settings.Study.Problem, StringComparison.Ordinal);
        // With the embedded service off and no records address, records have nowhere to be sent
        // and stay pending. A fallback to a local service would take them out of the study
        // unnoticed.
        Assert.False(settings.EmbeddedResearchService);
        Assert.Equal("", settings.ResearchDataAddress);
    }

    [Fact]
    public async Task AStudyServiceThatCannotBeReachedIsSaidInOneLineAndTheRecordsWaitForIt()
    {
        WriteStudy(Study(LocalHttpServer.UnreachableUrl("/"), "I agree."));
        var log = new DebugLog();
        using var lines = new CapturingLogSink(log);
        // The consent is answered as agreed because a declined one keeps no records, which would
        // leave nothing pending to check. The two-second limit keeps waits on the unreachable
        // address short.
        var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "6000", "--seed", "4", $"--DataFolder={DataFolder}", "--Study:Consent:UnattendedAnswer=agreed", "--Http:TimeLimitSeconds=2"]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments], ProgramFolder), _ => { });

        // Exit code 0 is part of the rule: an unreachable service must not make the run fail.
        Assert.Equal(0, await DesktopRun.RunAsync(launch, settings, log, new StringWriter()));

        Assert.Contains(lines.Entries, e => e.Message.StartsWith("The study's research service at ", StringComparison.Ordinal) && e.Message.Contains("cannot be reached", StringComparison.Ordinal));
        // Read from the same settings object that was handed to the run, after the run has ended.
        Assert.Contains("cannot be reached", settings.Study.Problem, StringComparison.Ordinal);
        Assert.NotEmpty(StoreFile.Pending(DataFolder));
    }

    [Fact]
    public void ChangedConsentTextsHaveAnotherVersionAndUnchangedOnesTheSame()
    {
        WriteStudy(Study(statement: "I agree."));
        var first = Settings().Study;
        var again = Settings().Study;
        // One text, the English statement, differs from the first file; that alone must change the
        // version.
        WriteStudy(Study(statement: "I agree to take part."));
        var changed = Settings().Study;

        Assert.Equal(first.ConsentVersion, again.ConsentVersion);
        Assert.NotEqual(first.ConsentVersion, changed.ConsentVersion);
        // The file has texts for English and Spanish, so Russian falls back to English. The values
        // come from the settings read before the file was rewritten, hence the old statement.
        Assert.Equal("I agree.", first.TextsFor(Game.Platform.SystemLanguage.Russian).Statement);
        Assert.Equal("Acepto.", first.TextsFor(Game.Platform.SystemLanguage.Spanish).Statement);
    }

    [Fact]
    public async Task AParticipantWhoAgreesHasRecordsAndTracesArriveWithTheConsentsVersionAndTheHashOfTheirSecret()
    {
        await using var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "service.db") });
        WriteStudy(Study(service.BaseAddress.AbsoluteUri, "I agree."));

        Assert.Equal(0, await RunAsync("--Study:Consent:UnattendedAnswer=agreed"));

        var version = Settings().Study.ConsentVersion;
        // A lower bound, since the number of records depends on how many games the bot finishes
        // within the frames.
        Assert.True(await service.Store.CountAsync() >= 2);
        var traces = 0;
        await foreach (var stored in service.Traces.ReadAllAsync(CancellationToken.None))
        {
            traces++;
            using var json = JsonDocument.Parse(stored.Trace.Json);
            var consent = json.RootElement.GetProperty("Consent");
            Assert.Equal("agreed", consent.GetProperty("Answer").GetString());
            Assert.Equal(version, consent.GetProperty("Version").GetString());
            Assert.Matches("^[0-9a-f]{64}$", consent.GetProperty("KeyHash").GetString());
        }

        // Without this count the loop's checks would pass on an empty store.
        Assert.True(traces >= 2);
        // The secret itself never leaves the computer, nor goes into the log.
        var secret = StoredConsent().GetProperty("secret").GetString()!;
        Assert.Matches("^[0-9a-f]{64}$", secret);
        // ReadAllText throws when the file is missing, so this also requires that the run wrote a
        // log.
        Assert.DoesNotContain(secret, File.ReadAllText(Path.Combine(DataFolder, "turnlab.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AParticipantWhoDoesNotAgreePlaysButNothingLeavesTheComputerOrIsKept()
    {
        await using var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = Path.Combine(folder, "service.db") });
        WriteStudy(Study(service.BaseAddress.AbsoluteUri, "I agree."));

        var output = new StringWriter();
        // The general consent is allowed and an analytics key is given, so that silence from
        // analytics comes from the declined study consent and not from analytics being switched
        // off.
        Assert.Equal(0, await RunAsync(output, "--Study:Consent:UnattendedAnswer=declined", "--Consent:UnattendedAnswer=allowed", "--Analytics:Key=5e3b1c0d9a8f7e6d5c4b3a2918070605"));

        using (var summary = JsonDocument.Parse(output.ToString()))
        {
            // Proves that games were really played, so that the zero counts below mean something.
            Assert.True(summary.RootElement.GetProperty("gameOvers").GetInt32() >= 2);
        }

        Assert.Equal(0, await service.Store.CountAsync());
        await foreach (var _ in service.Traces.ReadAllAsync(CancellationToken.None))
        {
            Assert.Fail("a trace reached the service");
        }

        Assert.Equal("declined", StoredConsent().GetProperty("answer").GetString());
        Assert.Empty(StoreFile.Pending(DataFolder));
        using (var db = StoreFile.OpenReadOnly(DataFolder))
        {
            // A missing entry counts as empty: either no traces were stored or what is stored
            // names no user.
            Assert.DoesNotContain("UserID", StoreFile.Text(db, "PendingTraces") ?? "", StringComparison.Ordinal);
        }

        var analytics = Path.Combine(DataFolder, "analytics.jsonl");
        // The file may exist with other kinds of lines; what it must not hold is an event.
        Assert.False(File.Exists(analytics) && File.ReadAllText(analytics).Contains("\"kind\":\"event\"", StringComparison.Ordinal));
        var kitEvents = Path.Combine(DataFolder, "kit-events.jsonl");
        Assert.False(File.Exists(kitEvents) && File.ReadAllText(kitEvents).Length > 0);
    }

    [Fact]
    public async Task AWithdrawalMadeOfflineIsKeptAndDeletesTheInstallationsRecordsWhenTheServiceIsBack()
    {
        var database = Path.Combine(folder, "service.db");
        int port;
        await using (var service = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = database }))
        {
            // Kept because study.json names this port: the service started later must listen on it
            // again to be found.
            port = service.BaseAddress.Port;
            WriteStudy(Study(service.BaseAddress.AbsoluteUri, "I agree."));
            Assert.Equal(0, await RunAsync("--Study:Consent:UnattendedAnswer=agreed"));
            Assert.True(await service.Store.CountAsync() >= 2);
        }

        // The service is down: the participant withdraws on the title.
        var study = Settings().Study;
        // Uses the same data folder as the run before, so the title finds that installation's
        // consent and its secret.
        var run = new TurnLab.Engine.RunServices(dataFolder: DataFolder, platform: () => new Game.Platform.GamePlatform
        {
            Study = study,
            Endpoints = new Game.Platform.Endpoints("", Settings().ResearchDataAddress, ""),
        });
        using (var title = new TurnLab.Engine.Hosting.HeadlessHost(Game.Scenes.GameScenes.BuildList(new Game.Scenes.GameOptions()), 1, services: run) { FailOnComponentErrors = false })
        {
            title.RunFrames(3);
            TurnLab.Engine.SceneObject.FindComponent<Game.Frontend.ResearchChoices>()!.Open();
            // The order matters: Withdraw is pressed first, then Confirm, and each button is
            // looked up just before its press.
            foreach (var button in new[] { "Withdraw", "Confirm" })
            {
                TurnLab.Engine.SceneObject.Find(button)!.GetComponent<TurnLab.Engine.UI.Button>()!.OnClick.Invoke();
            }

            // Gives the withdrawal some frames to be handled before the host is disposed and the
            // store is read.
            title.RunFrames(10);
        }

        using (var db = StoreFile.OpenReadOnly(DataFolder))
        {
            Assert.NotNull(StoreFile.Text(db, "PendingWithdrawal"));
        }

        // Opens the same database file, so the records sent earlier are there to be deleted.
        await using (var back = await ResearchServiceHost.StartAsync(new ResearchServiceOptions { DatabasePath = database, Port = port }))
        {
            // The run is told to agree again, yet no record may remain: the stored withdrawal
            // outweighs the unattended answer.
            Assert.Equal(0, await RunAsync("--Study:Consent:UnattendedAnswer=agreed"));
            Assert.Equal(0, await back.Store.CountAsync());
            using var http = new HttpClient { BaseAddress = back.BaseAddress };
            using var audit = JsonDocument.Parse(await http.GetStringAsync("deletions"));
            // Exactly one deletion is expected, made by the installation and covering at least the
            // two records counted earlier.
            var line = Assert.Single(audit.RootElement.EnumerateArray());
            Assert.Equal("installation", line.GetProperty("requestedBy").GetString());
            Assert.True(line.GetProperty("records").GetInt64() >= 2);
            await foreach (var _ in back.Traces.ReadAllAsync(CancellationToken.None))
            {
                Assert.Fail("a trace is left");
            }
        }

        using (var db = StoreFile.OpenReadOnly(DataFolder))
        {
            // The pending mark is gone once the service has carried out the deletion, while the
            // answer stays withdrawn.
            Assert.Null(StoreFile.Text(db, "PendingWithdrawal"));
            Assert.Equal("withdrawn", JsonDocument.Parse(StoreFile.Text(db, "ResearchConsent")!).RootElement.GetProperty("answer").GetString());
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and double braces insert a value. Values
    /// go in unescaped, so a quote or backslash in an argument would break the JSON.
    /// </summary>
    private static string Study(string service = "http://192.0.2.7:5080/", string statement = "I agree.") => $$"""
        {
          "Study": {
            "Name": "Pilot",
            "Service": "{{service}}",
            "Consent": {
              "Ask": true,
              "Texts": {
                "en": { "InformationSheet": "We study turns.", "Contact": "study@example.org", "Statement": "{{statement}}", "Retention": "Kept five years." },
                "es": { "InformationSheet": "Estudiamos giros.", "Contact": "study@example.org", "Statement": "Acepto.", "Retention": "Cinco años." }
              }
            }
          }
        }
        """;

    private JsonElement StoredConsent()
    {
        using var db = StoreFile.OpenReadOnly(DataFolder);
        using var json = JsonDocument.Parse(StoreFile.Text(db, "ResearchConsent")!);
        // The clone outlives the document, which is disposed on return.
        return json.RootElement.Clone();
    }

    private void WriteStudy(string text) => File.WriteAllText(Path.Combine(ProgramFolder, "study.json"), text);

    /// <summary>
    /// Loads the files afresh on each call, so a rewritten study.json is seen by the next call but
    /// not by settings already made.
    /// </summary>
    private DesktopSettings Settings(params string[] arguments) =>
        DesktopSettings.From(DesktopSettings.Load(arguments, ProgramFolder), _ => { });

    private Task<int> RunAsync(params string[] extra) => RunAsync(new StringWriter(), extra);

    private async Task<int> RunAsync(StringWriter output, params string[] extra)
    {
        // The fixed seed keeps the bot's play comparable between runs, and the caller's extra
        // arguments come last.
        var launch = LaunchOptions.Parse(["--headless", "--autoplay", "--frames", "9000", "--seed", "4", $"--DataFolder={DataFolder}", .. extra]);
        var settings = DesktopSettings.From(DesktopSettings.Load([.. launch.SettingArguments], ProgramFolder), _ => { });
        return await DesktopRun.RunAsync(launch, settings, new DebugLog(), output);
    }
}
