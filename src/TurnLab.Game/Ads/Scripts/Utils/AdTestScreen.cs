using System.Globalization;

namespace TurnLab.Game.Ads.Scripts.Utils;

/// <summary>
/// The advert test screen's logic: shows whether an interstitial and a rewarded video are loaded,
/// the placements and prices the price receiver recorded, and what the requests led to.
/// </summary>
public sealed class AdTestScreen : Behaviour
{
    internal const int LineCount = 6;

    /// <summary>Price rows shown: the heading, then the table's first entries.</summary>
    internal const int PriceLineCount = 12;
    private const float RefreshSeconds = 1f;

    [Serialized]
    internal Label[] lines = [];

    [Serialized]
    internal Label[] priceLines = [];

    private string lastResult = "no request yet";
    private float clock = RefreshSeconds;

    public void RequestInterstitial()
    {
        var kit = KestrixLocator.getPlugin();
        var loaded = kit.IsInterstitialLoaded;
        kit.ShowInterstitial();
        lastResult = loaded ? "interstitial requested" : "interstitial requested, none loaded";
        Log.Info("Ad test: " + lastResult);
        Refresh();
    }

    public void RequestRewarded()
    {
        var kit = KestrixLocator.getPlugin();
        var loaded = kit.IsRewardedVideoLoaded;
        kit.ShowRewardedVideoAd(() => Report("reward received"), () => Report("rewarded video closed"));
        lastResult = loaded ? "rewarded video requested" : "rewarded video requested, none loaded";
        Log.Info("Ad test: " + lastResult);
        Refresh();
    }

    // The facade exists from the first frame: made here when the run did not start at the start-up screen.
    protected override void OnFirstFrame() => KestrixLocator.getPlugin();

    protected override void OnFrame()
    {
        clock += GameTime.UnscaledDeltaTime;
        if (clock >= RefreshSeconds)
        {
            Refresh();
        }
    }

    private void Report(string what)
    {
        lastResult = what;
        Log.Info("Ad test: " + what);
    }

    private void Refresh()
    {
        clock = 0;
        var kit = KestrixLocator.getPlugin();
        var receiver = MopubReceiver.Instance;
        var prices = receiver?.Prices ?? [];
        string[] texts =
        [
            "Interstitial loaded: " + YesNo(kit.IsInterstitialLoaded),
            "Rewarded video loaded: " + YesNo(kit.IsRewardedVideoLoaded) + (kit.IsRewardedVideoShowing ? " (showing)" : ""),
            "Last interstitial: " + Placement(receiver?.InterstitialString, receiver?.InterstitialPrice),
            "Last rewarded: " + Placement(receiver?.RewardedString, receiver?.RewardedPrice),
            "Personalised adverts: " + YesNo(kit.CanShowPersonalizedAds),
            "Last request: " + lastResult,
        ];
        for (var i = 0; i < lines.Length && i < texts.Length; i++)
        {
            lines[i].Text = texts[i];
        }

        for (var i = 0; i < priceLines.Length; i++)
        {
            priceLines[i].Text = i == 0
                ? "Price table: " + prices.Length.ToString(CultureInfo.InvariantCulture) + " placements"
                : i - 1 < prices.Length ? PriceText(prices[i - 1], i == priceLines.Length - 1 ? prices.Length - (i - 1) : 1) : "";
        }
    }

    private static string YesNo(bool value) => value ? "yes" : "no";

    private static string Placement(string? placement, float? price) =>
        string.IsNullOrEmpty(placement) ? "none yet" : placement + " at " + (price ?? 0).ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>One entry of the table; the last row says how many more there are when they do not fit.</summary>
    private static string PriceText(PlacementPrice price, int remaining) => remaining > 1
        ? "and " + remaining.ToString(CultureInfo.InvariantCulture) + " more"
        : price.Placement + " = " + price.Price.ToString("0.00", CultureInfo.InvariantCulture);
}
