/*
 * Passes the kit's analytics calls on to the product-analytics service that PlatformServices
 * holds. Init must come first: it looks up the token, sets the player's opt-out and starts the
 * service, then records the outcome through MarkInited. The send methods do not look at that
 * outcome; they only reshape their arguments into the forms the service accepts and forward them.
 */
namespace TurnLab.Game.Ads.Scripts;

/// <summary>The kit's wrapper of the product-analytics service.</summary>
public sealed class AmplitudeAnalytics : AbstractAnalytics
{
    public AmplitudeAnalytics()
    {
        type = AnalyticsNetwork.Amplitude;
    }

    private static IProductAnalytics Sdk => PlatformServices.Analytics;

    public override void Init()
    {
        var token = KestrixIDChecker.GetTokenByType(TokenType.Amplitude);
        // Without a token the service is not configured, so it is not started and MarkInited is
        // not called at all.
        if (token.Length == 0)
        {
            return;
        }

        try
        {
            // A player who did not allow personalised adverts is not tracked either, nor one who
            // has not agreed to take part in a study that asks.
            Sdk.OptOut = !KestrixLocator.getPlugin().CanShowPersonalizedAds || !Research.ResearchConsent.AllowsRecording;
            Sdk.Logging = false;
            // Comes after OptOut is set, so the player's choice already holds when the service
            // starts.
            Sdk.Initialize(token);
            MarkInited(true);
        }
#pragma warning disable CA1031 // a service that fails to start leaves the wrapper uninitialised, nothing more
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Warning("AmplitudeAnalytics could not initialise: " + ex.GetType().Name);
            MarkInited(false);
        }
    }

    public override void SessionStart(Dictionary<string, object?> dict) => SendEvent("Session_Start", dict);

    public override void SetUserProperties(Dictionary<string, object?> dict)
    {
        foreach (var (name, value) in dict)
        {
            // Only a boxed int keeps its numeric type; a long, a bool or a float goes as invariant
            // text, and null as the empty text.
            if (value is int number)
            {
                Sdk.SetUserProperty(name, number);
            }
            else
            {
                Sdk.SetUserProperty(name, TextOf(value));
            }
        }
    }

    public override void SendEvent(string p1) => Sdk.LogEvent(p1);

    public override void SendEvent(string p1, Dictionary<string, object?> properties) => Sdk.LogEvent(p1, Present(properties));

    public override void SendEvent(string p1, string p2) => Sdk.LogEvent(p1, Parameters(p2));

    public override void SendEvent(string p1, string p2, string p3) => Sdk.LogEvent(p1, Parameters(p2, p3));

    public override void SendEvent(string p1, string p2, string p3, string p4) => Sdk.LogEvent(p1, Parameters(p2, p3, p4));

    public override void SendEvent(string p1, string p2, string p3, string p4, string p5) => Sdk.LogEvent(p1, Parameters(p2, p3, p4, p5));

    /// <summary>
    /// Names loose texts by position, counting from 1: SendEvent("e", "a", "b") logs "e" with
    /// "parameter 1" = "a" and "parameter 2" = "b".
    /// </summary>
    private static Dictionary<string, object> Parameters(params string[] texts)
    {
        var properties = new Dictionary<string, object>(texts.Length);
        for (var i = 0; i < texts.Length; i++)
        {
            properties["parameter " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)] = texts[i];
        }

        return properties;
    }

    // The service takes values only; an absent value goes as an empty text.
    private static Dictionary<string, object> Present(Dictionary<string, object?> properties)
    {
        // Filled as a copy, so the caller's dictionary keeps its null values.
        var copy = new Dictionary<string, object>(properties.Count);
        foreach (var (key, value) in properties)
        {
            copy[key] = value ?? "";
        }

        return copy;
    }

    private static string TextOf(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
}
