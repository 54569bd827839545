using TurnLab.Engine;

namespace TurnLab.Game.Platform;

/// <summary>
/// What the host provides to the game, read from the active run's <see cref="GamePlatform"/>:
/// the analytics service, the device, and the configured addresses. A run built without one has
/// the defaults: no analytics, a fixed device, no addresses.
/// </summary>
public static class PlatformServices
{
    public static IProductAnalytics Analytics => Current.Analytics;

    public static IDeviceInfo Device => Current.Device;

    public static Endpoints Endpoints => Current.Endpoints;

    /// <summary>The analytics service key (a setting).</summary>
    public static string AnalyticsKey => Current.AnalyticsKey;

    private static GamePlatform Current => RunServices.Require().Platform<GamePlatform>();
}
