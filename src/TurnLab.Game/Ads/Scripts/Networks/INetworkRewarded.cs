namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>An ad network's rewarded-video side; the callbacks are the wrapper's relays.</summary>
public interface INetworkRewarded
{
    void OnInitRewarded(Action onComplete, Action onClose);

    void OnBeginLoadRewarded();

    bool IsRewardedReady();

    void ShowRewarded();

    bool IsRewardedEnabled();
}
