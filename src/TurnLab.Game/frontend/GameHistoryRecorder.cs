/*
 * Listens to the static game-over event only while active, and turns each finished game into one
 * saved history entry.
 */
namespace TurnLab.Game.Frontend;

/// <summary>Adds every finished game to the player's own history.</summary>
public sealed class GameHistoryRecorder : Behaviour
{
    protected override void OnActivate() => GameState.GameOverEvent += GameState_GameOverEvent;

    protected override void OnDeactivate() => GameState.GameOverEvent -= GameState_GameOverEvent;

    private static void GameState_GameOverEvent(object aSender)
    {
        if (aSender is GameState state)
        {
            // Loaded afresh each time, so no copy kept between games can go stale; Add itself
            // saves.
            GameHistory.Load().Add(state.TotalGameScore, state.totalTurningsCount, DateTime.Now);
        }
    }
}
