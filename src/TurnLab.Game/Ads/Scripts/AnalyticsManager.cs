/*
 * Keeps the list of active analytics wrappers and sends every event to those whose type matches
 * the requested network. SetValues fills the list from the settings queue, taking wrappers from
 * AnalyticsFactory and initialising them where needed. The named helpers, such as LevelReached,
 * build an event name and go through the same SendEvent overloads as outside callers. The array
 * overloads call the single-network ones, and these all end in WrappersOf, so an event for a
 * network with no wrapper in the list vanishes without an error.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The kit's analytics dispatcher, on the kit's plugin object: an ordered list of network
/// wrappers (each once, in the order the queue first named its network), and routing of every
/// call to the wrappers of the networks it names. Calls before <see cref="SetValues"/> reach nobody.
/// </summary>
public sealed class AnalyticsManager : Behaviour, IAnalyticsManager
{
    /// <summary>
    /// Only SetValues adds to this list and nothing removes from it, so a wrapper stays active for
    /// the life of this component.
    /// </summary>
    private readonly List<AbstractAnalytics> analyticsNetworksWrappers = [];

    internal IReadOnlyList<AbstractAnalytics> Wrappers => analyticsNetworksWrappers;

    public void GetStatus()
    {
    }

    /// <summary>
    /// May be called again after the queue has grown: the factory returns the same instance per
    /// network, so wrappers already listed are recognised and only new ones are added.
    /// </summary>
    public void SetValues()
    {
        foreach (var network in SettingsSDK.GetAnalyticsNetworksQueue())
        {
            var wrapper = AnalyticsFactory.GetWrapperFor(network);
            // The factory answers null for a network without a wrapper, such as Tenjin, and that
            // entry is skipped.
            if (wrapper is null || analyticsNetworksWrappers.Contains(wrapper))
            {
                continue;
            }

            // Wrappers outlive this component in the factory, so one may arrive already
            // initialised. KestrixAnalytics does not report itself as initialised, so its Init
            // runs here whenever it is added.
            if (!wrapper.isInited)
            {
                wrapper.Init();
            }

            // Added whatever the outcome of Init, since isInited is not looked at again. An
            // exception from Init would end the loop before this step.
            analyticsNetworksWrappers.Add(wrapper);
        }
    }

    /// <summary>
    /// The type becomes part of the event name: "coins" is sent as "RequestReward_coins", with no
    /// parameters.
    /// </summary>
    public void RewardRequested(string rewardType) => SendEvent("RequestReward_" + rewardType, AnalyticsNetwork.Amplitude);

    public void RewardReceived(string rewardType) => SendEvent("ReceiveReward_" + rewardType, AnalyticsNetwork.Amplitude);

    public void NewCreatureWasOpened(string creatureInfo) => SendEvent("Open creature_" + creatureInfo, AnalyticsNetwork.Amplitude);

    /// <summary>
    /// The invariant culture keeps the event name the same on every device: level 12 is
    /// "ReachLevel_12".
    /// </summary>
    public void LevelReached(int levelIndex) =>
        SendEvent("ReachLevel_" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), AnalyticsNetwork.Amplitude);

    /// <summary>
    /// Sent as an ordinary event with properties; the wrapper's own SessionStart is not called.
    /// </summary>
    public void SessionStart(Dictionary<string, object?> dict) => SendEvent("Session_Start", dict, AnalyticsNetwork.Amplitude);

    /// <summary>
    /// Reaches the Amplitude wrapper alone, and does nothing while that wrapper is not in the list.
    /// </summary>
    public void setUserProperties(Dictionary<string, object?> dict)
    {
        foreach (var wrapper in WrappersOf(AnalyticsNetwork.Amplitude))
        {
            wrapper.SetUserProperties(dict);
        }
    }

    public void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(name, dict);
        }
    }

    /// <summary>
    /// Sends in array order. A network named twice gets the event twice, an empty array sends
    /// nothing, and an exception for one network keeps the event from those after it.
    /// </summary>
    public void SendEvent(string name, Dictionary<string, object?> dict, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(name, dict, network);
        }
    }

    public void SendEvent(string p1, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(p1);
        }
    }

    public void SendEvent(string p1, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(p1, network);
        }
    }

    /// <summary>
    /// The first text is the event name and the rest are its parameters; how they are labelled is
    /// up to the wrapper.
    /// </summary>
    public void SendEvent(string p1, string p2, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(p1, p2);
        }
    }

    public void SendEvent(string p1, string p2, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(p1, p2, network);
        }
    }

    public void SendEvent(string p1, string p2, string p3, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(p1, p2, p3);
        }
    }

    public void SendEvent(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(p1, p2, p3, network);
        }
    }

    public void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(p1, p2, p3, p4);
        }
    }

    public void SendEvent(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(p1, p2, p3, p4, network);
        }
    }

    public void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork)
    {
        foreach (var wrapper in WrappersOf(targetNetwork))
        {
            wrapper.SendEvent(p1, p2, p3, p4, p5);
        }
    }

    public void SendEvent(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks)
    {
        foreach (var network in targetNetworks)
        {
            SendEvent(p1, p2, p3, p4, p5, network);
        }
    }

    /// <summary>
    /// The forced variants take the same path as SendEvent: they skip no check and give no stronger
    /// promise of delivery.
    /// </summary>
    public void SendEventForced(string p1, AnalyticsNetwork targetNetwork) => SendEvent(p1, targetNetwork);

    public void SendEventForced(string p1, AnalyticsNetwork[] targetNetworks) => SendEvent(p1, targetNetworks);

    public void SendEventForced(string p1, string p2, AnalyticsNetwork targetNetwork) => SendEvent(p1, p2, targetNetwork);

    public void SendEventForced(string p1, string p2, AnalyticsNetwork[] targetNetworks) => SendEvent(p1, p2, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork targetNetwork) => SendEvent(p1, p2, p3, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, AnalyticsNetwork[] targetNetworks) => SendEvent(p1, p2, p3, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork targetNetwork) => SendEvent(p1, p2, p3, p4, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, string p4, AnalyticsNetwork[] targetNetworks) => SendEvent(p1, p2, p3, p4, targetNetworks);

    public void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork targetNetwork) => SendEvent(p1, p2, p3, p4, p5, targetNetwork);

    public void SendEventForced(string p1, string p2, string p3, string p4, string p5, AnalyticsNetwork[] targetNetworks) => SendEvent(p1, p2, p3, p4, p5, targetNetworks);

    /// <summary>
    /// Names no network and therefore goes to Amplitude; this overload is not part of
    /// IAnalyticsManager.
    /// </summary>
    public void SendEventForced(string name, Dictionary<string, object?> dict) => SendEvent(name, dict, AnalyticsNetwork.Amplitude);

    // A walk over the list as it stands; an error in a wrapper ends the walk and reaches the caller.
    private IEnumerable<AbstractAnalytics> WrappersOf(AnalyticsNetwork network)
    {
        // Walking by index rather than with foreach means a wrapper added to the list during the
        // walk does not make it throw.
        for (var i = 0; i < analyticsNetworksWrappers.Count; i++)
        {
            if (analyticsNetworksWrappers[i].type == network)
            {
                yield return analyticsNetworksWrappers[i];
            }
        }
    }
}
