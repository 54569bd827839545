namespace TurnLab.Game.Platform;

/// <summary>
/// The publisher's native kit: its own interstitial, the user ids it keeps and its event log.
/// Answers come back later as text messages to a named scene object (the main-thread queue).
/// </summary>
public interface INativeKit
{
    /// <summary>Must precede the other calls; the result is only worth logging.</summary>
    bool Init(string kitToken, bool debug, bool personalizedAds);

    /// <summary>The player changed the personalised-adverts answer after the kit started.</summary>
    void SetPersonalizedAds(bool allowed);

    void LoadInterstitial();

    bool IsInterstitialLoaded();

    /// <summary>Shows the kit's interstitial; "ad_closed" goes to <paramref name="objectName"/>.<paramref name="methodName"/> when it closes.</summary>
    void ShowInterstitial(string objectName, string methodName);

    /// <summary>The user ids the kit knows, as one text.</summary>
    string GetUser();

    /// <summary>Records an event: its name, then up to four parameters.</summary>
    void LogEvent(params string[] texts);
}
