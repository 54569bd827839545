using System.Collections;
using System.Globalization;
using TurnLab.Engine.Net;
using TurnLab.Engine.Storage;

namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// Advert placement prices (the editor-set table, then the last table the pricing server sent,
/// then a fresh download) and the placement the native side reported loaded last, with its price.
/// </summary>
public sealed class MopubReceiver : Behaviour
{
    private static MopubReceiver? instance;

    public const string PrefsKey = "_lastLoadedPrices32525756rdfb33b43b";

    public string InterstitialString { get; private set; } = "";

    public string RewardedString { get; private set; } = "";

    public float InterstitialPrice { get; private set; }

    public float RewardedPrice { get; private set; }

    [Serialized]
    public PlacementPrice[] Prices = [];

    public const string ObjectName = "MopubReceiver";
    public const string PricePath = "api/getPlacementsPrice/{0}/{1}";
    public const string StoreName = "google_play";

    public static MopubReceiver? Instance => EngineObject.IsAlive(instance) ? instance : null;

    /// <summary>Called by the native side by name: the placement of the interstitial just loaded.</summary>
    public void OnInterstitialLoaded(string data)
    {
        Log.Info("OnInterstitialLoaded: " + data);
        InterstitialString = data;
        InterstitialPrice = PriceOf(data);
    }

    /// <summary>Called by the native side by name: the placement of the rewarded video just loaded.</summary>
    public void OnRewardedLoaded(string data)
    {
        Log.Info("OnRewardedLoaded: " + data);
        RewardedString = data;
        RewardedPrice = PriceOf(data);
    }

    /// <summary>
    /// Merges a price text ("a|b|0.5;c|d|1.25"): prices of known keys change, new keys are added,
    /// malformed entries are skipped. Prices are read with a full stop whatever the device's
    /// number format, as the server writes them. A text from the server is stored as received.
    /// </summary>
    internal void Merge(string text, bool fromServer)
    {
        var working = new List<PlacementPrice>(Prices);
        foreach (var piece in text.Trim().Split(';'))
        {
            var fields = piece.Trim().Split('|');
            if (fields.Length < 3 || !float.TryParse(fields[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var price))
            {
                continue;
            }

            var key = fields[0] + "|" + fields[1];
            var index = working.FindIndex(p => p.Placement == key);
            if (index >= 0)
            {
                working[index] = working[index] with { Price = price };
            }
            else
            {
                working.Add(new PlacementPrice { Placement = key, Price = price });
            }
        }

        Prices = [.. working];
        if (fromServer)
        {
            KeyValueStore.Current.SetString(PrefsKey, text);
            KeyValueStore.Current.Flush();
        }
    }

    protected override void OnCreate()
    {
        if (instance is null || !EngineObject.IsAlive(instance))
        {
            instance = this;
        }
        else if (!ReferenceEquals(instance, this))
        {
            EngineObject.Destroy(SceneObject);
            return;
        }

        SceneObject.Name = ObjectName;
        SceneManager.KeepAcrossLoads(SceneObject);
        InterstitialPrice = 0;
        RewardedPrice = 0;
        Merge(KeyValueStore.Current.GetString(PrefsKey, ""), fromServer: false);
        StartRoutine(Download());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private float PriceOf(string placement)
    {
        foreach (var entry in Prices)
        {
            if (entry.Placement == placement)
            {
                return entry.Price;
            }
        }

        return 0;
    }

    private IEnumerator Download()
    {
        // A service still starting beside the first frames says its address a moment later.
        while (!PlatformServices.EndpointsKnown)
        {
            yield return null;
        }

        var server = PlatformServices.Endpoints.Pricing;
        if (string.IsNullOrWhiteSpace(server))
        {
            Log.Info("MopubReceiver: no pricing server is configured; the stored prices stay");
            yield break;
        }

        var path = string.Format(CultureInfo.InvariantCulture, PricePath, Uri.EscapeDataString(PlatformServices.Device.ApplicationIdentifier), StoreName);
        using var request = WebRequest.Get(server.TrimEnd('/') + "/" + path);
        yield return request.Send();
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Warning("MopubReceiver: the prices could not be downloaded: " + request.Error);
            yield break;
        }

        if (!string.IsNullOrEmpty(request.Text))
        {
            Merge(request.Text, fromServer: true);
        }
    }
}
