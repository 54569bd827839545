namespace TurnLab.Game.Core;

/// <summary>
/// The legacy tile spawner: keeps stacks of switched-off left and top tiles and places one at a
/// random anchor of the last tile whenever the character leaves a tile. Scenes whose path is laid
/// by the path builder have none.
/// </summary>
public sealed class TileManager : Behaviour
{
    internal const string LeftTileName = "leftTile";
    internal const string TopTileName = "topTile";

    private static TileManager? instance;

    // Tiles ask for the spawner at every exit; counting live spawners spares them a scene search
    // in the usual case that there is none.
    private static int liveCount;

    [Serialized]
    internal SceneObject? currentTile;

    [Serialized]
    internal Template[] tilePrefabs = [];

    public Stack<SceneObject> getLeftTiles { get; set; } = new();

    public Stack<SceneObject> getTopTiles { get; set; } = new();

    /// <summary>The cached instance, otherwise the first spawner in the scene, otherwise none (no warning).</summary>
    public static TileManager? Instance
    {
        get
        {
            if (!EngineObject.IsAlive(instance) && liveCount > 0)
            {
                instance = SceneObject.FindComponent<TileManager>();
            }

            return EngineObject.IsAlive(instance) ? instance : null;
        }
    }

    /// <summary>Places one tile at a random anchor of the last tile, and now and then switches on its collectible.</summary>
    public void spawnTile()
    {
        if (getLeftTiles.Count == 0 || getTopTiles.Count == 0)
        {
            createTiles(10);
        }

        var k = SharedRandom.Range(0, tilePrefabs.Length);
        var anchors = Current().Transform.GetChild(0);
        if (k == 0)
        {
            Place(getLeftTiles.Pop(), anchors.GetChild(0));
        }
        else if (k == 1)
        {
            Place(getTopTiles.Pop(), anchors.GetChild(1));
        }

        if (SharedRandom.Range(0, 10) == 0)
        {
            Current().Transform.GetChild(1).SceneObject.SetActive(true);
        }
    }

    /// <summary>Makes <paramref name="count"/> switched-off copies of each of the two templates.</summary>
    public void createTiles(int count)
    {
        for (var i = 0; i < count; i++)
        {
            getLeftTiles.Push(MakeCopy(0, LeftTileName));
            getTopTiles.Push(MakeCopy(1, TopTileName));
        }
    }

    protected override void OnActivate() => liveCount++;

    protected override void OnDeactivate() => liveCount--;

    protected override void OnFirstFrame()
    {
        createTiles(100);
        for (var i = 0; i < 50; i++)
        {
            spawnTile();
        }
    }

    private SceneObject MakeCopy(int templateIndex, string name)
    {
        var copy = tilePrefabs[templateIndex].InstantiateInactive();
        copy.Name = name;
        return copy;
    }

    private void Place(SceneObject tile, Transform anchor)
    {
        tile.SetActive(true);
        tile.Transform.Position = anchor.Position;
        currentTile = tile;
    }

    private SceneObject Current() => currentTile ?? throw new InvalidOperationException("The tile spawner has no current tile.");
}
