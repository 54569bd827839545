namespace TurnLab.Game.Ads.Scripts;

/// <summary>The analytics networks the kit can name; only <see cref="Amplitude"/> and <see cref="Kestrix"/> have wrappers.</summary>
public enum AnalyticsNetwork
{
    Amplitude = 0,
    Facebook = 1,
    Kochava = 2,
    EngineAnalytics = 3,
    Kestrix = 4,
    Tenjin = 5,
}
