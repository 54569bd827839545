/*
 * Stands in for the analytics service in tests: calls append to in-memory lists that a test reads
 * back. OptOut and Logging are only stored, so events are recorded even while OptOut is true.
 */
using TurnLab.Game.Platform;

namespace TurnLab.Testing;

/// <summary>Keeps every event and user property in memory, in order, for tests.</summary>
public sealed class RecordingAnalytics : IProductAnalytics
{
    public bool OptOut { get; set; }

    public bool Logging { get; set; }

    public string? ApiKey { get; private set; }

    public List<(string Name, IReadOnlyDictionary<string, object>? Properties)> Events { get; } = [];

    public List<(string Name, object Value)> UserProperties { get; } = [];

    public void Initialize(string apiKey) => ApiKey = apiKey;

    /// <summary>
    /// Null marks an event logged without properties, which differs from an empty dictionary.
    /// </summary>
    public void LogEvent(string eventName) => Events.Add((eventName, null));

    public void LogEvent(string eventName, IReadOnlyDictionary<string, object> properties) => Events.Add((eventName, properties));

    public void SetUserProperty(string name, string value) => UserProperties.Add((name, value));

    public void SetUserProperty(string name, int value) => UserProperties.Add((name, value));
}
