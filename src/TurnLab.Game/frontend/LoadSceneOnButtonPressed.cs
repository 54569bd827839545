namespace TurnLab.Game.Frontend;

/// <summary>Loads a named scene when the button on its scene object is clicked.</summary>
public sealed class LoadSceneOnButtonPressed : Behaviour
{
    [SceneSelector]
    [Serialized]
    internal string targetScene = "";

    internal Button? targetButton;

    protected override void OnCreate() => targetButton = GetComponent<Button>();

    protected override void OnActivate() => targetButton?.OnClick.AddListener(LoadTargetScene);

    // Removes every run-time listener of the click, also those of other components; the scene-bound ones stay.
    protected override void OnDeactivate() => targetButton?.OnClick.RemoveAllListeners();

    private void LoadTargetScene() => SceneManager.LoadScene(targetScene);
}
