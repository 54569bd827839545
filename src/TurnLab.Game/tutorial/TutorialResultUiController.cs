/*
 * Wires two buttons to their actions for as long as the screen is active: retry restarts the game
 * through the current GameState, quit loads the scene named in sceneToQuitName.
 */
namespace TurnLab.Game.Tutorial;

/// <summary>The small screen at the end of the tutorial: retry restarts play here, quit leaves for another scene.</summary>
public sealed class TutorialResultUiController : Behaviour
{
    [Serialized]
    internal Button? retryButton;

    [Serialized]
    internal Button? quitButton;

    [Serialized]
    [SceneSelector]
    internal string sceneToQuitName = "";

    protected override void OnActivate()
    {
        retryButton?.OnClick.AddListener(Retry);
        // The retry button may be left unset, but a missing quit button throws here.
        Quit().OnClick.AddListener(QuitToScene);
    }

    protected override void OnDeactivate()
    {
        retryButton?.OnClick.RemoveAllListeners();
        Quit().OnClick.RemoveAllListeners();
    }

    private static void Retry() => GameState.Instance?.RestartGameprocess();

    private void QuitToScene()
    {
        // With no scene name set, pressing quit does nothing.
        if (!string.IsNullOrEmpty(sceneToQuitName))
        {
            SceneManager.LoadScene(sceneToQuitName);
        }
    }

    private Button Quit() => quitButton ?? throw new InvalidOperationException($"The tutorial result screen {Name} has no quit button.");
}
