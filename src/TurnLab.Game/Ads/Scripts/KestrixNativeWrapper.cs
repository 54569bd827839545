namespace TurnLab.Game.Ads.Scripts;

/// <summary>Native adverts over a queue of networks: declared for the ad manager, never created (native adverts are not offered).</summary>
public sealed class KestrixNativeWrapper
{
}
