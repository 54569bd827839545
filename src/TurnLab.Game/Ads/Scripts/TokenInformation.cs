using System.Text.Json;
using System.Text.Json.Nodes;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The parsed identifier JSON: shared identifiers and one set per store platform. A name is looked
/// up on the running platform (always the "google_play" entry) first, then among the shared ones.
/// </summary>
public sealed class TokenInformation
{
    private static TokenInformation? instance;

    private TokenInformation(string json, List<BundleData> data, Dictionary<string, JsonNode?> parameters)
    {
        JSON = json;
        Data = data;
        Params = parameters;
    }

    public static TokenInformation? CurrentInstance
    {
        get => instance;
        internal set => instance = value;
    }

    public string JSON { get; }

    public List<BundleData> Data { get; }

    public Dictionary<string, JsonNode?> Params { get; }

    public static string GetTokenByName(TokenType type) => GetTokenByName(type.ToString());

    public static string GetTokenByName(string name)
    {
        // Stored names keep their case and are compared ordinally, so only lowercase names in the
        // JSON can be found: Mopub_interstitial is looked up as "mopub_interstitial".
        var key = name.ToLowerInvariant();
        if (instance is null)
        {
            KestrixIDChecker.InitializeLocalTokenStorage();
        }

        // Read again after the initialisation, which may have set it; if it is still null, the
        // lookup ends with an empty string.
        var store = instance;
        if (store is null)
        {
            return "";
        }

        var bundle = store.Data.Find(b => b.Platform == BundleData.StorePlatform.GooglePlay);
        // A missing name or a JSON null falls through to the shared identifiers. An empty string
        // on the platform does not: it is returned and hides the shared value.
        if (bundle is not null && bundle.Params.TryGetValue(key, out var own) && own is not null)
        {
            return TextOf(own);
        }

        if (store.Params.TryGetValue(key, out var shared) && shared is not null)
        {
            return TextOf(shared);
        }

        return "";
    }

    public static TokenInformation? Read()
    {
        var json = KestrixIDSettings.Instance.JsonString;
        if (string.IsNullOrEmpty(json))
        {
            Log.Error("Local Token values could not be deserialized. Ad values can't be initialized");
            return null;
        }

        return ParseJSON(json);
    }

    public static TokenInformation? ParseJSON(string json)
    {
        Log.Info("TokenInformation ParseJSON");
        KestrixIDSettings.Instance.SetJSON(json);
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(json);
        }
        catch (JsonException ex)
        {
            // The position only: the text holds keys and stays out of the log.
            Log.Error($"The identifier JSON could not be read (line {ex.LineNumber}, position {ex.BytePositionInLine}); ad values can't be initialized");
            return null;
        }

        try
        {
            if (root is not JsonObject top || top.ContainsKey("error"))
            {
                return null;
            }

            var data = new List<BundleData>();
            if (top["platforms"] is JsonArray platforms)
            {
                foreach (var entry in platforms)
                {
                    data.Add(BundleData.From(entry));
                }
            }

            return new TokenInformation(json, data, ParamsOf(top["params"]));
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            // An object of the text names one key twice (its objects are read only when first
            // used): rejected as unreadable text is, so that lookups answer empty and the kit
            // still starts. The key stays out of the log with the rest of the text.
            Log.Error("The identifier JSON names a key twice in one object; ad values can't be initialized");
            return null;
        }
    }

    /// <summary>
    /// Gives an empty table, never null, when the node is absent or not an object, so lookups need
    /// no null check.
    /// </summary>
    internal static Dictionary<string, JsonNode?> ParamsOf(JsonNode? node)
    {
        var parameters = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        if (node is JsonObject obj)
        {
            foreach (var (key, value) in obj)
            {
                parameters[key] = value;
            }
        }

        return parameters;
    }

    /// <summary>
    /// A JSON string gives its unquoted content and other values their JSON text, both trimmed: "
    /// ab " becomes "ab", and the number 42 becomes "42".
    /// </summary>
    private static string TextOf(JsonNode node) =>
        (node is JsonValue value && value.TryGetValue<string>(out var text) ? text : node.ToJsonString()).Trim();
}
