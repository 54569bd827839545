/*
 * Plays the game headless with a bot and checks that a consent answer changed in mid-run takes
 * hold without a restart. The scripted dialog answers "1" at start-up and "0" when ConsentButton
 * reopens the question. The analytics file's line count is taken just after the withdrawal and
 * must be the same two game overs later. The mediation and the native kit are checked on both
 * sides of the change, so the test sees them switch.
 */
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;
using TurnLab.Kit;

namespace TurnLab.Tests;

/// <summary>A player who withdraws advert consent from the title is not tracked for the rest of the same launch.</summary>
public sealed class PrivacyChoicesTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("turnlab-privacy-").FullName;

    [Fact]
    public void WithdrawingAdvertConsentStopsAnalyticsAndTellsTheMediationAndTheNativeKitAtOnce()
    {
        var analyticsPath = Path.Combine(folder, "analytics.jsonl");
        var kitSettings = new KitSettings { Unattended = true, UnattendedCloseSeconds = 0.5f, Seed = 3 };
        // Declared before the host, so it is disposed after it: the game stops running before the
        // analytics and the native kit it uses are closed.
        using var analytics = new JsonLinesAnalytics(analyticsPath);
        using var nativeKit = new DesktopNativeKit(NativeKitState.Open(Path.Combine(folder, "kit-native.json")), kitSettings, Path.Combine(folder, "kit-events.jsonl"));
        var mediation = new DesktopAdMediation(kitSettings);
        var run = new RunServices(seed: 3, platform: () => new GamePlatform
        {
            Analytics = analytics,
            AnalyticsKey = "5e3b1c0d9a8f7e6d5c4b3a2918070605",
            Device = new FixedDeviceInfo(),
            NativeKit = nativeKit,
            AdMediation = mediation,
            // Allowed at start-up, withdrawn when the question is reopened.
            ConsentDialog = new ScriptedAnswers("1", "0"),
        });
        using var host = new HeadlessHost(GameScenes.BuildList(new GameOptions { Autoplay = true, Seed = 3 }), 0, services: run) { FailOnComponentErrors = false };
        // At least one event must be on file first; without it, an unchanged line count later
        // would prove nothing about the withdrawal.
        Assert.True(host.RunUntil(() => EventCount(analyticsPath) > 0 && host.World.ActiveScene.Name == "Game", 20_000));
        Assert.True(mediation.PartnerConsent);
        Assert.True(nativeKit.PersonalizedAds);

        new SceneObject("PrivacyChoices").AddComponent<ConsentButton>().ShowConsentDialog();
        // The dialog posts its answer to the main thread instead of returning it, so a frame runs
        // before the baseline is counted.
        host.RunFrame();
        var linesAtWithdrawal = File.ReadAllLines(analyticsPath).Length;

        var gameOvers = 0;
        void Count(object sender) => gameOvers++;
        TurnLab.Game.Core.GameState.GameOverEvent += Count;
        try
        {
            Assert.True(host.RunUntil(() => gameOvers >= 2, 60_000), "the bot played no two games after the withdrawal");
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test.
            TurnLab.Game.Core.GameState.GameOverEvent -= Count;
        }

        Assert.Equal(linesAtWithdrawal, File.ReadAllLines(analyticsPath).Length);
        Assert.True(analytics.OptOut);
        Assert.False(mediation.PartnerConsent);
        Assert.False(nativeKit.PersonalizedAds);
        Assert.False(KestrixPlugin.Registered!.CanShowPersonalizedAds);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Gives 0 while the file does not exist yet, so the wait can poll from the first frame.
    /// </summary>
    private static int EventCount(string path) =>
        File.Exists(path) ? File.ReadAllLines(path).Count(l => l.Contains("\"kind\":\"event\"", StringComparison.Ordinal)) : 0;

    /// <summary>A consent dialog that gives its answers in turn, one per question.</summary>
    private sealed class ScriptedAnswers(params string[] answers) : IConsentDialog
    {
        private int asked;

        /// <summary>
        /// The index stops at the last answer: with "1", "0" the first question gets "1", and the
        /// second and later ones get "0".
        /// </summary>
        public void ShowDialog(bool forceAsk, bool testMode, string policyUrl, string objectName, string methodName) =>
            World.Require().MainThread.PostMessage(objectName, methodName, answers[Math.Min(asked++, answers.Length - 1)]);

        public bool IsEuUser() => true;
    }
}
