/*
 * Holds one interstitial and one rewarded wrapper and passes the game's advert requests to them.
 * Construction finds or adds the native bridge on the plugin object, then builds both wrappers
 * from network queues and starts loading them at once, so the queues have to be filled beforehand.
 * A show request does nothing when its wrapper is absent or not loaded, and interstitials must
 * also pass a time check. The owner has to call OnUpdate regularly to drive the rewarded side.
 */
using TurnLab.Game.Ads.Scripts.Networks;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The kit's ad manager: an interstitial and a rewarded wrapper over the kit's queues, and the
/// minimal delay between two interstitials (the first of a run is never held back).
/// </summary>
public sealed class AdsManager : AbstractAdsManager
{
    /// <summary>
    /// Game time in seconds of the last interstitial shown; zero means none yet.
    /// </summary>
    private float _lastTimeInterstitialShown;
    public float InterstitialMinimalDelay;
    public int NativeMinimalShowRate;
    private KestrixInterstitialWrapper? _interstitial;
    private KestrixRewardedWrapper? _rewarded;
#pragma warning disable CS0169, IDE0051 // declared for banner and native adverts, which no network offers
    private KestrixBannerWrapper? _banner;
    private KestrixNativeWrapper? _native;
#pragma warning restore CS0169, IDE0051
    private KestrixAds? _kestrixAds;

    public AdsManager()
        : this(5.0f, 20)
    {
    }

    public AdsManager(float interstitialMinimalDelay, int nativeMinimalShowRate)
    {
        InterstitialMinimalDelay = interstitialMinimalDelay;
        NativeMinimalShowRate = nativeMinimalShowRate;
        var pluginObject = KestrixLocator.getPlugin().GetPluginObject();
        _kestrixAds = pluginObject.GetComponent<KestrixAds>() ?? pluginObject.AddComponent<KestrixAds>();
        CreateWrappersOverTheKitsQueues();
    }

    /// <summary>
    /// Takes the queues from the caller instead of reading them from SettingsSDK.
    /// </summary>
    public AdsManager(float interstitialMinimalDelay, int nativeMinimalShowRate, IEnumerable<AdNetwork> interstitialQueue, IEnumerable<AdNetwork> rewardedQueue)
    {
        InterstitialMinimalDelay = interstitialMinimalDelay;
        NativeMinimalShowRate = nativeMinimalShowRate;
        var pluginObject = KestrixLocator.getPlugin().GetPluginObject();
        _kestrixAds = pluginObject.GetComponent<KestrixAds>() ?? pluginObject.AddComponent<KestrixAds>();
        CreateInterstitial(interstitialQueue);
        CreateRewarded(rewardedQueue);
    }

    internal KestrixAds? Bridge => _kestrixAds;

    public override void SetValues(float InterstitialMinimalDelay, int NativeMinimalShowRate)
    {
        this.InterstitialMinimalDelay = InterstitialMinimalDelay;
        this.NativeMinimalShowRate = NativeMinimalShowRate;
        // Replaces both wrappers and starts their loading again, which also brings back
        // interstitials dropped by DisableInterstitialAds.
        CreateWrappersOverTheKitsQueues();
    }

    public override bool IsInterstitialLoadedMethod() => _interstitial?.IsLoaded ?? false;

    public override bool IsRewardedVideoLoadedMethod() => _rewarded?.IsLoaded ?? false;

    public override bool IsRewardedVideoShowingMethod() => _rewarded?.IsShowing ?? false;

    /// <summary>
    /// Without the wrapper the loaded query answers false and ShowInterstitial does nothing, while
    /// rewarded adverts carry on.
    /// </summary>
    public override void DisableInterstitialAds() => _interstitial = null;

    public override void ShowInterstitial()
    {
        var now = (float)GameTime.Time;
        // With a delay of 5 and the last advert at 12, a call at 16 fails (12 < 11), one at
        // exactly 17 fails too (12 < 12), and one at 17.5 passes. A last time under 0.5 counts as
        // none shown.
        var delayAllows = _lastTimeInterstitialShown < 0.5f || _lastTimeInterstitialShown < now - InterstitialMinimalDelay;
        if (delayAllows && _interstitial is not null && _interstitial.IsLoaded)
        {
            _interstitial.Show();
            // Recorded only when an advert was really requested, so a refused call does not
            // lengthen the wait.
            _lastTimeInterstitialShown = now;
        }
    }

    public override void ShowRewarded(Action? onComplete, Action? onClose)
    {
        if (_rewarded is not null && _rewarded.IsLoaded)
        {
            // The callbacks are handed over only here; when nothing is loaded neither of them is
            // called.
            _rewarded.Show(onComplete, onClose);
        }
    }

    public override void ShowBanner() => throw new NotImplementedException("Banners are not offered.");

    public override void HideBanner() => throw new NotImplementedException("Banners are not offered.");

    public override void OnUpdate() => _rewarded?.OnUpdate();

    // The interstitial side is made and loading before the rewarded queue is read.
    private void CreateWrappersOverTheKitsQueues()
    {
        CreateInterstitial(SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial) ?? []);
        CreateRewarded(SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Rewarded) ?? []);
    }

    private void CreateInterstitial(IEnumerable<AdNetwork> queue)
    {
        _interstitial = new KestrixInterstitialWrapper(queue);
        _interstitial.Load();
    }

    private void CreateRewarded(IEnumerable<AdNetwork> queue)
    {
        _rewarded = new KestrixRewardedWrapper(queue);
        _rewarded.Load();
    }
}
