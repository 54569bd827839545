namespace TurnLab.Game.Ads.Scripts;

/// <summary>Kinds of advert placement, for callers of the kit.</summary>
public enum AdPlacement
{
    Interstitial = 0,
    Rewarded = 1,
    Banner = 2,
    Native = 3,
}
