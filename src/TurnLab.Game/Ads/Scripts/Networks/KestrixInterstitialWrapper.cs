/*
 * Asks the networks' adapters in turn for an interstitial and lets the first ready one show. The
 * constructor obtains and initialises one adapter per distinct network, Load starts them all, and
 * Show walks the order fixed at construction. Readiness is polled from the adapters on each call,
 * so no loaded state is kept here.
 */
namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>Interstitials over an ordered queue of networks: the first ready network shows.</summary>
public sealed class KestrixInterstitialWrapper
{
    private readonly Dictionary<AdNetwork, INetworkInterstitial> networkWrappers = [];
    private readonly AdNetwork[] networksQueue;

    public KestrixInterstitialWrapper(IEnumerable<AdNetwork> networks)
    {
        var queue = new List<AdNetwork>();
        foreach (var network in networks)
        {
            // A repeated network keeps its first place and is initialised once: A, B, A gives the
            // queue A, B.
            if (networkWrappers.ContainsKey(network))
            {
                continue;
            }

            var adapter = NetworksFactory.GetWrapperFor(network).GetInterstitial();
            adapter.OnInitInterstitial();
            networkWrappers[network] = adapter;
            queue.Add(network);
        }

        networksQueue = [.. queue];
    }

    public bool IsLoaded
    {
        get
        {
            // The order is read from the settings each time; a null queue counts as empty and
            // gives false, so Show does nothing.
            foreach (var network in SettingsSDK.GetAdsNetworksQueue(SettingsSDK.AdTypes.Interstitial) ?? [])
            {
                var adapter = networkWrappers.GetValueOrDefault(network) ?? NetworksFactory.GetWrapperFor(network).GetInterstitial();
                if (adapter.IsInterstitialReady())
                {
                    return true;
                }
            }

            return false;
        }
    }

    public void Load()
    {
        foreach (var adapter in networkWrappers.Values)
        {
            adapter.OnBeginLoadInterstitial();
        }
    }

    public void Show()
    {
        if (!IsLoaded)
        {
            return;
        }

        foreach (var network in networksQueue)
        {
            if (TryShow(network))
            {
                return;
            }
        }
    }

    private bool TryShow(AdNetwork network)
    {
        // False sends Show on to the next network: with A not ready and B ready, B shows and the
        // loop ends.
        if (!networkWrappers.TryGetValue(network, out var adapter) || !adapter.IsInterstitialReady())
        {
            return false;
        }

        Log.Info("Show " + network + " interstitial");
        adapter.ShowInterstitial();
        return true;
    }
}
