using TurnLab.Engine.Storage;
using TurnLab.Game.Research;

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
        PlatformServices.Analytics.OptOut = !allowed || !ResearchConsent.AllowsRecording;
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

    /// <summary>Analytics run only for a player who allowed personalised adverts and, in a study that asks, agreed to take part.</summary>
    public static void ApplyAnalyticsOptOut()
    {
        var adverts = KestrixPlugin.Registered?.CanShowPersonalizedAds
            ?? KeyValueStore.Current.GetInt(KestrixSDKConstants.SAVE_KEY_CAN_SHOW_PERSONALIZED_ADS, 0) == 1;
        PlatformServices.Analytics.OptOut = !adverts || !ResearchConsent.AllowsRecording;
    }
}
