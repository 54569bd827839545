namespace TurnLab.Game.Platform;

/// <summary>
/// What the host provides to the game: the analytics service, the device, and the configured
/// addresses. The desktop program installs real ones at start; tests install fakes.
/// </summary>
public static class PlatformServices
{
    public static IProductAnalytics Analytics { get; set; } = new NullAnalytics();

    public static IDeviceInfo Device { get; set; } = new FixedDeviceInfo();

    public static Endpoints Endpoints { get; set; } = Endpoints.None;

    /// <summary>The analytics service key (a setting).</summary>
    public static string AnalyticsKey { get; set; } = "";
}
