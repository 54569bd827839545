/*
 * Contract through which KestrixInterstitialWrapper initialises, loads, polls and shows one
 * network's interstitials.
 */
namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>An ad network's interstitial side.</summary>
public interface INetworkInterstitial
{
    void OnInitInterstitial();

    void OnBeginLoadInterstitial();

    bool IsInterstitialReady();

    void ShowInterstitial();

    bool IsInterstitialEnabled();
}
