using TurnLab.Engine;

namespace TurnLab.Game.Platform;

/// <summary>
/// What the host provides to the game, read from the active run's <see cref="GamePlatform"/>:
/// the analytics service, the device, the configured addresses, the publisher kit's native side
/// and the ad-mediation service. A run built without one has
/// the defaults: no analytics, a fixed device, no addresses.
/// </summary>
public static class PlatformServices
{
    public static IProductAnalytics Analytics => Current.Analytics;

    public static IDeviceInfo Device => Current.Device;

    public static Endpoints Endpoints => Current.Endpoints;

    /// <summary>Whether <see cref="Endpoints"/> can be read without waiting for them (a service still starting).</summary>
    public static bool EndpointsKnown => Current.EndpointsReady?.Invoke() ?? true;

    /// <summary>The publisher's native kit (its interstitial, user ids and event log).</summary>
    public static INativeKit NativeKit => Current.NativeKit;

    /// <summary>The native personalised-adverts question.</summary>
    public static IConsentDialog ConsentDialog => Current.ConsentDialog;

    /// <summary>The ad-mediation service.</summary>
    public static IAdMediation AdMediation => Current.AdMediation;

    /// <summary>The analytics service key (a setting).</summary>
    public static string AnalyticsKey => Current.AnalyticsKey;

    /// <summary>The study this build belongs to.</summary>
    public static StudySettings Study => Current.Study;

    private static GamePlatform Current => RunServices.Require().Platform<GamePlatform>();
}
