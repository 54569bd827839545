namespace TurnLab.Game.Ads.Scripts;

/// <summary>Banners over a queue of networks: declared for the ad manager, never created (no network offers banners).</summary>
public sealed class KestrixBannerWrapper
{
}
