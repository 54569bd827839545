namespace TurnLab.Game.Ads.Scripts;

/// <summary>States an ad manager can report (the kit's manager stays at <see cref="None"/>).</summary>
public enum AdsState
{
    None = 0,
    Inited = 1,
    Initializing = 2,
    Failed = 3,
    Loading = 4,
    Ready = 5,
    Expired = 6,
}
