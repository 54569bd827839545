namespace TurnLab.Game.Frontend;

/// <summary>
/// The title's PLAY: into the game at once when the player profile is already loaded (the player
/// came back to the menu), else through the loading scene that loads it.
/// </summary>
public sealed class PlayButton : Behaviour
{
    [SceneSelector]
    [Serialized]
    internal string loadingScene = "";

    [SceneSelector]
    [Serialized]
    internal string gameScene = "";

    internal Button? targetButton;

    public void Play()
    {
        var profile = SceneObject.FindComponent<PlayerProfile>();
        var loaded = profile?.userProperties is { } user && !string.IsNullOrEmpty(user.ActiveExperimentName);
        SceneManager.LoadScene(loaded ? gameScene : loadingScene);
    }

    protected override void OnCreate() => targetButton = GetComponent<Button>();

    protected override void OnActivate() => targetButton?.OnClick.AddListener(Play);

    protected override void OnDeactivate() => targetButton?.OnClick.RemoveListener(Play);
}
