/*
 * Sets out the calls by which KestrixPlugin's analytics side is driven, as implemented by
 * AnalyticsManager. SetValues has to run after the analytics queue is built and before events are
 * sent, because events sent earlier find no wrapper. The named calls choose their own network and
 * event name, while the SendEvent family leaves both to the caller.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>The kit's analytics dispatcher: routes events to the wrappers of the networks they name.</summary>
public interface IAnalyticsManager
{
    void GetStatus();

    /// <summary>
    /// Reads the queue and makes the wrappers active; calling it again adds only networks not yet
    /// present.
    /// </summary>
    void SetValues();

    /// <summary>
    /// The implementation sends this and the three calls below to Amplitude alone, with the
    /// argument joined to the event name.
    /// </summary>
    void RewardRequested(string rewardType);

    void RewardReceived(string rewardType);

    void NewCreatureWasOpened(string creatureInfo);

    void LevelReached(int levelIndex);

    void SessionStart(Dictionary<string, object?> dict);

    void setUserProperties(Dictionary<string, object?> dict);

    /// <summary>
    /// The dictionary holds the event's properties; its values may be null, and the wrappers turn
    /// those into empty text.
    /// </summary>
    void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork targetNetwork);

    /// <summary>
    /// Equals one single-network call for each array element, in order, repeats included.
    /// </summary>
    void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, AnalyticsNetwork[] targetNetworks);

    /// <summary>
    /// The first text names the event and the later ones are its parameters, here and in the longer
    /// overloads.
    /// </summary>
    void SendEvent(string p1, string p2, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks);

    void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork);

    void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks);

    /// <summary>
    /// Behaves exactly like the SendEvent overload with the same arguments in AnalyticsManager.
    /// </summary>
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
}
