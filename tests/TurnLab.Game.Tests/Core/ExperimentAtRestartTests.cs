/*
 * Checks that the experiment kept in storage reaches the running game: its box size and speed go
 * to the character, its turn ranges to the path builder. Each test with an experiment makes a
 * fresh platform, writes the JSON record into it and only then starts the game on that run,
 * because the values are read from storage. The last test starts without a record and pins the
 * values the game then uses.
 */
namespace TurnLab.Game.Tests.Core;

public class ExperimentAtRestartTests
{
    private const string Fast = "{\"Experiment\":\"Fast\",\"Probability\":1,\"BoxSize\":0.8,\"BoxSpeed\":1.5,\"EasyTurn\":{\"min\":2,\"max\":4},\"HardTurn\":{\"min\":5,\"max\":9}}";

    [Fact]
    public void EveryRestartAppliesTheStoredExperimentToTheCharacterAndThePath()
    {
        using var run = GameWorld.FreshPlatform();
        GameWorld.StoreExperiment(Fast);
        using var host = GameWorld.StartGame(run: run);
        // The second pass is the real test of the restart, since the values were overwritten at
        // the end of the first.
        for (var game = 0; game < 2; game++)
        {
            var player = GameWorld.Player;
            var builder = GameWorld.PathBuilder;
            Assert.Equal("Fast", GameWorld.State.ExperimentInProccess.Experiment);
            Assert.Equal(new Vector3(0.8f), player.Transform.LocalScale);
            Assert.Equal((2, 4, 5, 9), (builder.n_min_easy, builder.n_max_easy, builder.n_min_hard, builder.n_max_hard));

            var start = player.Transform.Position;
            host.Input.Tap();
            host.RunFrame();
            var afterFirst = player.Transform.Position.Z;
            host.RunFrames(10);
            // Expects 18 units a second at BoxSpeed 1.5, so ten frames of 1/60 s cover 3 units.
            // Measuring starts after the tap's own frame.
            Assert.Equal(18f * 10 / 60f, player.Transform.Position.Z - afterFirst, 3);
            Assert.Equal(start.X, player.Transform.Position.X);

            player.SceneObject.SendMessage("Die");
            // Wipes the experiment's speed and size, so the next pass succeeds only if the restart
            // applies them again.
            player.SetSpeedMultiplier(1f);
            player.SetSize(1f);
            GameWorld.State.RestartGameprocess();
            host.RunFrames(2); // the tutorial's first page opens in the start tile before the tap
        }
    }

    [Fact]
    public void TheLaidPathHasTheGroupSizesOfTheStoredExperiment()
    {
        using var run = GameWorld.FreshPlatform();
        // Equal min and max leave the group lengths nothing to vary: 4 easy plus 6 hard make 10
        // runs, so 100 runs hold ten whole cycles.
        GameWorld.StoreExperiment("{\"Experiment\":\"Groups\",\"Probability\":1,\"BoxSize\":1,\"BoxSpeed\":1,\"EasyTurn\":{\"min\":4,\"max\":4},\"HardTurn\":{\"min\":6,\"max\":6}}");
        using var host = GameWorld.StartGame(run: run);

        // Groups of four easy (long) runs, then six hard (short) ones, over the whole first batch.
        var kinds = GameWorld.PathBuilder.Times.Take(100).Select(t => t > 0.1 ? 'E' : 'H');
        Assert.Equal(string.Concat(Enumerable.Repeat("EEEEHHHHHH", 10)), string.Concat(kinds));
    }

    [Fact]
    public void WithoutAnExperimentTheCharacterAndThePathKeepTheirOwnValues()
    {
        using var host = GameWorld.StartGame();
        var builder = GameWorld.PathBuilder;
        Assert.True(GameWorld.State.ExperimentInProccess.IsEmpty);
        Assert.Equal((1, 2, 3, 7), (builder.n_min_easy, builder.n_max_easy, builder.n_min_hard, builder.n_max_hard));
        Assert.Equal(1f, GameWorld.Player.speedMultiplier);
        Assert.Equal(Vector3.One, GameWorld.Player.Transform.LocalScale);
    }
}
