/*
 * Ties consent, adverts and analytics together behind one object that lives for the whole run.
 * OnCreate registers the first live facade, subscribes LoadNextScene and Init to
 * OnGdprDialogClosed, then runs the consent gate. The gate either raises that event at once or
 * opens the dialog, whose answer comes back by name to OnPolicyCheckerClosed, which stores it and
 * raises the event. Init then builds the ad queues and manager before the analytics queue. The
 * remaining public methods mostly forward to the ad manager or the analytics dispatcher and do
 * nothing when that is null.
 */
using System.Collections;
using TurnLab.Engine.Storage;
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The kit's facade, on the kit's plugin object (with the dispatcher and the native bridge),
/// which survives scene loads. On creation it runs the consent gate; when the gate closes it
/// loads the next scene of the build list and initialises the ad side (queues, ad manager, a
/// one-second timer for rewarded callbacks) and the analytics side (queue, dispatcher).
/// Until then ad queries answer false, ad requests do nothing and analytics reach nobody.
/// </summary>
public sealed class KestrixPlugin : Behaviour, IKestrix
{
    /// <summary>
    /// Starts false and changes only in OnPolicyCheckerClosed and TakeChangedAnswer.
    /// AmplitudeAnalytics reads it to decide on opt-out, so it must be set before analytics start.
    /// </summary>
    public bool CanShowPersonalizedAds { get; private set; }

    /// <summary>
    /// The scene's default; RunConsentGate replaces it when the store holds
    /// SAVE_KEY_NEED_GDPR_REQUEST.
    /// </summary>
    [Serialized]
    internal bool needGdprRequest = true;

    /// <summary>
    /// Handed to the ad manager when InitAds makes it, so a later change does not reach a manager
    /// that already exists.
    /// </summary>
    [Serialized]
    internal float InterstitialMinimalDelay = 5.0f;

    [Serialized]
    internal int NativeMinimalShowRate = 20;

    /// <summary>
    /// Raised when the gate closes, whether the player answered or no question was needed. Handlers
    /// run in the order they subscribed.
    /// </summary>
    public event Action? OnGdprDialogClosed;

    /// <summary>
    /// Null until Init, which is why GetUserIds answers the empty text before then.
    /// </summary>
    private KestrixAds? _kestrixAds;
    /// <summary>
    /// Set at the end of InitAds, so it is already true while the analytics queue is still being
    /// built.
    /// </summary>
    private bool _inited;
    private bool _preInited;
    /// <summary>
    /// Shared by all facades: the first live one holds it, later ones destroy themselves in
    /// OnCreate, and OnDestroy clears it.
    /// </summary>
    private static KestrixPlugin? _instance;
    /// <summary>
    /// Found in OnCreate rather than Init, and null when the object has no dispatcher; analytics
    /// calls are then dropped.
    /// </summary>
    private AnalyticsManager? _analyticsManager;
    private AbstractAdsManager? _adsManager;
    private IConsentDialog? contestDialogClass;

    /// <summary>Whether the closed gate loads the next scene: set for the start-up scene's facade only.</summary>
    [Serialized]
    internal bool loadNextSceneOnGate = true;

    /// <summary>The registered facade, if it is still alive.</summary>
    internal static KestrixPlugin? Registered => EngineObject.IsAlive(_instance) ? _instance : null;

    internal bool IsInited => _inited;

    internal AbstractAdsManager? AdsManager => _adsManager;

    internal AnalyticsManager? Analytics => _analyticsManager;

    public bool IsInterstitialLoaded => _adsManager?.IsInterstitialLoadedMethod() ?? false;

    public bool IsRewardedVideoLoaded => _adsManager?.IsRewardedVideoLoadedMethod() ?? false;

    public bool IsRewardedVideoShowing => _adsManager?.IsRewardedVideoShowingMethod() ?? false;

    public SceneObject GetPluginObject() => SceneObject;

    /// <summary>
    /// Runs as a handler of OnGdprDialogClosed but can also be called directly; once InitAds has
    /// completed, further calls return at once, so queues and timer are not set up twice.
    /// </summary>
    public void Init()
    {
        if (_inited)
        {
            return;
        }

        _kestrixAds = GetComponent<KestrixAds>() ?? SceneObject.AddComponent<KestrixAds>();
        InitAds();
        BuildAnalyticsQueue();
        // Comes after BuildAnalyticsQueue, so the dispatcher starts with the queue already filled.
        _analyticsManager?.SetValues();
    }

    public void DisableAds() => _adsManager?.DisableInterstitialAds();

    public void ShowInterstitial() => _adsManager?.ShowInterstitial();

    /// <summary>
    /// Before Init there is no ad manager, so neither callback is run; a caller must not wait for
    /// onClose without checking IsRewardedVideoLoaded first.
    /// </summary>
    public void ShowRewardedVideoAd(Action? onWatchCompleted, Action? onClose) => _adsManager?.ShowRewarded(onWatchCompleted, onClose);

    /// <summary>
    /// Native adverts are not offered: the icon and label stay untouched and there is no click
    /// action to return.
    /// </summary>
    public Action? ShowNativeOn(Image icon, Label label) => null;

    /// <summary>
    /// The wait runs as a routine on this object, which is kept across scene loads, so a callback
    /// may fire after the scene that asked for it is gone. A null callback starts nothing.
    /// </summary>
    public void ExecuteWithDelay(float delay, Action? callback)
    {
        if (callback is null)
        {
            return;
        }

        StartRoutine(CallAfter(delay, callback));
    }

    public void SendSessionStart(Dictionary<string, object?> dict) => _analyticsManager?.SessionStart(dict);

    public void setUserProperties(Dictionary<string, object?> dict) => _analyticsManager?.setUserProperties(dict);

    /// <summary>
    /// This and the overloads below pass their arguments unchanged to the dispatcher's method of
    /// the same name; the target is either one network or an array of them.
    /// </summary>
    public void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(name, dict, targetNetwork);

    public void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(name, dict, targetNetworks);

    public void SendEvent(string p1, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(p1, targetNetwork);

    public void SendEvent(string p1, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(p1, targetNetworks);

    public void SendEvent(string p1, string p2, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(p1, p2, targetNetwork);

    public void SendEvent(string p1, string p2, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(p1, p2, targetNetworks);

    public void SendEvent(string p1, string p2, string p3, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(p1, p2, p3, targetNetwork);

    public void SendEvent(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(p1, p2, p3, targetNetworks);

    public void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(p1, p2, p3, p4, targetNetwork);

    public void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(p1, p2, p3, p4, targetNetworks);

    public void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEvent(p1, p2, p3, p4, p5, targetNetwork);

    public void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEvent(p1, p2, p3, p4, p5, targetNetworks);

    public void SendEventForced(string name, Dictionary<string, object?> dict) => _analyticsManager?.SendEventForced(name, dict);

    public void SendEventForced(string p1, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEventForced(p1, targetNetwork);

    public void SendEventForced(string p1, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEventForced(p1, targetNetworks);

    public void SendEventForced(string p1, string p2, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEventForced(p1, p2, targetNetwork);

    public void SendEventForced(string p1, string p2, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEventForced(p1, p2, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEventForced(p1, p2, p3, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEventForced(p1, p2, p3, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEventForced(p1, p2, p3, p4, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEventForced(p1, p2, p3, p4, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork) => _analyticsManager?.SendEventForced(p1, p2, p3, p4, p5, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks) => _analyticsManager?.SendEventForced(p1, p2, p3, p4, p5, targetNetworks);

    public void SendEventLevelReached(int levelIndex) => _analyticsManager?.LevelReached(levelIndex);

    public void SendEventRewardRequested(string rewardType) => _analyticsManager?.RewardRequested(rewardType);

    public void SendEventRewardReceived(string rewardType) => _analyticsManager?.RewardReceived(rewardType);

    public void SendEventNewCreatureWasOpened(string creatureInfo) => _analyticsManager?.NewCreatureWasOpened(creatureInfo);

    public string GetUserIds() => _kestrixAds?.GetUserIds() ?? "";

    /// <summary>The consent dialog's answer, sent by name: "1" allows personalised adverts, anything else does not.</summary>
    public void OnPolicyCheckerClosed(string message)
    {
        // The comparison is exact, so "0", an empty text or "true" all count as a refusal.
        CanShowPersonalizedAds = message == "1";
        KeyValueStore.Current.SetInt(KestrixSDKConstants.SAVE_KEY_CAN_SHOW_PERSONALIZED_ADS, CanShowPersonalizedAds ? 1 : 0);
        // The answer is written out before the event is raised, because the handlers go on to load
        // a scene and start the services.
        KeyValueStore.Current.Flush();
        needGdprRequest = false;
        OnGdprDialogClosed?.Invoke();
    }

    /// <summary>The answer the player gave when the question was reopened (already stored by the dialog's checker).</summary>
    internal void TakeChangedAnswer(bool allowed) => CanShowPersonalizedAds = allowed;

    /// <summary>Forgets the registered facade (a new run in the same process: tests).</summary>
    internal static void ResetRegistration() => _instance = null;

    protected override void OnCreate()
    {
        // The native side and the consent dialog call back by object name, so the name must be in
        // place before the gate can open the dialog.
        SceneObject.Name = KestrixAds.GAME_OBJECT_NAME;
        _analyticsManager = GetComponent<AnalyticsManager>();
        if (!EngineObject.IsAlive(_instance))
        {
            // Reached only when no live facade is registered, so a duplicate does not begin
            // another run.
            Utils.KitRunState.BeginRun();
            _instance = this;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            // A second facade, for example from loading its scene again, removes its whole object
            // and returns before it can subscribe or ask for consent.
            EngineObject.Destroy(SceneObject);
            return;
        }

        if (_preInited)
        {
            return;
        }

        _preInited = true;
        // Subscribed before Init, so the scene load is requested first and the services are
        // initialised after it.
        OnGdprDialogClosed += LoadNextScene;
        OnGdprDialogClosed += Init;
        // Must precede the gate: when no question is needed the gate closes inside this very call
        // and may load the next scene, which would otherwise take this object with it.
        SceneManager.KeepAcrossLoads(SceneObject);
        RunConsentGate();
    }

    protected override void OnDestroy()
    {
        OnGdprDialogClosed -= LoadNextScene;
        OnGdprDialogClosed -= Init;
        // A duplicate being destroyed also gets here; the check keeps it from unregistering the
        // live facade. Removing handlers it did not add has no effect.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private void LoadNextScene()
    {
        if (!loadNextSceneOnGate)
        {
            return;
        }

        var active = SceneManager.ActiveScene.BuildIndex;
        // The last scene of the build list has no successor. With three scenes, index 0 loads 1,
        // while index 2 fails 2 < 2 and stays.
        if (active < SceneManager.BuildSceneCount - 1)
        {
            SceneManager.LoadScene(active + 1);
        }
    }

    private static IEnumerator CallAfter(float delay, Action callback)
    {
        yield return new WaitSeconds(delay);
        callback();
    }

    /// <summary>
    /// Queues the preferred networks that have a token for this kind of advert, in list order. The
    /// token name is the lower-case network name plus the suffix: Mopub with "_rewarded" looks up
    /// "mopub_rewarded", and an empty answer skips it. A null list adds nothing.
    /// </summary>
    private static void BuildQueue(List<AdNetwork>? preferred, string suffix, SettingsSDK.AdTypes adType)
    {
        foreach (var network in preferred ?? [])
        {
            if (KestrixIDChecker.GetTokenByName(network.ToString().ToLowerInvariant() + suffix).Length > 0)
            {
                SettingsSDK.AddToAdsNetworkQueue(adType, network);
            }
        }
    }

    private void RunConsentGate()
    {
        var store = KeyValueStore.Current;
        // A stored value wins over the scene's setting: 1 asks, any other number does not. Without
        // the key the setting stands.
        if (store.HasKey(KestrixSDKConstants.SAVE_KEY_NEED_GDPR_REQUEST))
        {
            needGdprRequest = store.GetInt(KestrixSDKConstants.SAVE_KEY_NEED_GDPR_REQUEST) == 1;
        }

        if (!needGdprRequest || CanShowPersonalizedAds)
        {
            // Nothing to ask, so the handlers run right here, still within OnCreate.
            OnGdprDialogClosed?.Invoke();
            return;
        }

        contestDialogClass = PlatformServices.ConsentDialog;
        // The answer arrives later as a call by object and method name, so OnPolicyCheckerClosed
        // must stay public and keep its single text parameter.
        contestDialogClass.ShowDialog(false, false, SettingsSDK.GetPolicyUrl(), SceneObject.Name, nameof(OnPolicyCheckerClosed));
    }

    private void InitAds()
    {
        if (_inited)
        {
            return;
        }

        BuildQueue(SettingsSDK.GetInterstitialToInitList(), "_interstitial", SettingsSDK.AdTypes.Interstitial);
        // The kit's own network joins the interstitial queue without a token check, after the
        // preferred ones; rewarded and banner queues get no such entry and can stay empty.
        SettingsSDK.AddToAdsNetworkQueue(SettingsSDK.AdTypes.Interstitial, AdNetwork.KestrixAds);
        BuildQueue(SettingsSDK.GetRewardedToInitList(), "_rewarded", SettingsSDK.AdTypes.Rewarded);
        BuildQueue(SettingsSDK.GetBannerToInitList(), "_banner", SettingsSDK.AdTypes.Banner);
        _adsManager = new AdsManager(InterstitialMinimalDelay, NativeMinimalShowRate);
        StartRepeating(CheckRewardEvent, 1f, 1f);
        // Set last, so if a step above throws, Init is not blocked from running again.
        _inited = true;
    }

    private void BuildAnalyticsQueue()
    {
        SettingsSDK.AddToAnalyticsNetworkQueue(AnalyticsNetwork.Kestrix);
        foreach (var network in SettingsSDK.GetAnalyticsToInitList() ?? [])
        {
            // Kestrix needs no token of its own here; another network does, under its lower-case
            // name, such as "amplitude".
            if (network == AnalyticsNetwork.Kestrix || KestrixIDChecker.GetTokenByName(network.ToString().ToLowerInvariant()).Length > 0)
            {
                SettingsSDK.AddToAnalyticsNetworkQueue(network);
            }
        }
    }

    /// <summary>
    /// Called by the timer InitAds starts, one second after it and each second from then on.
    /// </summary>
    private void CheckRewardEvent() => _adsManager?.OnUpdate();
}
