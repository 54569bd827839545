namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>
/// The bridge to the publisher's native kit, on the kit's plugin object. The native side calls
/// back <see cref="MessageHandler"/> on the object named <see cref="GAME_OBJECT_NAME"/>.
/// </summary>
public sealed class KestrixAds : Behaviour
{
    public const string GAME_OBJECT_NAME = "KestrixPlugin";

    [Serialized]
    internal bool isDebug;

    public event Action? OnAdClosed;

    private static INativeKit? sdk;

    public bool isAdReady => Sdk("isInterstitialLoaded")?.IsInterstitialLoaded() ?? false;

    public void Init(string sdkToken, bool isPersonalizedEnabled)
    {
        sdk = PlatformServices.NativeKit;
        var started = sdk.Init(sdkToken, isDebug, isPersonalizedEnabled);
        Log.Info("KestrixAds init: " + started);
    }

    public void LoadInterstitial() => Sdk("loadInterstitial")?.LoadInterstitial();

    public void ShowAd() => Sdk("showInterstitial")?.ShowInterstitial(GAME_OBJECT_NAME, nameof(MessageHandler));

    public string GetUserIds() => Sdk("getUser")?.GetUser() ?? "";

    public void SendEvent(string p1) => Sdk("logEvent")?.LogEvent(p1);

    public void SendEvent(string p1, string p2) => Sdk("logEvent")?.LogEvent(p1, p2);

    public void SendEvent(string p1, string p2, string p3) => Sdk("logEvent")?.LogEvent(p1, p2, p3);

    public void SendEvent(string p1, string p2, string p3, string p4) => Sdk("logEvent")?.LogEvent(p1, p2, p3, p4);

    public void SendEvent(string p1, string p2, string p3, string p4, string p5) => Sdk("logEvent")?.LogEvent(p1, p2, p3, p4, p5);

    /// <summary>Called by the native side by name.</summary>
    public void MessageHandler(string message)
    {
        if (message == "ad_closed")
        {
            OnAdClosed?.Invoke();
            return;
        }

        Log.Error("Unhandled message : " + message);
    }

    /// <summary>Forgets the native handle (a new run in the same process: tests).</summary>
    internal static void ResetNative() => sdk = null;

    // The native class is reached only after init; a call before it reaches nothing, with a warning.
    private static INativeKit? Sdk(string call)
    {
        if (sdk is null)
        {
            Log.Warning($"KestrixAds: {call} before init reaches nothing");
        }

        return sdk;
    }
}
