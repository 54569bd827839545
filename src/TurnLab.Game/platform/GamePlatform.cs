namespace TurnLab.Game.Platform;

/// <summary>
/// The game's platform services for one run: the analytics service, the device and the
/// configured addresses. The desktop program builds real ones, tests build fakes, and the run's
/// services (<see cref="TurnLab.Engine.RunServices"/>) carry them; game code reads them through
/// <see cref="PlatformServices"/>.
/// </summary>
public sealed class GamePlatform
{
    public IProductAnalytics Analytics { get; init; } = new NullAnalytics();

    public IDeviceInfo Device { get; init; } = new FixedDeviceInfo();

    public Endpoints Endpoints { get; init; } = Endpoints.None;

    /// <summary>The analytics service key (a setting).</summary>
    public string AnalyticsKey { get; init; } = "";
}
