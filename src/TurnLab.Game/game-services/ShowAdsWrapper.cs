/*
 * Counts game overs against a random target while the component is active. Reaching the target
 * reports the request to analytics, asks the kit for an interstitial and starts a new count. The
 * banner handlers only write log lines, when showBanner is set.
 */
using System.Globalization;
using TurnLab.Game.Ads.Scripts;
using TurnLab.Research.Contract;

namespace TurnLab.Game.GameServices;

/// <summary>
/// Asks the kit for an interstitial every few game overs, the number drawn anew from
/// <see cref="showingAdsInRange"/> (both ends included) after every request.
/// </summary>
public sealed class ShowAdsWrapper : Behaviour
{
    [Serialized]
    internal IntRange showingAdsInRange = new(2, 5);

    [Serialized]
    internal bool showBanner;

    /// <summary>
    /// Overwritten by the draw in OnCreate, so a serialized value does not last.
    /// </summary>
    [Serialized]
    internal int targetValue;

    [Serialized]
    internal int currentValue;

    protected override void OnCreate() => DrawTarget();

    protected override void OnActivate()
    {
        GameState.RestartGameProccessEvent += ShowBannerAds_EventHandle;
        GameState.GameOverEvent += HideBannerAds_EventHandle;
        GameState.GameOverEvent += TryToShowInterstitial_EventHandle;
    }

    protected override void OnDeactivate()
    {
        // The events are static and would go on calling this component if it stayed subscribed.
        GameState.RestartGameProccessEvent -= ShowBannerAds_EventHandle;
        GameState.GameOverEvent -= HideBannerAds_EventHandle;
        GameState.GameOverEvent -= TryToShowInterstitial_EventHandle;
    }

    private void DrawTarget()
    {
        currentValue = 0;
        // Range leaves out its upper end, hence the + 1: 2..5 becomes Range(2, 6), giving 2, 3, 4
        // or 5.
        targetValue = SharedRandom.Range(showingAdsInRange.min, showingAdsInRange.max + 1);
    }

    internal void TryToShowInterstitial_EventHandle(object aSender)
    {
        currentValue += 1;
        if (currentValue >= targetValue)
        {
            // Without a reporter in the scene only the report is skipped; the interstitial is
            // still requested.
            SceneObject.FindComponent<AnalyticsKestrixWrapper>()?.ConfirmAds();
            KestrixLocator.getPlugin().ShowInterstitial();
            // Also zeroes the count, which would otherwise stay at the target and trigger a
            // request on every later game over.
            DrawTarget();
            Log.Info("ADs wrapper: ShowInterstitial");
            return;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "ADs wrapper: It's wrong time to load Ads: current try {0}, target try {1}", currentValue, targetValue));
    }

    private void ShowBannerAds_EventHandle(object aSender)
    {
        if (showBanner)
        {
            Log.Info("ADs wrapper: ShowBannerAds");
        }
    }

    private void HideBannerAds_EventHandle(object aSender)
    {
        if (showBanner)
        {
            Log.Info("ADs wrapper: HideBannerAds");
        }
    }
}
