namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>Base of the network adapters: a capability the adapter lacks is served by the network that supports nothing.</summary>
public abstract class NetworkSingleton
{
    public INetworkInterstitial GetInterstitial() => this as INetworkInterstitial ?? NetworksFactory.GetDummy();

    public INetworkRewarded GetRewarded() => this as INetworkRewarded ?? NetworksFactory.GetDummy();

    public INetworkNative GetNative() => this as INetworkNative ?? NetworksFactory.GetDummy();
}
