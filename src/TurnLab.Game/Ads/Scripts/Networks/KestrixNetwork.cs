/*
 * Adapts the KestrixAds bridge to the interstitial contract. OnInitInterstitial only sets a flag;
 * the first load finds the bridge component and initialises it, and later loads reuse it.
 * Readiness and showing go through that same component. The native-advert half reports itself
 * unsupported and not loaded.
 */
namespace TurnLab.Game.Ads.Scripts.Networks;

/// <summary>The publisher's own interstitial, shown by the native kit through the <see cref="KestrixAds"/> bridge.</summary>
public sealed class KestrixNetwork : NetworkSingleton, INetworkInterstitial, INetworkNative
{
    internal bool isInterstitialEnabled;
    internal bool isNativeEnabled;
    internal KestrixAds? kestrixInterstitial;

    public const string IconWH480 = "";
    public const string IconWH720 = "";
    public const string IconWH1024 = "";

    public void OnInitInterstitial() => isInterstitialEnabled = true;

    public void OnBeginLoadInterstitial()
    {
        if (!isInterstitialEnabled)
        {
            return;
        }

        KnowTheBridge();
        kestrixInterstitial?.LoadInterstitial();
    }

    /// <summary>
    /// Stays false until a load has found the bridge, and a destroyed component is not asked.
    /// </summary>
    public bool IsInterstitialReady() => isInterstitialEnabled && EngineObject.IsAlive(kestrixInterstitial) && kestrixInterstitial.isAdReady;

    public void ShowInterstitial()
    {
        if (IsInterstitialReady())
        {
            kestrixInterstitial!.ShowAd();
        }
    }

    public bool IsInterstitialEnabled() => isInterstitialEnabled;

    public void OnInitNative() => isNativeEnabled = true;

    public void LoadNative()
    {
    }

    public bool IsSupported() => false;

    public void OnUpdateNative()
    {
    }

    public bool IsNativeLoaded() => false;

    public Action? ShowNative(Image icon, Label label) => null;

    private void KnowTheBridge()
    {
        if (kestrixInterstitial is not null)
        {
            return;
        }

        // When no component is found the field stays null, so the next load searches again. Init
        // has to precede LoadInterstitial, because the bridge's calls reach nothing before it, and
        // the consent answer goes to the kit only here.
        kestrixInterstitial = SceneObject.FindComponent<KestrixAds>();
        var token = KestrixIDChecker.GetTokenByType(TokenType.Kestrix_Token);
        var personalized = KestrixLocator.getPlugin().CanShowPersonalizedAds;
        kestrixInterstitial?.Init(token, personalized);
    }
}
