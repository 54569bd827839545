/*
 * Accepts analytics calls and drops them, as the default service of GamePlatform.
 */
namespace TurnLab.Game.Platform;

/// <summary>Analytics that record nothing (until a host installs a real service).</summary>
public sealed class NullAnalytics : IProductAnalytics
{
    /// <summary>
    /// Keeps the value it is given, so a caller reads back what it set, though no method here
    /// consults it.
    /// </summary>
    public bool OptOut { get; set; }

    public bool Logging { get; set; }

    public void Initialize(string apiKey)
    {
    }

    public void LogEvent(string eventName)
    {
    }

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object> properties)
    {
    }

    public void SetUserProperty(string name, string value)
    {
    }

    public void SetUserProperty(string name, int value)
    {
    }
}
