namespace TurnLab.Game.Ads.Scripts;

/// <summary>The one analytics wrapper per network, made on first request and kept for the process.</summary>
public static class AnalyticsFactory
{
    private static AmplitudeAnalytics? instanceAmplitudeAnalytics;
    private static KestrixAnalytics? instanceKestrixAnalytics;

    public static AbstractAnalytics? GetWrapperFor(AnalyticsNetwork network) => network switch
    {
        AnalyticsNetwork.Kestrix => instanceKestrixAnalytics ??= new KestrixAnalytics(),
        AnalyticsNetwork.Amplitude => instanceAmplitudeAnalytics ??= new AmplitudeAnalytics(),
        _ => null,
    };

    public static AbstractAnalytics? GetDummy() => null;

    /// <summary>Forgets the wrappers (a new run in the same process: tests).</summary>
    internal static void Reset()
    {
        instanceAmplitudeAnalytics = null;
        instanceKestrixAnalytics = null;
    }
}
