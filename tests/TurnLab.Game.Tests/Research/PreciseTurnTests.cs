using System.Numerics;
using TurnLab.Engine;
using TurnLab.Engine.Hosting;
using TurnLab.Engine.Input;
using TurnLab.Game.Core;
using TurnLab.Game.Research;

namespace TurnLab.Game.Tests.Research;

public class PreciseTurnTests
{
    private const float Speed = 12f;

    // Offsets from the corner tile's centre along the run, −0.3 to +0.3 (just inside −0.3, where
    // the tile before the corner is left: exactly there either answer is right).
    private static readonly float[] Offsets = [-0.29f, -0.25f, -0.2f, -0.15f, -0.1f, -0.05f, 0f, 0.05f, 0.1f, 0.15f, 0.2f, 0.25f, 0.3f];

    [Theory]
    [InlineData(30, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 1.5f)] // an experiment's speed: the press is placed where the faster character was
    public void TapsAtExactTimesAroundCornersAreMeasuredFromTheTileReallyLeftAndTheRecordIsUnchanged(int framesPerSecond, float speedMultiplier)
    {
        List<(TapTrace Precise, FixedPath.Truth Truth)> measured;
        List<int> tapFrames;
        float[] recorded;
        using (var host = FixedPathGame(framesPerSecond))
        {
            GameWorld.Player.SetSpeedMultiplier(speedMultiplier);
            (measured, tapFrames) = SweepCorners(host, Offsets, Speed * speedMultiplier);
            recorded = [.. Collector().SegmentsAndTurningDistanceDictionary.Values];
        }

        foreach (var (precise, truth) in measured)
        {
            Assert.Equal(truth.TileID, precise.TileID);
            Assert.InRange(precise.Distance - truth.Distance, -0.05f, 0.05f);
            Assert.InRange(precise.OffsetFromCorner - truth.Offset, -0.05f, 0.05f);
        }

        // The once-a-frame measurement of the record takes a tile before the one really left when
        // the physics step had not yet noticed the exit; the sweep includes such taps.
        Assert.Contains(measured, m => m.Precise.FrameTileID != m.Truth.TileID);

        // The same taps, given to the same frames the way input arrived before presses had times:
        // the session record's distances come out exactly as they did.
        using (var host = FixedPathGame(framesPerSecond))
        {
            GameWorld.Player.SetSpeedMultiplier(speedMultiplier);
            foreach (var frame in tapFrames)
            {
                host.Input.TapAt(frame);
            }

            host.RunUntil(() => GameTime.FrameCount > tapFrames[^1] + 1);
            Assert.Equal(recorded, Collector().SegmentsAndTurningDistanceDictionary.Values);
        }
    }

    [Fact]
    public void ThePressTimeIsKnownToItsPollAndTheFirstTapHasNoTile()
    {
        using var host = FixedPathGame(60);
        host.Input.PollSeconds = 0.004;
        var (measured, _) = SweepCorners(host, [0.1f, -0.2f, 0f]);

        var first = SceneObject.FindComponent<PreciseTurnCollector>()!.Taps[0];
        Assert.Equal((-1, -1f), (first.TileID, first.Distance));
        foreach (var (precise, truth) in measured)
        {
            Assert.Equal(truth.TileID, precise.TileID);
            Assert.InRange(precise.TimeLatest - precise.TimeEarliest, 0.0039, 0.0041);
            Assert.InRange(precise.Distance - truth.Distance, -0.025f, 0.025f);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APointerAndASpacePressInOneFrameTurnOnceAtTheEarlierOfTheTwo(bool pointerFirst)
    {
        using var host = FixedPathGame(60);
        host.Input.PollSeconds = 0.001;
        var precise = SceneObject.FindComponent<PreciseTurnCollector>()!;
        // A tap alone first: the clock the taps' times are read against.
        var reference = GameTime.UnscaledTime + 0.003;
        host.Input.TapAtTime(reference);
        Assert.True(host.RunUntil(() => precise.Taps.Count == 1, 10));
        host.RunFrames(2);

        // Both within the next frame, 8 ms apart.
        var first = GameTime.UnscaledTime + 0.003;
        var second = first + 0.008;
        host.Input.TapAtTime(pointerFirst ? first : second);
        host.Input.PressKeyAtTime(Key.Space, pointerFirst ? second : first);
        host.RunFrames(3);

        Assert.Equal(2, precise.Taps.Count);
        Assert.InRange(precise.Taps[1].Time - precise.Taps[0].Time - (first - reference), -0.0015, 0.0015);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void ATurnAcrossTwoTilesLeavesBothAtOnceAndTheTileFurtherAlongCountsAsLeftLast(int framesPerSecond)
    {
        // Runs of 3, 2, 2 and 2 tiles. Each of the first three turns comes 0.45 before its
        // corner's centre, where the body still overlaps the tile before the corner; running on,
        // it leaves that tile and the corner at the same moment. The next tap comes before the
        // tile after them is left, so it is measured from one of the two: the corner, after runs
        // along z and along x alike (the search finds the two volumes in different orders there,
        // and which pooled copies were laid where changes that order from game to game).
        using var host = FixedPathGame(framesPerSecond, [0.2, .. Enumerable.Repeat(0.1, 99)]);
        var (measured, _) = SweepCorners(host, [-0.45f, -0.45f, -0.45f, 0.1f]);

        foreach (var (precise, truth) in measured)
        {
            Assert.Equal(truth.TileID, precise.TileID);
            Assert.InRange(precise.Distance - truth.Distance, -0.05f, 0.05f);
        }

        Assert.Equal([FixedPath.CornerOf(0).ID, FixedPath.CornerOf(1).ID], measured.Skip(1).Take(2).Select(m => m.Item1.TileID));
    }

    private static TurningCollector Collector() => SceneObject.FindComponent<TurningCollector>()!;

    /// <summary>A game on a path of fixed runs, started again after its first frame so the fixed times are laid.</summary>
    private static HeadlessHost FixedPathGame(int framesPerSecond, double[]? times = null)
    {
        // Taps here are measured turns; the tutorial's pages would take the first one.
        var host = GameWorld.StartGame(frameSeconds: 1f / framesPerSecond, run: GameWorld.FreshPlatform().WithTutorialPassed());
        FixedPath.StartGame(times);
        return host;
    }

    /// <summary>
    /// Starts the run, then taps once per corner at the moment the character is the given offset
    /// past the corner tile's centre, and returns each tap's precise measurement with what is true:
    /// the tile whose volume the character's body had really left last and the distance from it.
    /// </summary>
    private static (List<(TapTrace, FixedPath.Truth)> Measured, List<int> TapFrames) SweepCorners(HeadlessHost host, float[] offsets, float speed = Speed)
    {
        var player = GameWorld.Player;
        var precise = SceneObject.FindComponent<PreciseTurnCollector>()!;
        var frames = new List<int>();
        host.Input.Tap();
        host.RunFrame();
        frames.Add(GameTime.FrameCount);

        var truths = new List<FixedPath.Truth>();
        for (var run = 0; run < offsets.Length; run++)
        {
            var heading = run % 2 == 0 ? Vector3.UnitZ : -Vector3.UnitX;
            Assert.True(host.RunUntil(() => player.Transform.TransformDirection(player.Direction) == heading, 10), $"not running along run {run}");
            var corner = FixedPath.CornerOf(run);
            var along = Vector3.Dot(player.Transform.Position - corner.Transform.Position, heading);
            var ahead = offsets[run] - along;
            Assert.True(ahead > 0, $"already {along} past corner {run}");

            var tapsBefore = precise.Taps.Count;
            var pressedAt = player.Transform.Position + (heading * ahead);
            host.Input.TapAtTime(GameTime.UnscaledTime + (ahead / speed));
            Assert.True(host.RunUntil(() => precise.Taps.Count > tapsBefore, 100), $"tap {run} not made");
            Assert.False(player.IsDead, $"died at corner {run}");
            frames.Add(GameTime.FrameCount);
            truths.Add(FixedPath.TruthAt(pressedAt, heading, corner, offsets[run]));
        }

        return ([.. precise.Taps.Skip(1).Zip(truths)], frames);
    }
}
