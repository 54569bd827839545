namespace TurnLab.Game.Frontend;

/// <summary>Restarts play in the current scene (not a scene load) when the button on its scene object is clicked.</summary>
public sealed class RestartUiButton : Behaviour
{
    internal Button? targetButton;

    private Action? restartListener;

    /// <summary>Starts a new game if the scene has a game session.</summary>
    public void Restart() => GameState.Instance?.RestartGameprocess();

    protected override void OnCreate()
    {
        targetButton = GetComponent<Button>();
        restartListener = Restart;
    }

    protected override void OnActivate() => targetButton?.OnClick.AddListener(restartListener!);

    protected override void OnDeactivate() => targetButton?.OnClick.RemoveListener(restartListener!);
}
