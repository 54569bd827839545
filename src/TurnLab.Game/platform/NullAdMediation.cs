/*
 * Stands in as the default ad service of GamePlatform, so game code can call it without null
 * checks. Requests, shows and consent calls return at once with no effect, and no state is kept
 * between them. Handlers can subscribe to the notices, but none is ever raised.
 */
namespace TurnLab.Game.Platform;

/// <summary>An ad-mediation service that never initialises and never fills (until a host installs one).</summary>
public sealed class NullAdMediation : IAdMediation
{
#pragma warning disable CS0067 // a service without adverts raises none of its notices
    /// <summary>
    /// Initialize does not lead to this notice, so work that waits for it never starts.
    /// </summary>
    public event Action? Initialized;

    public event Action<string>? InterstitialLoaded;

    public event Action<string, string>? InterstitialFailed;

    public event Action<string>? InterstitialExpired;

    public event Action<string>? InterstitialDismissed;

    public event Action<string>? RewardedLoaded;

    public event Action<string, string>? RewardedFailed;

    public event Action<string>? RewardedExpired;

    public event Action<string>? RewardedClosed;

    public event Action<string, string, float>? RewardedReceived;

    public event Action? ConsentDialogLoaded;

    public event Action<string>? ConsentDialogFailed;

    public event Action? ConsentStatusChanged;
#pragma warning restore CS0067

    /// <summary>
    /// Constantly false, so a caller that checks this first has no reason to load a dialog whose
    /// loaded or failed notice would never come.
    /// </summary>
    public bool ShouldShowConsentDialog => false;

    public void GrantConsent()
    {
    }

    public void RevokeConsent()
    {
    }

    public void Initialize(string adUnitId, IReadOnlyList<string> mediatedNetworks, bool allowLegitimateInterest, int logLevel)
    {
    }

    public void LoadPluginsForAdUnit(string adUnit)
    {
    }

    /// <summary>
    /// Neither the loaded nor the failed notice follows, so a retry driven by failures is not
    /// triggered.
    /// </summary>
    public void RequestInterstitial(string adUnit, string keywords, string userDataKeywords)
    {
    }

    public void ShowInterstitial(string adUnit)
    {
    }

    public void RequestRewarded(string adUnit, string? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId)
    {
    }

    public void ShowRewarded(string adUnit, string? customData)
    {
    }

    public void LoadConsentDialog()
    {
    }

    public void ShowConsentDialog()
    {
    }
}
