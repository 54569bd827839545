/*
 * Holds ad state and declares the ad operations, leaving all behaviour to subclasses. The public
 * flags are plain fields that nothing here ties to the similarly named query methods, so setting
 * one does not change what the other returns.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>Base of the kit's ad manager: the operations the facade forwards to.</summary>
public abstract class AbstractAdsManager
{
    public AdsState adsState;

    public bool IsInterstitialLoaded;

    public bool IsRewardedVideoLoaded;

    public bool IsRewardedVideoShowing;

    public abstract void SetValues(float InterstitialMinimalDelay, int NativeMinimalShowRate);

    public abstract bool IsInterstitialLoadedMethod();

    public abstract bool IsRewardedVideoLoadedMethod();

    public abstract bool IsRewardedVideoShowingMethod();

    public abstract void DisableInterstitialAds();

    public abstract void ShowInterstitial();

    /// <summary>
    /// Either callback may be null, so implementations must check before calling.
    /// </summary>
    public abstract void ShowRewarded(Action? onComplete, Action? onClose);

    public abstract void ShowBanner();

    public abstract void HideBanner();

    public abstract void OnUpdate();
}
