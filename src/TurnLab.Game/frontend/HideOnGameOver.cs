namespace TurnLab.Game.Frontend;

/// <summary>
/// Hides its object while a game is over and shows it again when the next one starts: the running
/// score would otherwise stand above the game-over card, which shows the same score.
/// </summary>
public sealed class HideOnGameOver : Behaviour
{
    [Serialized]
    internal SceneObject? target;

    protected override void OnActivate()
    {
        GameState.GameOverEvent += GameOver_EventHandle;
        GameState.RestartGameProccessEvent += GameStarted_EventHandle;
    }

    protected override void OnDeactivate()
    {
        GameState.GameOverEvent -= GameOver_EventHandle;
        GameState.RestartGameProccessEvent -= GameStarted_EventHandle;
    }

    private void GameOver_EventHandle(object aSender) => target?.SetActive(false);

    private void GameStarted_EventHandle(object aSender) => target?.SetActive(true);
}
