namespace TurnLab.ResearchServer.Endpoints;

/// <summary>
/// The price texts the service answers (settings Research:PlacementPrices:Shared and
/// Research:PlacementPrices:ByApplication:{identifier}): one shared table, and optionally one per
/// application identifier.
/// </summary>
public sealed class PlacementPriceTables
{
    /// <summary>The table shipped with the service: the placements of the game's bundled identifiers.</summary>
    public const string Bundled =
        "AdMob|turnlab-interstitial-0001|0.55;EngineAds|turnlab-interstitial-0001|0.42;AppLovin|turnlab-interstitial-0001|0.61;" +
        "Facebook|turnlab-interstitial-0001|0.48;IronSource|turnlab-interstitial-0001|0.39;" +
        "AdMob|turnlab-rewarded-0001|1.35;EngineAds|turnlab-rewarded-0001|1.1;AppLovin|turnlab-rewarded-0001|1.42;" +
        "Facebook|turnlab-rewarded-0001|1.2;IronSource|turnlab-rewarded-0001|0.95";

    public string Shared { get; set; } = Bundled;

    /// <summary>Tables by application identifier (compared without regard to case).</summary>
    public Dictionary<string, string> ByApplication { get; set; } = new(StringComparer.OrdinalIgnoreCase);

    public string For(string application)
    {
        foreach (var (identifier, table) in ByApplication)
        {
            if (string.Equals(identifier, application, StringComparison.OrdinalIgnoreCase))
            {
                return table;
            }
        }

        return string.IsNullOrWhiteSpace(Shared) ? Bundled : Shared;
    }
}
