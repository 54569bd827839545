namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>The one adapter per ad network, made on first request and kept for the process.</summary>
public static class NetworksFactory
{
    private static DummyNetwork? instanceDummyNetwork;
    private static KestrixNetwork? instanceKestrixAds;
    private static MopubNetwork? instanceMopubNetwork;

    public static NetworkSingleton GetWrapperFor(AdNetwork network) => network switch
    {
        AdNetwork.Mopub => instanceMopubNetwork ??= new MopubNetwork(),
        AdNetwork.KestrixAds => instanceKestrixAds ??= new KestrixNetwork(),
        _ => GetDummy(),
    };

    public static DummyNetwork GetDummy() => instanceDummyNetwork ??= new DummyNetwork();

    /// <summary>Forgets the adapters (a new run in the same process: tests).</summary>
    internal static void Reset()
    {
        instanceMopubNetwork?.Unsubscribe();
        instanceDummyNetwork = null;
        instanceKestrixAds = null;
        instanceMopubNetwork = null;
    }
}
