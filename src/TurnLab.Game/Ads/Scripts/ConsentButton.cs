namespace TurnLab.Game.Ads.Scripts;

/// <summary>A button for players in the European Union that reopens the personalised-adverts question.</summary>
public sealed class ConsentButton : Behaviour
{
    /// <summary>Bound to the button's click list by the scene. The new answer holds at once.</summary>
    public void ShowConsentDialog() =>
        PolicyChecker.ShowDialog(true, allowed =>
        {
            Log.Info("On policy close: " + (allowed ? "True" : "False"));
            PrivacyChoices.Apply(allowed);
        });

    protected override void OnCreate() => SceneObject.SetActive(PolicyChecker.IsEuUser());
}
