/*
 * Drives the mediation service for one interstitial and one rewarded unit, keeping a loaded and a
 * loading flag for each. OnInitInterstitial starts the service, and its initialised notice
 * triggers the first requests. The OnBeginLoad methods request nothing: they subscribe the
 * handlers that move the flags. From then on the notices keep the cycle going, as a dismissal,
 * close or expiry requests the next advert and a failure schedules a retry. Showing leaves the
 * flags alone; they change with the notices that follow.
 */
namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>
/// The ad-mediation service's adapter: one interstitial and one rewarded ad unit from the
/// identifier store, loads that follow the service's notices, and a retry 30 seconds after a failure.
/// </summary>
public sealed class MopubNetwork : NetworkSingleton, INetworkInterstitial, INetworkRewarded
{
    private static readonly string[] MediatedNetworks = ["AdMob", "EngineAds", "AppLovin", "Facebook", "IronSource"];

    internal bool isInterstitialEnabled;
    internal bool isRewardedEnabled;
    /// <summary>
    /// Set only by the loaded notice and cleared when a new request starts, so it stays true while
    /// the advert is on screen.
    /// </summary>
    internal bool isInterstitialLoaded;
    internal bool isRewardedLoaded;
    internal Action? onComplete;
    internal Action? onClose;
    internal string interstitialAdUnit = "";
    internal string rewardedAdUnit = "";
    /// <summary>
    /// True from a request until its loaded or failed notice; meanwhile further requests for the
    /// unit are dropped.
    /// </summary>
    internal bool isInterstitialLoading;
    internal bool isRewardedLoading;
    internal bool isInited;

    /// <summary>
    /// The service object each group of handlers was added to, kept so that removal goes to that
    /// same object; null means not subscribed.
    /// </summary>
    private IAdMediation? interstitialNotices;
    private IAdMediation? rewardedNotices;
    private IAdMediation? initNotice;

    private static IAdMediation Sdk => PlatformServices.AdMediation;

    public void OnInitInterstitial()
    {
        // An empty identifier leaves the interstitial side disabled, and the service is then not
        // initialised from here.
        interstitialAdUnit = KestrixIDChecker.GetTokenByType(TokenType.Mopub_interstitial);
        isInterstitialEnabled = interstitialAdUnit.Length > 0;
        isInterstitialLoading = false;
        if (isInterstitialEnabled)
        {
            Initialize(interstitialAdUnit);
        }
    }

    public void OnInitRewarded(Action onComplete, Action onClose)
    {
        // Kept before any notice can arrive; KestrixRewardedWrapper passes relays that queue the
        // game's callbacks instead of running them at once.
        this.onComplete = onComplete;
        this.onClose = onClose;
        rewardedAdUnit = KestrixIDChecker.GetTokenByType(TokenType.Mopub_rewarded);
        isRewardedEnabled = rewardedAdUnit.Length > 0;
        isRewardedLoading = false;
    }

    public void OnBeginLoadInterstitial()
    {
        // One subscription whatever the number of loads begun, so a notice is handled once.
        UnsubscribeInterstitial();
        // The handlers have to be attached before the service reports a load, since readiness is
        // learned only from its notices.
        interstitialNotices = Sdk;
        interstitialNotices.InterstitialFailed += OnInterstitialFailed;
        interstitialNotices.InterstitialLoaded += OnInterstitialLoaded;
        interstitialNotices.InterstitialExpired += OnInterstitialExpired;
        interstitialNotices.InterstitialDismissed += OnInterstitialDismissed;
    }

    public bool IsInterstitialReady()
    {
        Log.Info("MopubNetwork IsInterstitialReady");
        return isInterstitialLoaded;
    }

    public void ShowInterstitial()
    {
        Log.Info(nameof(MopubNetwork) + " interstitial show...");
        Sdk.ShowInterstitial(interstitialAdUnit);
    }

    public bool IsInterstitialEnabled() => isInterstitialEnabled;

    public void OnBeginLoadRewarded()
    {
        // Dropping the earlier subscription first keeps a second call from running onComplete
        // twice for one reward.
        UnsubscribeRewarded();
        rewardedNotices = Sdk;
        rewardedNotices.RewardedFailed += OnRewardedFailed;
        rewardedNotices.RewardedLoaded += OnRewardedLoaded;
        rewardedNotices.RewardedExpired += OnRewardedExpired;
        rewardedNotices.RewardedClosed += OnRewardedClosed;
        rewardedNotices.RewardedReceived += OnRewardedReceived;
    }

    public bool IsRewardedReady() => isRewardedLoaded;

    public void ShowRewarded()
    {
        Log.Info(nameof(MopubNetwork) + " rewarded show...");
        Sdk.ShowRewarded(rewardedAdUnit, null);
    }

    public bool IsRewardedEnabled() => isRewardedEnabled;

    /// <summary>
    /// Target of the delayed retry: if another request has filled the slot during the wait, nothing
    /// is requested.
    /// </summary>
    public void LoadInterstitialIfNotLoaded()
    {
        if (!isInterstitialLoaded)
        {
            LoadInterstitial();
        }
    }

    public void LoadRewardedIfNotLoaded()
    {
        if (!isRewardedLoaded)
        {
            LoadRewarded();
        }
    }

    /// <summary>
    /// Detaches all three groups of handlers. isInited is left as it is, so a service that has
    /// already answered is not initialised again.
    /// </summary>
    internal void Unsubscribe()
    {
        UnsubscribeInterstitial();
        UnsubscribeRewarded();
        if (initNotice is not null)
        {
            initNotice.Initialized -= OnSdkInitialized;
            initNotice = null;
        }
    }

    private void Initialize(string adUnitId)
    {
        // isInited covers a service that has answered, initNotice one that was asked and has yet
        // to answer; either one stops a second start.
        if (isInited || initNotice is not null)
        {
            return;
        }

        // The consent answer is handed over before Initialize, and only on this one pass, so a
        // later change of the answer is not sent from here.
        if (KestrixLocator.getPlugin().CanShowPersonalizedAds)
        {
            Sdk.GrantConsent();
        }
        else
        {
            Sdk.RevokeConsent();
        }

        // Subscribed before the call, so a service that answers at once is still heard.
        initNotice = Sdk;
        initNotice.Initialized += OnSdkInitialized;
        Sdk.Initialize(adUnitId, MediatedNetworks, allowLegitimateInterest: false, logLevel: 0);
    }

    private void OnSdkInitialized()
    {
        // The plugins for an enabled unit are loaded before its first advert is requested below.
        if (isInterstitialEnabled)
        {
            Sdk.LoadPluginsForAdUnit(interstitialAdUnit);
        }

        if (isRewardedEnabled)
        {
            Sdk.LoadPluginsForAdUnit(rewardedAdUnit);
        }

        isInited = true;
        LoadInterstitial();
        LoadRewarded();
    }

    private void LoadInterstitial()
    {
        // Returns before touching the loaded flag, so overlapping triggers, such as an expiry
        // during a retry's request, end in one request.
        if (isInterstitialLoading)
        {
            return;
        }

        // The old advert stops counting as ready as soon as its replacement is requested, so
        // IsInterstitialReady gives false until the loaded notice.
        isInterstitialLoaded = false;
        isInterstitialLoading = true;
        Sdk.RequestInterstitial(interstitialAdUnit, "", "");
        Log.Info(nameof(MopubNetwork) + " interstitial ads begin to load...");
    }

    private void LoadRewarded()
    {
        if (isRewardedLoading)
        {
            return;
        }

        // Same order as for interstitials: the rewarded slot reads as not ready from here until
        // OnRewardedLoaded.
        isRewardedLoaded = false;
        isRewardedLoading = true;
        Sdk.RequestRewarded(rewardedAdUnit, null, null, null, 99999, 99999, null);
        Log.Info(nameof(MopubNetwork) + " rewarded ads begin to load...");
    }

    private void OnInterstitialFailed(string adUnit, string error)
    {
        // The service's notices carry the unit they concern; those for other units must not move
        // this unit's flags.
        if (adUnit != interstitialAdUnit)
        {
            return;
        }

        // Has to be cleared, or the retry would stop at the guard in LoadInterstitial. A failure
        // at second 100 is retried at about 130, unless an advert has loaded by then.
        isInterstitialLoading = false;
        KestrixLocator.getPlugin().ExecuteWithDelay(30f, LoadInterstitialIfNotLoaded);
        Log.Info(nameof(MopubNetwork) + " interstitial ads failed to load... " + error);
    }

    private void OnInterstitialLoaded(string adUnit)
    {
        if (adUnit != interstitialAdUnit)
        {
            return;
        }

        isInterstitialLoading = false;
        isInterstitialLoaded = true;
        Log.Info(nameof(MopubNetwork) + " interstitial ads loaded...");
    }

    private void OnInterstitialExpired(string adUnit)
    {
        if (adUnit == interstitialAdUnit)
        {
            LoadInterstitial();
        }
    }

    private void OnInterstitialDismissed(string adUnit)
    {
        // The shown advert is used up, so the next one is requested at once to be ready for a
        // later Show.
        if (adUnit == interstitialAdUnit)
        {
            LoadInterstitial();
        }
    }

    private void OnRewardedFailed(string adUnit, string error)
    {
        if (adUnit != rewardedAdUnit)
        {
            return;
        }

        // Releases the guard in LoadRewarded so that the delayed retry can send its request.
        isRewardedLoading = false;
        KestrixLocator.getPlugin().ExecuteWithDelay(30f, LoadRewardedIfNotLoaded);
        Log.Info(nameof(MopubNetwork) + " rewarded ads failed to load... " + error);
    }

    private void OnRewardedLoaded(string adUnit)
    {
        if (adUnit != rewardedAdUnit)
        {
            return;
        }

        isRewardedLoaded = true;
        isRewardedLoading = false;
        Log.Info(nameof(MopubNetwork) + " rewarded ads loaded...");
    }

    private void OnRewardedExpired(string adUnit)
    {
        if (adUnit == rewardedAdUnit)
        {
            LoadRewarded();
        }
    }

    private void OnRewardedClosed(string adUnit)
    {
        if (adUnit != rewardedAdUnit)
        {
            return;
        }

        // The close is reported before the next request starts; the reward itself is reported
        // separately by OnRewardedReceived, so closing alone grants nothing.
        onClose?.Invoke();
        LoadRewarded();
    }

    private void OnRewardedReceived(string adUnit, string label, float amount)
    {
        if (adUnit != rewardedAdUnit)
        {
            return;
        }

        Log.Info(nameof(MopubNetwork) + " rewarded shown...");
        // Only reports the reward; the next video is requested by the close notice. The label and
        // amount are not passed on.
        onComplete?.Invoke();
    }

    private void UnsubscribeInterstitial()
    {
        // Nothing is subscribed on the first load or after an earlier removal, so there is nothing
        // to detach.
        if (interstitialNotices is null)
        {
            return;
        }

        interstitialNotices.InterstitialFailed -= OnInterstitialFailed;
        interstitialNotices.InterstitialLoaded -= OnInterstitialLoaded;
        interstitialNotices.InterstitialExpired -= OnInterstitialExpired;
        interstitialNotices.InterstitialDismissed -= OnInterstitialDismissed;
        interstitialNotices = null;
    }

    private void UnsubscribeRewarded()
    {
        if (rewardedNotices is null)
        {
            return;
        }

        rewardedNotices.RewardedFailed -= OnRewardedFailed;
        rewardedNotices.RewardedLoaded -= OnRewardedLoaded;
        rewardedNotices.RewardedExpired -= OnRewardedExpired;
        rewardedNotices.RewardedClosed -= OnRewardedClosed;
        rewardedNotices.RewardedReceived -= OnRewardedReceived;
        // Null marks the group as detached, which makes a repeated call harmless.
        rewardedNotices = null;
    }
}
