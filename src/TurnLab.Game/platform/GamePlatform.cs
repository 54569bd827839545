namespace TurnLab.Game.Platform;

/// <summary>
/// The game's platform services for one run: the analytics service, the device, the
/// configured addresses, the publisher kit's native side and the ad-mediation service. The desktop program builds real ones, tests build fakes, and the run's
/// services (<see cref="TurnLab.Engine.RunServices"/>) carry them; game code reads them through
/// <see cref="PlatformServices"/>.
/// </summary>
public sealed class GamePlatform
{
    public IProductAnalytics Analytics { get; init; } = new NullAnalytics();

    public IDeviceInfo Device { get; init; } = new FixedDeviceInfo();

    private readonly Endpoints endpoints = Endpoints.None;

    /// <summary>The configured addresses; with <see cref="EndpointsLater"/> set, reading them waits until they are known.</summary>
    public Endpoints Endpoints
    {
        get => EndpointsLater is { } later ? later() : endpoints;
        init => endpoints = value;
    }

    /// <summary>Addresses known only later (a service still starting): reading them waits for them.</summary>
    public Func<Endpoints>? EndpointsLater { get; init; }

    /// <summary>Whether the addresses are known, so reading them does not wait (always, without <see cref="EndpointsLater"/>).</summary>
    public Func<bool>? EndpointsReady { get; init; }

    /// <summary>The publisher's native kit (its interstitial, user ids and event log).</summary>
    public INativeKit NativeKit { get; init; } = new NullNativeKit();

    /// <summary>The native personalised-adverts question; the default answers "not allowed" at once.</summary>
    public IConsentDialog ConsentDialog { get; init; } = new AnsweringConsentDialog();

    /// <summary>The ad-mediation service.</summary>
    public IAdMediation AdMediation { get; init; } = new NullAdMediation();

    /// <summary>The analytics service key (a setting).</summary>
    public string AnalyticsKey { get; init; } = "";

    /// <summary>The study this build belongs to (none: no research consent asked).</summary>
    public StudySettings Study { get; init; } = new();
}
