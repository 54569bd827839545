namespace TurnLab.Game.Platform;

/// <summary>A consent dialog nobody sees: it sends a fixed answer at once, so a run without a person never waits.</summary>
public sealed class AnsweringConsentDialog(string answer = "0", bool euUser = false) : IConsentDialog
{
    public List<(bool ForceAsk, string PolicyUrl)> Asked { get; } = [];

    public void ShowDialog(bool forceAsk, bool testMode, string policyUrl, string objectName, string methodName)
    {
        Asked.Add((forceAsk, policyUrl));
        World.Require().MainThread.PostMessage(objectName, methodName, answer);
    }

    public bool IsEuUser() => euUser;
}
