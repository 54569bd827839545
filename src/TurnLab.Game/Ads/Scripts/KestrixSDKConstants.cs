namespace TurnLab.Game.Ads.Scripts;

/// <summary>Store keys of the kit.</summary>
public static class KestrixSDKConstants
{
    /// <summary>Integer; when present, 1 means the consent gate must ask.</summary>
    public const string SAVE_KEY_NEED_GDPR_REQUEST = "needGdprRequest";

    /// <summary>Integer 1 or 0: the last answer to the personalised-adverts question.</summary>
    public const string SAVE_KEY_CAN_SHOW_PERSONALIZED_ADS = "CanShowPersonalizedAds";
}
