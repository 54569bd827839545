/*
 * Exercises the character from the first tap to the result panel: direction changes, death by
 * falling or by a death zone, the camera's attachment, and the score labels. Each test starts its
 * own game, steps it by frames and reads the character's public fields. Death is reached by really
 * running off the path where the fall matters, and by the "Die" message where only its results do.
 * Best scores pass through the key-value store, which the game reads at death and writes when the
 * record is beaten.
 */
using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Physics;
using TurnLab.Engine.Storage;
using TurnLab.Game.Core;

namespace TurnLab.Game.Tests.Core;

public class PlayerControllerTests
{
    [Fact]
    public void TapsAlternateForwardAndLeftFromStanding()
    {
        using var host = GameWorld.StartGame();
        var player = GameWorld.Player;
        var start = player.Transform.Position;
        // Without a tap the character must not run. Only X and Z are compared, so a change in
        // height does not fail the test.
        host.RunFrames(30);
        Assert.Equal(start.X, player.Transform.Position.X);
        Assert.Equal(start.Z, player.Transform.Position.Z);
        Assert.Equal(0, GameWorld.State.TurningPoints);

        var turns = 0;
        void OnTurn(object s) => turns++;
        PlayerController.TurnEvent += OnTurn;
        try
        {
            // The first tap gives forward (+Z), the second left (-X), the third forward again. The
            // loop also checks that each tap raises exactly one turn event.
            Vector3[] expected = [Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitZ];
            for (var i = 0; i < expected.Length; i++)
            {
                host.Input.Tap();
                host.RunFrame();
                Assert.Equal(expected[i], player.Direction);
                Assert.Equal(i + 1, turns);
            }
        }
        finally
        {
            PlayerController.TurnEvent -= OnTurn;
        }
    }

    [Fact]
    public void RunningOffThePathEndsTheGameOnceAndTheCameraStopsFollowing()
    {
        using var host = GameWorld.StartGame();
        var died = 0;
        var overs = 0;
        void OnDied(object s) => died++;
        void OnOver(object s) => overs++;
        PlayerController.DiedEvent += OnDied;
        GameState.GameOverEvent += OnOver;
        try
        {
            host.Input.Tap();
            Assert.True(host.RunUntilDead());
            var panel = GameWorld.Player.gameOverAnimator!;
            Assert.True(panel.SceneObject.ActiveSelf);
            Assert.Equal("GameOver", panel.CurrentState);
            // A null parent means the camera no longer hangs on the character and so does not fall
            // with it.
            Assert.Null(Camera.Main!.Transform.Parent);

            // The fall reaches the death zone below the path: no second game over.
            host.RunSeconds(4);
            // Proves that the fall went deep enough for the single-count checks below to mean
            // something.
            Assert.True(GameWorld.Player.Transform.Position.Y < -14);
            Assert.Equal((1, 1), (died, overs));
            Assert.Equal(1, GameWorld.State.TotalGameoverCount);
        }
        finally
        {
            PlayerController.DiedEvent -= OnDied;
            GameState.GameOverEvent -= OnOver;
        }
    }

    [Fact]
    public void TheCameraStaysWhereItWasAtDeathAndARestartPutsItAndTheStillCharacterBack()
    {
        using var host = GameWorld.StartGame();
        var camera = Camera.Main!.Transform;
        var startCamera = camera.Position;
        var player = GameWorld.Player;
        var body = player.GetComponent<RigidBody>()!;
        host.Input.Tap();
        // Lets the camera travel away from its start. The run may end in an early death on a
        // random path, so the condition accepts either case.
        Assert.True(host.RunUntil(() => player.IsDead || player.Transform.Position.Z > 6, 2_000));

        // Detached at the death from the character it followed: it keeps its place in the world.
        var before = camera.Position;
        // Read the camera position before this message: detaching must keep the world position,
        // although the local one is then relative to nothing.
        player.SceneObject.SendMessage("Die");
        Assert.Null(camera.Parent);
        Assert.Equal(before, camera.Position);

        host.RunSeconds(1);
        // Makes sure there is a falling speed to clear; otherwise the zero velocity after the
        // restart would prove nothing.
        Assert.True(body.Velocity.Y < -1, "the character should be falling");

        GameWorld.State.RestartGameprocess();

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(startCamera, camera.Position);
        // The camera must hang on the character again, or it would stand still in the next game.
        Assert.Same(player.Transform, camera.Parent);
    }

    [Fact]
    public void ADeathZoneKillsTheCharacterEvenOnThePath()
    {
        using var host = GameWorld.StartGame();
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 3);
        zone.AddComponent<DeathTriggerZone>();
        // No tap is sent, so the character stands still and its death can come only from the zone.
        host.RunFrames(3);
        Assert.True(GameWorld.Player.IsDead);
        Assert.Equal(1, GameWorld.State.TotalGameoverCount);
    }

    /// <summary>
    /// A record needs a strictly higher score: 30 against 30 is none, 31 against 30 is one and is
    /// stored. With 0 against 0 a first game without points is no record either.
    /// </summary>
    [Theory]
    [InlineData(30, 30, false, 30)]
    [InlineData(30, 31, true, 31)]
    [InlineData(0, 0, false, 0)]
    public void TheResultShowsTheScoreAndTheBestAsItStoodBeforeThisGame(int storedBest, int finalScore, bool newBest, int bestAfter)
    {
        using var host = GameWorld.StartGame();
        // Written after the start and still shown at death, so the best score is not fixed when
        // the game starts.
        KeyValueStore.Current.SetInt("bestScore", storedBest);
        var player = GameWorld.Player;
        var currentColourBefore = player.currentScoreResultText!.Color;
        var bestColourBefore = player.bestScoreResultText!.Color;
        host.Input.Tap();
        host.RunFrame();
        // Replaces the one point from the tap with the score of the case, just before death
        // evaluates it.
        GameWorld.State.totalTurningsCount = finalScore;
        player.SceneObject.SendMessage("Die");

        Assert.Equal(finalScore.ToString(System.Globalization.CultureInfo.InvariantCulture), player.currentScoreResultText.Text);
        // For 31 against 30 the label still reads "HIGH: 30", although the store already holds 31.
        Assert.Equal($"HIGH: {storedBest}", player.bestScoreResultText.Text);
        Assert.Equal(newBest, player.newHighScore!.SceneObject.ActiveSelf);
        Assert.Equal(bestAfter, KeyValueStore.Current.GetInt("bestScore"));
        // Both result texts turn white for a record; otherwise they keep the colours read before
        // the game.
        Assert.Equal(newBest ? Color.White : currentColourBefore, player.currentScoreResultText.Color);
        Assert.Equal(newBest ? Color.White : bestColourBefore, player.bestScoreResultText.Color);
    }

    [Fact]
    public void TheScoreLabelFollowsTheScoreDuringPlay()
    {
        using var host = GameWorld.StartGame();
        host.Input.Tap();
        host.RunFrame();
        Assert.Equal("1", GameWorld.Player.scoreInGameText!.Text);
        host.Input.Tap();
        host.RunFrame();
        Assert.Equal("2", GameWorld.Player.scoreInGameText.Text);
    }
}
