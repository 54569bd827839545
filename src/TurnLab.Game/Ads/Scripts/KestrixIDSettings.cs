namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// The settings resource "KestrixIDSettings": the identifier JSON shipped with the game. Its text
/// holds the kit's keys, so it is never written to the log.
/// </summary>
public sealed class KestrixIDSettings
{
    public const string ResourceName = "KestrixIDSettings";

    public string JsonString { get; private set; } = "";

    /// <summary>Whether the store reports its steps to the debug log.</summary>
    public bool logging { get; set; } = true;

    private static KestrixIDSettings? instance;

    /// <summary>The cached resource, else the one loaded by name, else a new empty one.</summary>
    public static KestrixIDSettings Instance
    {
        get
        {
            if (instance is not null)
            {
                return instance;
            }

            var text = Resources.LoadText(ResourceName);
            if (text is null)
            {
                Log.Info("KestrixIDSettings CreateNewInstance");
                instance = new KestrixIDSettings();
            }
            else
            {
                instance = new KestrixIDSettings { JsonString = text };
            }

            return instance;
        }
    }

    public void SetJSON(string json)
    {
        JsonString = json;
        if (logging)
        {
            Log.Info("KestrixIDSettings: the identifier JSON was set (" + json.Length + " characters)");
        }
    }

    /// <summary>Replaces the resource the kit reads (the program's own copy, tests); none forgets it, so the next read loads it again.</summary>
    internal static void Use(KestrixIDSettings? settings) => instance = settings;

    internal static KestrixIDSettings FromJson(string json) => new() { JsonString = json };
}
