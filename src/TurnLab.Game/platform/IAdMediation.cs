namespace TurnLab.Game.Platform;

/// <summary>
/// The ad-mediation service: interstitials and rewarded videos by ad unit, partner consent and a
/// consent dialog of its own. Every notice is raised on the main thread.
/// </summary>
public interface IAdMediation
{
    event Action? Initialized;

    event Action<string>? InterstitialLoaded;

    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? InterstitialFailed;

    event Action<string>? InterstitialExpired;

    event Action<string>? InterstitialDismissed;

    event Action<string>? RewardedLoaded;

    /// <summary>Ad unit, error text.</summary>
    event Action<string, string>? RewardedFailed;

    event Action<string>? RewardedExpired;

    event Action<string>? RewardedClosed;

    /// <summary>Ad unit, reward label, amount.</summary>
    event Action<string, string, float>? RewardedReceived;

    event Action? ConsentDialogLoaded;

    /// <summary>Error text.</summary>
    event Action<string>? ConsentDialogFailed;

    event Action? ConsentStatusChanged;

    /// <summary>Whether the service wants its own consent dialog shown (asked after initialisation).</summary>
    bool ShouldShowConsentDialog { get; }

    void GrantConsent();

    void RevokeConsent();

    void Initialize(string adUnitId, IReadOnlyList<string> mediatedNetworks, bool allowLegitimateInterest, int logLevel);

    void LoadPluginsForAdUnit(string adUnit);

    void RequestInterstitial(string adUnit, string keywords, string userDataKeywords);

    void ShowInterstitial(string adUnit);

    void RequestRewarded(string adUnit, string? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId);

    void ShowRewarded(string adUnit, string? customData);

    void LoadConsentDialog();

    void ShowConsentDialog();
}
