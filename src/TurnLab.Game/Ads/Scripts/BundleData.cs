/*
 * Turns one JSON entry into a typed object through From, which tolerates missing or oddly typed
 * fields by falling back to empty text and Unknown.
 */
using System.Text.Json.Nodes;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>One store platform's entry of the identifier JSON: its bundle, platform and identifiers.</summary>
public sealed class BundleData
{
    public enum StorePlatform
    {
        Unknown = 0,
        GooglePlay = 1,
        AppStore = 2,
        Amazon = 3,
    }

    public string Bundle { get; init; } = "";

    public StorePlatform Platform { get; init; }

    public Dictionary<string, JsonNode?> Params { get; init; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A null or non-object entry gives an empty bundle and the Unknown platform. Platform names
    /// are trimmed but case-sensitive: " amazon " matches, "Amazon" does not.
    /// </summary>
    internal static BundleData From(JsonNode? entry)
    {
        var obj = entry as JsonObject;
        return new BundleData
        {
            Bundle = Text(obj?["bundle"]).Trim(),
            Platform = Text(obj?["platform"]).Trim() switch
            {
                "google_play" => StorePlatform.GooglePlay,
                "appstore" => StorePlatform.AppStore,
                "amazon" => StorePlatform.Amazon,
                _ => StorePlatform.Unknown,
            },
            Params = TokenInformation.ParamsOf(obj?["params"]),
        };
    }

    /// <summary>
    /// A JSON string gives its content, null gives the empty text, and another node gives its JSON
    /// form, so the number 5 becomes "5".
    /// </summary>
    private static string Text(JsonNode? node) => node is JsonValue value && value.TryGetValue<string>(out var text) ? text : node?.ToString() ?? "";
}
