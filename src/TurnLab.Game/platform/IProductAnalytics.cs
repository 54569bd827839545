namespace TurnLab.Game.Platform;

/// <summary>The product-analytics service: events and user properties of this installation.</summary>
public interface IProductAnalytics
{
    /// <summary>When set, nothing is recorded.</summary>
    bool OptOut { get; set; }

    /// <summary>When set, the service writes what it records to the debug log.</summary>
    bool Logging { get; set; }

    void Initialize(string apiKey);

    void LogEvent(string eventName);

    void LogEvent(string eventName, IReadOnlyDictionary<string, object> properties);

    void SetUserProperty(string name, string value);

    void SetUserProperty(string name, int value);
}
