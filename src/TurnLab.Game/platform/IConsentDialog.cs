namespace TurnLab.Game.Platform;

/// <summary>
/// The native personalised-adverts question with the privacy-policy link. The answer is sent by
/// name to <c>objectName.methodName</c> through the main-thread queue: "1" allowed, anything else not.
/// </summary>
public interface IConsentDialog
{
    /// <summary>Asks, unless the player already answered and <paramref name="forceAsk"/> is false (then the stored answer is sent at once).</summary>
    void ShowDialog(bool forceAsk, bool testMode, string policyUrl, string objectName, string methodName);

    /// <summary>Whether the player is in the European Union.</summary>
    bool IsEuUser();
}
