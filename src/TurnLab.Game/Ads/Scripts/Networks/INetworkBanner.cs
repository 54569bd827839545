namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>An ad network's banner side (no network offers one).</summary>
public interface INetworkBanner
{
    void OnInitBanner();

    void OnLoadBanner();

    void OnHideBanner();

    bool IsBannerEnabled();
}
