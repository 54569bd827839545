namespace TurnLab.Game.Ads.Scripts;

/// <summary>The ad networks the kit can name; only <see cref="KestrixAds"/> and <see cref="Mopub"/> have adapters.</summary>
public enum AdNetwork
{
    KestrixAds = 0,
    Admob = 1,
    EngineAds = 2,
    Vungle = 3,
    Adcolony = 4,
    Tapjoy = 5,
    Facebook = 6,
    Applovin = 7,
    Chartboost = 8,
    None = 9,
    IronSource = 10,
    AppNext = 11,
    Mopub = 12,
}
