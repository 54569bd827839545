/*
 * Puts adverts, delayed calls and analytics behind one interface, so game code needs no knowledge
 * of the managers beneath. KestrixPlugin implements it by forwarding to an ad manager and an
 * analytics dispatcher. Calls are allowed before initialisation has finished, but then queries
 * answer false and requests have no effect, so callers should ask whether an advert is loaded
 * before relying on its callbacks.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The game's one way into the publisher kit: adverts, delayed calls for the network adapters,
/// and analytics routed to the kit's networks. <see cref="KestrixLocator.getPlugin"/> hands it out.
/// </summary>
public interface IKestrix
{
    /// <summary>
    /// The object that carries the kit's components; AdsManager looks up or adds the native bridge
    /// on it.
    /// </summary>
    SceneObject GetPluginObject();

    bool IsInterstitialLoaded { get; }

    bool IsRewardedVideoLoaded { get; }

    bool IsRewardedVideoShowing { get; }

    /// <summary>The player's answer to the personalised-adverts question in this run; false until answered.</summary>
    bool CanShowPersonalizedAds { get; }

    /// <summary>
    /// Runs by itself when the consent gate closes; further calls after a successful one do
    /// nothing.
    /// </summary>
    void Init();

    /// <summary>
    /// Turns off interstitials only; rewarded adverts stay available.
    /// </summary>
    void DisableAds();

    /// <summary>
    /// Silently does nothing if no interstitial is loaded or the minimal delay since the last one
    /// has not passed.
    /// </summary>
    void ShowInterstitial();

    /// <summary>
    /// Neither callback runs when no rewarded advert is loaded, so do not wait on them without
    /// checking IsRewardedVideoLoaded.
    /// </summary>
    void ShowRewardedVideoAd(Action? onWatchCompleted, Action? onClose);

    /// <summary>Native adverts are not offered: always no action.</summary>
    Action? ShowNativeOn(Image icon, Label label);

    /// <summary>
    /// A null callback is ignored and no wait is started.
    /// </summary>
    void ExecuteWithDelay(float delay, Action? callback);

    /// <summary>
    /// Goes to Amplitude as the event "Session_Start" with these properties.
    /// </summary>
    void SendSessionStart(Dictionary<string, object?> dict);

    void setUserProperties(Dictionary<string, object?> dict);

    void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork targetNetwork);

    void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks);

    /// <summary>
    /// Takes no network because it goes to Amplitude.
    /// </summary>
    void SendEventForced(string name, Dictionary<string, object?> dict);

    void SendEventForced(string p1, AnalyticsNetwork targetNetwork);

    void SendEventForced(string p1, AnalyticsNetwork[] targetNetworks);

    void SendEventForced(string p1, string p2, AnalyticsNetwork targetNetwork);

    void SendEventForced(string p1, string p2, AnalyticsNetwork[] targetNetworks);

    void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork targetNetwork);

    void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks);

    void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork);

    void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks);

    void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork);

    void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks);

    void SendEventLevelReached(int levelIndex);

    void SendEventRewardRequested(string rewardType);

    void SendEventRewardReceived(string rewardType);

    void SendEventNewCreatureWasOpened(string creatureInfo);

    /// <summary>
    /// Comes from the native bridge, and is empty until Init has attached it.
    /// </summary>
    string GetUserIds();
}
