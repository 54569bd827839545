/*
 * Keeps two groups of static lists: the preferred networks, in order, and the queues, which start
 * empty. Nothing here copies one group into the other: callers read the preferences through the
 * ToInitList getters and put networks into the queues through the Add methods. Getters hand out
 * the stored lists themselves, so a change made by a caller is seen by later readers. The policy
 * address is worked out separately, from the application identifier alone.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The kit's class-wide settings: which networks it prefers per advert type and for analytics,
/// the queues built from them at start-up, and the privacy-policy address.
/// </summary>
public static class SettingsSDK
{
    /// <summary>Application-identifier prefixes and the policy each leads to; the first match wins.</summary>
    private static readonly (string Prefix, string Url)[] PolicyTable =
    [
        ("org.turnlab.", "https://turnlab.org/privacy/"),
        ("org.turnlab-research.", "https://turnlab.org/privacy/"),
        ("edu.turnlab.", "https://turnlab.org/privacy/study/"),
    ];

    private const string DefaultPolicyUrl = "https://turnlab.org/privacy/general/";

    public enum AdTypes
    {
        Interstitial = 0,
        Rewarded = 1,
        Banner = 2,
    }

    /// <summary>
    /// List order is the order of preference that callers receive. A type with no entry makes its
    /// ToInitList getter return null, not an empty list, so callers must handle both.
    /// </summary>
    public static Dictionary<AdTypes, List<AdNetwork>> PreferencesAdsSdks { get; } = new()
    {
        [AdTypes.Interstitial] = [AdNetwork.Mopub, AdNetwork.KestrixAds],
        [AdTypes.Rewarded] = [AdNetwork.Mopub],
        [AdTypes.Banner] = [AdNetwork.Mopub],
    };

    /// <summary>
    /// Keyed by text; GetAnalyticsToInitList looks up exactly "analytics", so renaming the key here
    /// alone would make it return null.
    /// </summary>
    public static Dictionary<string, List<AnalyticsNetwork>> PreferencesAnalyticsSdks { get; } = new()
    {
        ["analytics"] = [AnalyticsNetwork.Amplitude, AnalyticsNetwork.Kestrix],
    };

    internal static List<AdNetwork> existsInterstitialNetworksQueue { get; } = [];

    internal static List<AdNetwork> existsRewardedNetworksQueue { get; } = [];

    internal static List<AdNetwork> existsBannerNetworksQueue { get; } = [];

    internal static List<AnalyticsNetwork> existsAnalyticsNetworksQueue { get; } = [];

    public static List<AdNetwork>? GetInterstitialToInitList() => PreferencesAdsSdks.GetValueOrDefault(AdTypes.Interstitial);

    public static List<AdNetwork>? GetRewardedToInitList() => PreferencesAdsSdks.GetValueOrDefault(AdTypes.Rewarded);

    public static List<AdNetwork>? GetBannerToInitList() => PreferencesAdsSdks.GetValueOrDefault(AdTypes.Banner);

    public static void AddToAdsNetworkQueue(AdTypes adType, AdNetwork network)
    {
        var queue = Queue(adType);
        // Keeps a network at its first position: adding Mopub, KestrixAds, Mopub leaves Mopub,
        // KestrixAds. An undefined ad type has no queue and is ignored without an error.
        if (queue is not null && !queue.Contains(network))
        {
            queue.Add(network);
        }
    }

    /// <summary>
    /// Adds one by one through the single-network overload, so array order is kept and repeats are
    /// dropped; an empty array changes nothing.
    /// </summary>
    public static void AddToAdsNetworkQueue(AdTypes adType, AdNetwork[] networks)
    {
        foreach (var network in networks)
        {
            AddToAdsNetworkQueue(adType, network);
        }
    }

    public static List<AdNetwork>? GetAdsNetworksQueue(AdTypes adType)
    {
        switch (adType)
        {
            case AdTypes.Interstitial:
                Log.Info("GetAdsNetworksQueue Interstitial: " + existsInterstitialNetworksQueue.Count);
                return existsInterstitialNetworksQueue;
            case AdTypes.Rewarded:
                Log.Info("GetAdsNetworksQueue Rewarded: " + existsRewardedNetworksQueue.Count);
                return existsRewardedNetworksQueue;
            case AdTypes.Banner:
                // Returned without the count being logged, unlike the two cases above.
                return existsBannerNetworksQueue;
            default:
                return null;
        }
    }

    public static List<AnalyticsNetwork>? GetAnalyticsToInitList() => PreferencesAnalyticsSdks.GetValueOrDefault("analytics");

    public static List<AnalyticsNetwork> GetAnalyticsNetworksQueue() => existsAnalyticsNetworksQueue;

    /// <summary>
    /// No duplicate check, unlike the advert queues: adding the same network twice stores it twice,
    /// and the remove method below takes out just the first occurrence per call, returning false
    /// when there is none.
    /// </summary>
    public static void AddToAnalyticsNetworkQueue(AnalyticsNetwork network) => existsAnalyticsNetworksQueue.Add(network);

    public static bool RemoveFromAnalyticsNetworkQueue(AnalyticsNetwork network) => existsAnalyticsNetworksQueue.Remove(network);

    public static string GetPolicyUrl()
    {
        // Lowercased because the prefixes are lowercase and compared ordinally: "Org.TurnLab.Maze"
        // becomes "org.turnlab.maze" and matches the first row. The dot ending each prefix keeps
        // "org.turnlab-research.maze" from matching that row, so it goes on to the second.
        var identifier = PlatformServices.Device.ApplicationIdentifier.ToLowerInvariant();
        foreach (var (prefix, url) in PolicyTable)
        {
            if (identifier.StartsWith(prefix, StringComparison.Ordinal))
            {
                return url;
            }
        }

        return DefaultPolicyUrl;
    }

    /// <summary>Empties the queues the start-up fills (a new run in the same process: tests).</summary>
    internal static void ResetQueues()
    {
        // Clears in place, so anyone already holding a queue sees it emptied too. The preference
        // tables are left as they are.
        existsInterstitialNetworksQueue.Clear();
        existsRewardedNetworksQueue.Clear();
        existsBannerNetworksQueue.Clear();
        existsAnalyticsNetworksQueue.Clear();
    }

    private static List<AdNetwork>? Queue(AdTypes adType) => adType switch
    {
        AdTypes.Interstitial => existsInterstitialNetworksQueue,
        AdTypes.Rewarded => existsRewardedNetworksQueue,
        AdTypes.Banner => existsBannerNetworksQueue,
        _ => null,
    };
}
