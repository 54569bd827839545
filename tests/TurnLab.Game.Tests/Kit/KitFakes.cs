using TurnLab.Game.Ads.Scripts;
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Tests.Kit;

/// <summary>The native kit as the tests see it: every call recorded, the interstitial ready when told.</summary>
internal sealed class RecordingNativeKit : INativeKit
{
    public List<string[]> Events { get; } = [];

    public List<(string Token, bool Personalized)> Inits { get; } = [];

    public int Loads { get; private set; }

    public int Shows { get; private set; }

    public bool Ready { get; set; }

    /// <summary>
    /// Returns true whatever the arguments, so the code under test meets no failed start here; the
    /// debug flag is not recorded.
    /// </summary>
    public bool Init(string kitToken, bool debug, bool personalizedAds)
    {
        Inits.Add((kitToken, personalizedAds));
        return true;
    }

    public void SetPersonalizedAds(bool allowed) => Changes.Add(allowed);

    public List<bool> Changes { get; } = [];

    public void LoadInterstitial() => Loads++;

    /// <summary>
    /// Ready changes only when the test sets it: neither LoadInterstitial nor ShowInterstitial
    /// touches it, so a load does not make the interstitial available.
    /// </summary>
    public bool IsInterstitialLoaded() => Ready;

    /// <summary>
    /// The object and method names are dropped and nothing is called back, so a test that needs the
    /// closing notice has to deliver it itself.
    /// </summary>
    public void ShowInterstitial(string objectName, string methodName) => Shows++;

    public string GetUser() => "user-1";

    public void LogEvent(params string[] texts) => Events.Add(texts);
}

/// <summary>The ad-mediation service driven by the test: requests are recorded, notices raised by hand.</summary>
internal sealed class ScriptedAdMediation : IAdMediation
{
    public event Action? Initialized;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, string>? InterstitialFailed;

    public event Action<string>? InterstitialExpired;

    public event Action<string>? InterstitialDismissed;

    public event Action<string>? RewardedLoaded;

    public event Action<string, string>? RewardedFailed;

    public event Action<string>? RewardedExpired;

    public event Action<string>? RewardedClosed;

    public event Action<string, string, float>? RewardedReceived;

    public event Action? ConsentDialogLoaded;

    public event Action<string>? ConsentDialogFailed;

    public event Action? ConsentStatusChanged;

    public bool ShouldShowConsentDialog { get; set; }

    /// <summary>
    /// Stays null until GrantConsent or RevokeConsent is called, which lets a test tell "never
    /// passed on" from a refusal.
    /// </summary>
    public bool? Consent { get; private set; }

    public List<string> Initializations { get; } = [];

    public List<string> InterstitialRequests { get; } = [];

    public List<string> RewardedRequests { get; } = [];

    /// <summary>
    /// Interstitials and rewarded ads share one list, so the order across both kinds can be
    /// checked; the prefix tells them apart, as in "rewarded rew-1".
    /// </summary>
    public List<string> Shown { get; } = [];

    public int ConsentDialogLoads { get; private set; }

    public void GrantConsent() => Consent = true;

    public void RevokeConsent() => Consent = false;

    /// <summary>
    /// Records one string per call, the ad unit, a space and the networks joined by commas, and
    /// does not raise Initialized; the flow waits until the test calls RaiseInitialized.
    /// </summary>
    public void Initialize(string adUnitId, IReadOnlyList<string> mediatedNetworks, bool allowLegitimateInterest, int logLevel) =>
        Initializations.Add(adUnitId + " " + string.Join(",", mediatedNetworks));

    public void LoadPluginsForAdUnit(string adUnit)
    {
    }

    public void RequestInterstitial(string adUnit, string keywords, string userDataKeywords) => InterstitialRequests.Add(adUnit);

    public void ShowInterstitial(string adUnit) => Shown.Add("interstitial " + adUnit);

    public void RequestRewarded(string adUnit, string? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId) =>
        RewardedRequests.Add(adUnit);

    public void ShowRewarded(string adUnit, string? customData) => Shown.Add("rewarded " + adUnit);

    public void LoadConsentDialog() => ConsentDialogLoads++;

    public void ShowConsentDialog()
    {
    }

    /// <summary>
    /// Like the other Raise methods, this runs the subscribers before it returns and does nothing
    /// when there are none.
    /// </summary>
    public void RaiseInitialized() => Initialized?.Invoke();

    public void RaiseInterstitialLoaded(string adUnit) => InterstitialLoaded?.Invoke(adUnit);

    public void RaiseInterstitialFailed(string adUnit, string error) => InterstitialFailed?.Invoke(adUnit, error);

    public void RaiseInterstitialExpired(string adUnit) => InterstitialExpired?.Invoke(adUnit);

    public void RaiseInterstitialDismissed(string adUnit) => InterstitialDismissed?.Invoke(adUnit);

    public void RaiseRewardedLoaded(string adUnit) => RewardedLoaded?.Invoke(adUnit);

    public void RaiseRewardedFailed(string adUnit, string error) => RewardedFailed?.Invoke(adUnit, error);

    public void RaiseRewardedExpired(string adUnit) => RewardedExpired?.Invoke(adUnit);

    public void RaiseRewardedClosed(string adUnit) => RewardedClosed?.Invoke(adUnit);

    /// <summary>
    /// The reward is fixed at 1 "coins"; only the ad unit can vary.
    /// </summary>
    public void RaiseRewardedReceived(string adUnit) => RewardedReceived?.Invoke(adUnit, "coins", 1);

    public void RaiseConsentDialogLoaded() => ConsentDialogLoaded?.Invoke();

    public void RaiseConsentDialogFailed() => ConsentDialogFailed?.Invoke("failed");

    public void RaiseConsentStatusChanged() => ConsentStatusChanged?.Invoke();
}

/// <summary>A fresh kit for every test: the kit's class-wide state forgotten, fakes installed, a given identifier JSON.</summary>
internal static class KitWorld
{
    /// <summary>
    /// The ad units sit under the google_play platform while the two keys sit in the top-level
    /// params, so both levels are exercised. Tests compare against these literal values, for
    /// example "int-1" in the recorded initializations.
    /// </summary>
    public const string Identifiers = """
        {
          "params": { "amplitude": "key-amp", "kestrix_token": "kit-token" },
          "platforms": [ { "platform": "google_play", "params": { "mopub_interstitial": "int-1", "mopub_rewarded": "rew-1" } } ]
        }
        """;

    public static RecordingAnalytics Analytics => (RecordingAnalytics)PlatformServices.Analytics;

    public static RecordingNativeKit Native => (RecordingNativeKit)PlatformServices.NativeKit;

    public static ScriptedAdMediation Mediation => (ScriptedAdMediation)PlatformServices.AdMediation;

    /// <summary>
    /// A single slot filled by Fresh and emptied by TakeRun or TakeRunOf; a second Fresh replaces a
    /// run nobody took, without disposing it.
    /// </summary>
    private static RunServices? prepared;

    /// <summary>
    /// A fresh run (in-memory store, fakes; the consent dialog answers <paramref name="consentAnswer"/>)
    /// that the next host of <see cref="StartWithKit"/> or <see cref="TakeRun"/> runs on.
    /// </summary>
    public static RunServices Fresh(string identifiers = Identifiers, string consentAnswer = "0", bool euUser = false, IDeviceInfo? device = null, string pricing = "")
    {
        prepared = new RunServices(platform: () => new GamePlatform
        {
            Endpoints = new Endpoints("", "", pricing),
            Analytics = new RecordingAnalytics(),
            Device = device ?? new FixedDeviceInfo(),
            NativeKit = new RecordingNativeKit(),
            AdMediation = new ScriptedAdMediation(),
            ConsentDialog = new AnsweringConsentDialog(consentAnswer, euUser),
        });
        // These classes keep their state in statics that outlive a run, so without the resets a
        // test would see queues, factories or registrations left by the one before it.
        SettingsSDK.ResetQueues();
        AnalyticsFactory.Reset();
        NetworksFactory.Reset();
        KestrixAds.ResetNative();
        KestrixPlugin.ResetRegistration();
        PolicyChecker.ResetRegistration();
        TokenInformation.CurrentInstance = null;
        KestrixIDSettings.Use(KestrixIDSettings.FromJson(identifiers));
        return prepared;
    }

    /// <summary>The run made by <see cref="Fresh"/>, for a host of the test's own.</summary>
    public static RunServices TakeRun()
    {
        // Throws both when Fresh was not called and when its run has already been taken. Emptying
        // the slot keeps two hosts from sharing one run, so each further host needs its own Fresh.
        var run = prepared ?? throw new InvalidOperationException("Call Fresh first.");
        prepared = null;
        return run;
    }

    /// <summary>Takes <paramref name="run"/> for a test without a host (the test disposes it).</summary>
    public static RunServices TakeRunOf(RunServices run)
    {
        // Empties the slot without checking that it held this run, so a later TakeRun throws
        // instead of handing a host the run the test now owns.
        prepared = null;
        return run;
    }

    /// <summary>
    /// The sink belongs to the run that Require returns at the moment of the call, so call it after
    /// Fresh and before the steps whose messages matter.
    /// </summary>
    public static CapturingLogSink CaptureLog() => new(RunServices.Require());

    /// <summary>A build list of <paramref name="count"/> scenes; the first holds the kit's plugin object.</summary>
    public static HeadlessHost StartWithKit(int count = 2, Action<KestrixPlugin>? configure = null, float frameSeconds = 0.1f)
    {
        var scenes = new List<SceneDefinition>
        {
            new("KitScene", _ =>
            {
                // The object starts inactive so that all three components are in place and
                // configure has changed the plugin before SetActive brings them to life.
                var obj = new SceneObject("Kit", active: false);
                obj.AddComponent<AnalyticsManager>();
                obj.AddComponent<KestrixAds>();
                var plugin = obj.AddComponent<KestrixPlugin>();
                configure?.Invoke(plugin);
                obj.SetActive(true);
            }),
        };
        // Counts from 1 because the kit scene is already in the list: a count of 2 gives KitScene
        // and Next1, and a count of 1 or less still gives KitScene alone.
        for (var i = 1; i < count; i++)
        {
            scenes.Add(new SceneDefinition("Next" + i, _ => { }));
        }

        return new HeadlessHost(scenes, 0, frameSeconds, TakeRun());
    }

    public static KestrixPlugin Plugin => KestrixPlugin.Registered ?? throw new InvalidOperationException("No kit facade.");
}
