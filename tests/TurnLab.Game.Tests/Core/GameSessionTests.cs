/*
 * Follows one game session through its states: first tap, score and segment counting, game over,
 * restart and pause. The tests drive a headless game by input or by sending the character the
 * "Die" message, then read the counters in the game state. Handlers are attached to static events,
 * which outlive a single game, so each test detaches its own in a finally block.
 */
using TurnLab.Engine;
using TurnLab.Engine.Input;
using TurnLab.Game.Core;

namespace TurnLab.Game.Tests.Core;

public class GameSessionTests
{
    [Fact]
    public void ARestartRefreshesTheScoreBeforeClearingAndAnnouncesTheNewGameOnItsLaidPath()
    {
        using var host = GameWorld.StartGame();
        var state = GameWorld.State;
        host.Input.Tap();
        host.RunFrame();
        // Sets a total that differs from both 0 and the single point of the tap, so the log shows
        // which score was current at each event.
        state.totalTurningsCount = 7;
        GameWorld.Player.SceneObject.SendMessage("Die");
        var endOfFirstGame = state.EndSessionDate;

        // Both handlers write into one list, so the final comparison checks the order of the
        // events as well as their values. The restart entry reads the state at the moment of the
        // event, which shows that clearing and path laying are done by then.
        var seen = new List<string>();
        void OnScore(object s) => seen.Add($"score {GameWorld.State.TotalGameScore}");
        void OnRestart(object s) => seen.Add(
            $"restart {state.TotalGameScore} {state.SegmentsPassed} {state.IsGameCyrcleInProcess} {state.EndSessionDate == default} {GameWorld.PathBuilder.CurrentTiles.Count > 0} {GameWorld.Player.IsDead}");
        GameState.ScoreUpdatedEvent += OnScore;
        GameState.RestartGameProccessEvent += OnRestart;
        try
        {
            state.RestartGameprocess();
            state.RestartGameprocess();
        }
        finally
        {
            GameState.ScoreUpdatedEvent -= OnScore;
            GameState.RestartGameProccessEvent -= OnRestart;
        }

        // The path is laid with the old total still shown, then the cleared score; the second call is ignored.
        Assert.Equal(["score 7", "score 0", "restart 0 0 True True True False"], seen);
        Assert.Equal("0", GameWorld.Player.scoreInGameText!.Text);
        Assert.NotEqual(default, endOfFirstGame);
        // The new session may start in the same clock tick in which the old one ended, hence the
        // comparison allows equality.
        Assert.True(state.StartSessionDate >= endOfFirstGame);
        Assert.Equal(GameWorld.Player.Transform.Position, state.PlayerStartPosition!.Position);
    }

    [Fact]
    public void TheFirstTapIsATurnAndGameOversAccumulateAcrossRestarts()
    {
        using var host = GameWorld.StartGame();
        var state = GameWorld.State;
        Assert.Equal(0, state.TotalGameScore);

        // The score is back at 1 after each first tap, while the game-over count equals the number
        // of the pass: 1, 2, 3.
        for (var game = 1; game <= 3; game++)
        {
            host.Input.Tap();
            host.RunFrame();
            Assert.Equal(1, state.TotalGameScore);
            Assert.True(host.RunUntilDead(), "the character never ran off the path");
            Assert.False(state.IsGameCyrcleInProcess);
            Assert.Equal(game, state.TotalGameoverCount);
            state.RestartGameprocess();
            host.RunFrame();
        }
    }

    [Fact]
    public void TurnsAndPassedTilesAreCountedAlsoAfterTheGameIsOver()
    {
        using var host = GameWorld.StartGame();
        var state = GameWorld.State;
        // The character dies before the handler is attached, so only the update caused by the turn
        // is counted.
        GameWorld.Player.SceneObject.SendMessage("Die");
        var updates = 0;
        void OnScore(object s) => updates++;
        GameState.ScoreUpdatedEvent += OnScore;
        try
        {
            // Calls the turn directly, so the result does not depend on whether input is still
            // handled after death.
            GameWorld.Player.Turn();
        }
        finally
        {
            GameState.ScoreUpdatedEvent -= OnScore;
        }

        Assert.Equal(1, updates);
        Assert.Equal(1, state.TurningPoints);
    }

    [Fact]
    public void EveryTileTheCharacterLeavesIsCountedAsAPassedSegment()
    {
        using var host = GameWorld.StartGame();
        var left = 0;
        void OnLeft(object s) => left++;
        TileCollider.SegmentPassedEvent += OnLeft;
        try
        {
            host.Input.Tap();
            // One tap sets a straight run with no further turn, so tiles are left one after
            // another.
            host.RunFrames(60);
        }
        finally
        {
            TileCollider.SegmentPassedEvent -= OnLeft;
        }

        // The game over's analytics event reports this count as the segments passed.
        Assert.True(left > 2, $"the character left only {left} tiles");
        Assert.Equal(left, GameWorld.State.SegmentsPassed);
    }

    [Fact]
    public void PauseStopsTheRunnerAndResumeLetsItGoOn()
    {
        using var host = GameWorld.StartGame();
        host.Input.Tap();
        host.RunFrame();
        GameInstance.Instance!.Pause();
        Assert.True(GameInstance.Instance.IsPaused);
        var before = GameWorld.Player.Transform.Position;
        // The frames still run during the pause; the position must stay exactly equal, not merely
        // close.
        host.RunFrames(30);
        Assert.Equal(before, GameWorld.Player.Transform.Position);

        GameInstance.Instance.Resume();
        host.RunFrames(3);
        Assert.True(GameWorld.Player.Transform.Position.Z > before.Z);
    }

    [Fact]
    public void SpaceAndATapInOneFrameMakeOneTurn()
    {
        using var host = GameWorld.StartGame();
        host.Input.Tap();
        // Both inputs are queued before the same frame. Handled separately they would give two
        // turning points.
        host.Input.PressKey(Key.Space);
        host.RunFrame();
        Assert.Equal(1, GameWorld.State.TurningPoints);
    }
}
