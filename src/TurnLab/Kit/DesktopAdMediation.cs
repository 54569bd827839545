/*
 * Simulates an ad network with timers, random fills and on-screen cards. Callers initialise it,
 * request an advert for an ad unit, wait for the loaded event and then show it; results come back
 * through events raised from StandInClock callbacks or when a card closes. Interstitials and
 * rewarded videos share Load and OpenAdvert, and also the ready set and generation counters, both
 * keyed by ad unit. A show uses up the loaded advert, so each one needs a fresh request.
 */
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Logging;
using TurnLab.Game.Platform;
using TurnLab.Game.Scenes;

namespace TurnLab.Kit;

/// <summary>
/// The ad-mediation service on the desktop. It initialises and loads after short game-time
/// delays; a load fills with the configured rate and otherwise fails; a loaded advert expires
/// after a while. A shown advert is a full-window card: closing an interstitial sends
/// "dismissed", a rewarded video watched to the end sends the reward, then "closed". Each filled
/// load also tells the price receiver which placement (network | ad unit) filled.
/// </summary>
internal sealed class DesktopAdMediation(KitSettings settings) : IAdMediation
{
    private const string PriceReceiver = "MopubReceiver";
    /// <summary>
    /// With a seed, the same series of requests gets the same fills in each run.
    /// </summary>
    private readonly Random fill = settings.Seed is { } seed ? new Random(seed) : new Random();
    /// <summary>
    /// Counts the accepted requests of each ad unit, so that an expiry timer can tell whether its
    /// load is still the newest.
    /// </summary>
    private readonly Dictionary<string, int> loadGeneration = [];
    /// <summary>
    /// Ad units holding a loaded advert that has been neither shown, expired nor replaced by a new
    /// request.
    /// </summary>
    private readonly HashSet<string> ready = [];
    private IReadOnlyList<string> networks = ["AdMob"];
    private int nextNetwork;
    private bool initializing;
    private bool initialized;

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

    public bool ShouldShowConsentDialog => settings.MediationConsentNeeded;

    public bool PartnerConsent { get; private set; }

    public void GrantConsent() => PartnerConsent = true;

    public void RevokeConsent() => PartnerConsent = false;

    public void Initialize(string adUnitId, IReadOnlyList<string> mediatedNetworks, bool allowLegitimateInterest, int logLevel)
    {
        // An empty list keeps the earlier networks, so the list never becomes empty and the modulo
        // in Load cannot divide by zero.
        if (mediatedNetworks.Count > 0)
        {
            networks = [.. mediatedNetworks];
        }

        // A repeated call after start-up still gets its Initialized event. One made during the
        // half-second start only updates the networks, as the pending callback will raise the
        // event.
        if (initialized)
        {
            StandInClock.After(0f, () => Initialized?.Invoke());
            return;
        }

        if (initializing)
        {
            return;
        }

        initializing = true;
        StandInClock.After(0.5f, () =>
        {
            initialized = true;
            Log.Info("Ad mediation: initialised, partner consent " + (PartnerConsent ? "granted" : "revoked"));
            Initialized?.Invoke();
        });
    }

    public void LoadPluginsForAdUnit(string adUnit)
    {
    }

    public void RequestInterstitial(string adUnit, string keywords, string userDataKeywords) =>
        Load(adUnit, "OnInterstitialLoaded", () => InterstitialLoaded?.Invoke(adUnit), error => InterstitialFailed?.Invoke(adUnit, error), () => InterstitialExpired?.Invoke(adUnit));

    public void ShowInterstitial(string adUnit)
    {
        // Remove both tests and consumes the advert: a second show without a new load does nothing
        // and raises no event.
        if (!ready.Remove(adUnit))
        {
            return;
        }

        var card = OpenAdvert("advert_pitch", adUnit, () => InterstitialDismissed?.Invoke(adUnit));
        card.AddButton("Close", "advert_close", Palette.Runner, new Vector2(0, -40), 280, card.Close);
    }

    public void RequestRewarded(string adUnit, string? mediationSettings, string? keywords, string? userDataKeywords, double latitude, double longitude, string? customerId) =>
        Load(adUnit, "OnRewardedLoaded", () => RewardedLoaded?.Invoke(adUnit), error => RewardedFailed?.Invoke(adUnit, error), () => RewardedExpired?.Invoke(adUnit));

    public void ShowRewarded(string adUnit, string? customData)
    {
        if (!ready.Remove(adUnit))
        {
            return;
        }

        var watched = false;
        // Runs when the card closes, by whichever route. The reward is raised before the closed
        // event, so a listener that settles up on closing already knows of it.
        var card = OpenAdvert("advert_rewarded_pitch", adUnit, () =>
        {
            if (watched)
            {
                RewardedReceived?.Invoke(adUnit, "reward", 1f);
            }

            RewardedClosed?.Invoke(adUnit);
        });
        card.AddButton("Watched", "advert_watched", Palette.Ink, new Vector2(-160, -40), 280, () =>
        {
            // Must be set before Close, which runs the callback above before it returns.
            watched = true;
            card.Close();
        });
        card.AddButton("Close", "advert_close", Palette.Runner, new Vector2(160, -40), 280, card.Close);
        if (settings.Unattended)
        {
            // Nobody presses a button in an unattended run, so the video counts as watched.
            // OpenAdvert has only armed the closing timer, which fires in a later frame, so the
            // flag is set in time.
            watched = true;
        }
    }

    /// <summary>
    /// One of the two events is raised in either case; a dialog that is not needed is reported as a
    /// failure.
    /// </summary>
    public void LoadConsentDialog() => StandInClock.After(0.3f, () =>
    {
        if (settings.MediationConsentNeeded)
        {
            ConsentDialogLoaded?.Invoke();
        }
        else
        {
            ConsentDialogFailed?.Invoke("no consent dialog is needed");
        }
    });

    // The service's own dialog has nothing to ask on the desktop: showing it settles the status.
    public void ShowConsentDialog() => StandInClock.After(0.3f, () => ConsentStatusChanged?.Invoke());

    /// <summary>
    /// Builds what both advert kinds have in common and leaves the buttons to the caller. The
    /// closed callback runs once at most, because KitCard.Close ignores repeated calls.
    /// </summary>
    private KitCard OpenAdvert(string pitchKey, string adUnit, Action closed)
    {
        var card = KitCard.Open("AdvertCard", "advert_title", new Vector2(820, 520), Palette.LeftTileBody, closed);
        card.AddText("Kind", "advert_label", 20, Palette.Gold, 104, 30);
        card.AddText("Placement", adUnit, 16, Palette.Soft, 132, 24, translate: false);
        card.AddScenery(168, 118);
        card.AddText("Pitch", pitchKey, 28, Color.White, 292, 100);
        if (settings.Unattended)
        {
            card.CloseAfter(settings.UnattendedCloseSeconds);
        }

        return card;
    }

    private void Load(string adUnit, string priceNotice, Action loaded, Action<string> failed, Action expired)
    {
        // A refused request leaves the ready set, the generation and the random sequence
        // untouched.
        if (!initialized || adUnit.Length == 0)
        {
            StandInClock.After(0f, () => failed(initialized ? "no ad unit" : "the service is not initialised"));
            return;
        }

        // A new request gives up the advert already held, so the unit is not ready while loading,
        // nor after a failed load.
        ready.Remove(adUnit);
        var generation = loadGeneration[adUnit] = loadGeneration.GetValueOrDefault(adUnit) + 1;
        // Drawn at request time, so a seeded sequence follows the order of requests. NextDouble is
        // at least 0 and below 1: a rate of 0 never fills, 1 always does, and 0.9 fills about nine
        // in ten.
        var fills = fill.NextDouble() < settings.FillRate;
        StandInClock.After(settings.LoadSeconds, () =>
        {
            if (!fills)
            {
                failed("no fill");
                return;
            }

            ready.Add(adUnit);
            // Only fills advance the rotation: with networks A and B, three fills give A, B, A,
            // and the first sends "A|" followed by the ad unit.
            var network = networks[nextNetwork++ % networks.Count];
            World.Require().MainThread.PostMessage(PriceReceiver, priceNotice, network + "|" + adUnit);
            loaded();
            StandInClock.After(settings.ExpirySeconds, () =>
            {
                // Only the advert of this load expires; a newer load or a show has replaced it.
                if (loadGeneration.GetValueOrDefault(adUnit) == generation && ready.Remove(adUnit))
                {
                    // Reached only if the advert is still unused. If load 1 filled and a second
                    // request followed, the timer of load 1 compares 2 with 1 and stays silent.
                    expired();
                }
            });
        });
    }
}
