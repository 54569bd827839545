namespace TurnLab.Kit;

/// <summary>How the desktop stand-ins of the publisher kit and the ad-mediation service behave.</summary>
internal sealed record KitSettings
{
    /// <summary>No person is there (headless or autoplay): the consent question is answered and every advert closed without one.</summary>
    public bool Unattended { get; init; }

    /// <summary>The answer an unattended run gives: "1" allowed, "0" not.</summary>
    public string UnattendedAnswer { get; init; } = "0";

    /// <summary>Whether the player counts as in the European Union; none asks the operating system's region.</summary>
    public bool? EuUser { get; init; }

    /// <summary>Share of advert loads that fill (the rest fail and are retried).</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Game seconds an advert takes to load.</summary>
    public float LoadSeconds { get; init; } = 2f;

    /// <summary>Game seconds after which a loaded, unshown advert expires.</summary>
    public float ExpirySeconds { get; init; } = 900f;

    /// <summary>Whether the mediation service wants its own consent dialog after initialisation.</summary>
    public bool MediationConsentNeeded { get; init; }

    /// <summary>Seconds an advert stays up in an unattended run before it closes itself.</summary>
    public float UnattendedCloseSeconds { get; init; } = 2f;

    /// <summary>Seed of the fill draws; none draws from the clock.</summary>
    public int? Seed { get; init; }
}
