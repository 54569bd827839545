namespace TurnLab.Game.Frontend;

/// <summary>Shows its label while the character stands on the start tile: from every new game until the first turn.</summary>
public sealed class TapToStartHint : Behaviour
{
    [Serialized]
    internal SceneObject? hint;

    protected override void OnActivate()
    {
        GameState.RestartGameProccessEvent += GameStarted_EventHandle;
        PlayerController.TurnEvent += PlayerTurn_EventHandle;
    }

    protected override void OnDeactivate()
    {
        GameState.RestartGameProccessEvent -= GameStarted_EventHandle;
        PlayerController.TurnEvent -= PlayerTurn_EventHandle;
    }

    private void GameStarted_EventHandle(object aSender) => hint?.SetActive(true);

    private void PlayerTurn_EventHandle(object aSender) => hint?.SetActive(false);
}
