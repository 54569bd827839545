using System.Globalization;
using System.Text;
using GameComplexityApplication;
using TurnLab.Research.Contract;

namespace TurnLab.Game.PathGen;

/// <summary>
/// Lays the path: turns sequences of turn times into straight runs of tiles taken from the pool
/// on its own scene object, alternating between left and top tiles, lays 100 more runs when the
/// character nears the end, asks for background scenery every so many tiles, and returns fallen
/// tiles to the pool. It keeps every turn time laid in the current game, in path order.
/// </summary>
public sealed class PlexonTileManager : Behaviour
{
    // Group sizes used for a draw whose range is inverted (a minimum above the maximum).
    private static readonly IntRange DefaultEasyGroups = new(1, 2);
    private static readonly IntRange DefaultHardGroups = new(3, 7);

    [Serialized]
    internal SceneObject? startTileGameObject;

    [Serialized]
    internal string leftTileTag = "LeftTile";

    [Serialized]
    internal string topTileTag = "TopTile";

    [Serialized]
    internal double[] times = [];

    [Serialized]
    internal int n_min_easy = 1;

    [Serialized]
    internal int n_max_easy = 2;

    [Serialized]
    internal double t_min_easy = 0.2;

    [Serialized]
    internal double t_max_easy = 0.7;

    [Serialized]
    internal int n_min_hard = 3;

    [Serialized]
    internal int n_max_hard = 7;

    [Serialized]
    internal double t_min_hard = 0.1;

    [Serialized]
    internal double t_max_hard = 0.1;

    [Serialized]
    internal int seed = 12345;

    [Serialized]
    internal int respawnAtRestTiles = 20;

    [Serialized]
    internal int spawnEveryTiles = 20;

    [Serialized]
    internal bool displayGeneratedTimePeriods;

    [Serialized]
    internal List<SceneObject>? currentTilesList = [];

    /// <summary>Where batches of turn times come from instead of the generator (a replay of a recorded game); none draws them.</summary>
    internal Func<double[]?>? turnTimesSource;

    /// <summary>Whether the tile being laid (by number) carries a gem, instead of the spawner's draw (a replay of a recorded game); none draws.</summary>
    internal Func<int, bool>? gemSource;

    internal BackgroundLevelSegmentsManager? backgroundManager;
    internal ObjectPoolManager? objectPool;
    internal Vector3 startTileInitPosition;
    internal int currentTileID;
    internal int currentTimeLineID;

    /// <summary>The tile the character entered last; while laying, the tile the path continues from.</summary>
    public TileCollider? CurrentTileCollider { get; private set; }

    /// <summary>The tile the character left last.</summary>
    public TileCollider? LastTileCollider { get; private set; }

    /// <summary>The tile at the current end of the path.</summary>
    public SceneObject? CurrentTileGameObject { get; private set; }

    /// <summary>The tiles laid in the current game and not yet removed, in path order (the start tile excluded).</summary>
    public IReadOnlyList<SceneObject> CurrentTiles => currentTilesList ??= [];

    /// <summary>Every turn time laid in the current game, in path order.</summary>
    public IReadOnlyList<double> Times => times;

    /// <summary>Running number of the last tile laid in the current game.</summary>
    public int LastTileID => currentTileID;

    private bool IsTimeToGenerateMoreTiles =>
        times.Length - (CurrentTileCollider?.TimeLineID ?? 0) <= respawnAtRestTiles;

    /// <summary>Resets the path for a new game with the experiment's group sizes and lays the first 100 runs.</summary>
    public void Init(ExperimentParametersContainer withParameters)
    {
        CurrentTileCollider = null;
        var start = StartTile();
        start.Transform.Position = startTileInitPosition;
        start.SetActive(true);

        if (!withParameters.IsEmpty)
        {
            n_min_easy = withParameters.EasyTurn.min;
            n_max_easy = withParameters.EasyTurn.max;
            n_min_hard = withParameters.HardTurn.min;
            n_max_hard = withParameters.HardTurn.max;
        }

        Clear();
        SpawnTile(GenerateTimeGroups(), t_min_hard);
    }

    /// <summary>Lays one run of tiles per turn time at the end of the path.</summary>
    public void SpawnTile(double[] targetTimes, double aStepValue)
    {
        ArgumentNullException.ThrowIfNull(targetTimes);
        if (!(aStepValue > 0))
        {
            // A step that never adds up would lay tiles forever.
            Log.Error(string.Format(CultureInfo.InvariantCulture, "The path step {0} is not a positive number; no tiles were laid.", aStepValue));
            return;
        }

        var pool = Pool();
        var tiles = currentTilesList ??= [];
        if (!EngineObject.IsAlive(CurrentTileGameObject))
        {
            CurrentTileGameObject = StartTile();
            currentTileID = 0;
            currentTimeLineID = 0;
        }
        else
        {
            CurrentTileCollider = TileOf(CurrentTileGameObject);
            currentTileID = CurrentTileCollider.ID;
            currentTimeLineID = CurrentTileCollider.TimeLineID;
        }

        var tag = CurrentTileGameObject.Tag;
        var anchor = 0;
        TileOf(CurrentTileGameObject).Init(currentTileID, currentTimeLineID);
        var substituteLogged = false;

        foreach (var time in targetTimes)
        {
            var length = NearestRound((float)time, (float)aStepValue);
            if (length > 0)
            {
                var sum = 0d;
                do
                {
                    currentTileID += 1;
                    var tile = TakeTile(pool, tag, ref substituteLogged);
                    if (tile is null)
                    {
                        currentTileID -= 1;
                        break;
                    }

                    tile.SetActive(true);
                    tile.Transform.Position = CurrentTileGameObject.Transform.GetChild(0).GetChild(anchor).Position;
                    tile.Transform.LocalScale = Vector3.One;
                    TileOf(tile).Init(currentTileID, currentTimeLineID);
                    tiles.Add(tile);
                    CurrentTileGameObject = tile;
                    if (spawnEveryTiles != 0 && currentTileID % spawnEveryTiles == 0 && backgroundManager is not null)
                    {
                        backgroundManager.Spawn(tile.Transform);
                    }

                    sum += aStepValue;
                }
                while (sum < length);
            }

            if (string.Equals(tag, leftTileTag, StringComparison.Ordinal))
            {
                anchor = 1;
                tag = topTileTag;
            }
            else
            {
                anchor = 0;
                tag = leftTileTag;
            }

            currentTimeLineID += 1;
        }

        times = times.Concat(targetTimes);
    }

    /// <summary>Lays 100 more runs.</summary>
    public void AddMoreSegments() => SpawnTile(GenerateTimeGroups(), t_min_hard);

    /// <summary>Returns every laid tile to the pool and forgets the turn times.</summary>
    public void Clear()
    {
        var tiles = currentTilesList ??= [];
        var pool = Pool();
        foreach (var tile in tiles)
        {
            if (EngineObject.IsAlive(tile))
            {
                pool.HideGameObject(tile);
            }
        }

        times = [];
        tiles.Clear();
        CurrentTileGameObject = null;

        // No forced full collection: a game allocates little, so the runtime seldom collects at
        // all, while a forced one held up the frame that starts every game by about 5 ms.
    }

    /// <summary>
    /// The first <paramref name="aResultLenght"/> turn times of the game, followed (when the
    /// length is positive) by the turn time of the run the character left last.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">Fewer turn times than asked for were laid.</exception>
    /// <exception cref="InvalidOperationException">No tile has been left yet.</exception>
    public double[] GetGetPassedTimeLines(int aResultLenght)
    {
        var count = Math.Max(0, aResultLenght);
        if (count > times.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(aResultLenght), aResultLenght, $"Only {times.Length} turn times were laid.");
        }

        var result = new double[count];
        Array.Copy(times, result, count);
        if (aResultLenght <= 0)
        {
            return result;
        }

        var last = LastTileCollider ?? throw new InvalidOperationException("No tile has been left yet.");
        return result.Concat([times[last.TimeLineID]]);
    }

    /// <summary>The length <paramref name="x"/> as a multiple of <paramref name="delX"/>, reached in 32-bit steps.</summary>
    internal static float NearestRound(float x, float delX)
    {
        if (!(delX < 1f))
        {
            return (float)Math.Round((double)(x / delX), MidpointRounding.AwayFromZero) * delX;
        }

        if (!float.IsFinite(x) || !(delX > 0f))
        {
            return 0f;
        }

        var a = MathF.Floor(x);
        do
        {
            var next = a + delX;
            if (next == a)
            {
                // So large that the step no longer adds up: the value is as round as it gets.
                return a;
            }

            a = next;
        }
        while (!(a >= x));

        var lower = a - delX;
        return MathF.Abs(x - lower) < MathF.Abs(x - a) ? lower : a;
    }

    protected override void OnCreate()
    {
        objectPool = GetComponent<ObjectPoolManager>();
        backgroundManager = SceneObject.FindComponent<BackgroundLevelSegmentsManager>();
        startTileInitPosition = StartTile().Transform.Position;
    }

    protected override void OnActivate()
    {
        TileCollider.OnPlayerEnterEvent += TileEntered_EventHandle;
        TileCollider.SegmentPassedEvent += TileLeaved_EventHandle;
        TileCollider.RemovedEvent += TileRemoved_EventHandle;
    }

    protected override void OnDeactivate()
    {
        TileCollider.OnPlayerEnterEvent -= TileEntered_EventHandle;
        TileCollider.SegmentPassedEvent -= TileLeaved_EventHandle;
        TileCollider.RemovedEvent -= TileRemoved_EventHandle;
    }

    private static TileCollider TileOf(SceneObject tile) =>
        tile.GetComponent<TileCollider>() ?? throw new InvalidOperationException($"Path object {tile.Name} has no tile component.");

    private static IntRange CheckedGroupRange(int min, int max, IntRange fallback, string kind)
    {
        // The generator refuses a minimum more than one above the maximum; a downloaded table
        // must not stop every game, so such a range is replaced for the draw.
        if ((long)min <= (long)max + 1)
        {
            return new IntRange(min, max);
        }

        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "The {0} group size range {1}..{2} is inverted; the path uses {3}..{4} instead.",
            kind, min, max, fallback.min, fallback.max));
        return fallback;
    }

    private double[] GenerateTimeGroups()
    {
        if (turnTimesSource?.Invoke() is { } given)
        {
            return given;
        }

        var easy = CheckedGroupRange(n_min_easy, n_max_easy, DefaultEasyGroups, "easy");
        var hard = CheckedGroupRange(n_min_hard, n_max_hard, DefaultHardGroups, "hard");
        var generated = BaseLineTrack.getTimes(
            easy.min, easy.max, t_min_easy, t_max_easy, hard.min, hard.max, t_min_hard, t_max_hard, seed);

        if (displayGeneratedTimePeriods)
        {
            var line = new StringBuilder();
            for (var i = 0; i < generated.Length; i++)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Generataed time group: ID: {0}, Value: {1}", i, generated[i]));
                line.AppendFormat(CultureInfo.InvariantCulture, "{0}; ", generated[i]);
            }

            Log.Info(line.ToString());
        }

        return generated;
    }

    private SceneObject? TakeTile(ObjectPoolManager pool, string tag, ref bool substituteLogged)
    {
        var tile = pool.GetNewGameObjectOrNull(tag);
        if (tile is not null)
        {
            return tile;
        }

        // A pool without one of the two kinds would end the path here; the other kind keeps the
        // game playable, and the numbering and turn times stay whole.
        var other = string.Equals(tag, leftTileTag, StringComparison.Ordinal) ? topTileTag : leftTileTag;
        tile = pool.GetNewGameObjectOrNull(other);
        if (!substituteLogged)
        {
            substituteLogged = true;
            Log.Error(tile is null
                ? $"The tile pool has no tile tagged {tag} or {other}; the path ends here."
                : $"The tile pool has no tile tagged {tag}; tiles tagged {other} are laid instead.");
        }

        return tile;
    }

    private SceneObject StartTile() =>
        startTileGameObject ?? throw new InvalidOperationException("The path builder has no start tile.");

    private ObjectPoolManager Pool() =>
        objectPool ?? throw new InvalidOperationException("The path builder has no pool on its scene object.");

    private void TileEntered_EventHandle(object aSender)
    {
        if (aSender is not TileCollider tile)
        {
            return;
        }

        CurrentTileCollider = tile;
        if (IsTimeToGenerateMoreTiles)
        {
            Log.Info("IsTimeToGenerateMoreTiles");
            SpawnTile(GenerateTimeGroups(), t_min_hard);
        }
    }

    private void TileLeaved_EventHandle(object aSender)
    {
        if (aSender is TileCollider tile)
        {
            LastTileCollider = tile;
        }
    }

    private void TileRemoved_EventHandle(object aSender)
    {
        if (aSender is TileCollider tile)
        {
            currentTilesList?.Remove(tile.SceneObject);
            Pool().HideGameObject(tile.SceneObject);
        }
    }
}
