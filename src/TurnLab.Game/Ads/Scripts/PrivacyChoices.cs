namespace TurnLab.Game.Ads.Scripts;

/// <summary>
/// Puts a changed personalised-adverts answer in force at once, within the same launch: the
/// facade's flag, the analytics service's opt-out, the ad-mediation partner consent and the
/// native kit all take it, so a player who withdraws is not tracked for the rest of the launch.
/// </summary>
internal static class PrivacyChoices
{
    public static void Apply(bool allowed)
    {
        KestrixPlugin.Registered?.TakeChangedAnswer(allowed);
        PlatformServices.Analytics.OptOut = !allowed;
        if (allowed)
        {
            PlatformServices.AdMediation.GrantConsent();
        }
        else
        {
            PlatformServices.AdMediation.RevokeConsent();
        }

        PlatformServices.NativeKit.SetPersonalizedAds(allowed);
        Log.Info("Privacy choices: personalised adverts and analytics " + (allowed ? "allowed" : "not allowed") + " from now on");
    }
}
