namespace TurnLab.Game.Scenes;

/// <summary>
/// The tiles of the path. A tile's origin is the centre of its top face; the path builder hangs
/// the next tile on an anchor of the first child: child 0 (forward, +z) for a run of left-tagged
/// tiles and child 1 (left, −x) for top-tagged ones, matching the character's first and second
/// turn. The second child is where the tile's collectible sits.
/// </summary>
internal static class PathTemplates
{
    public const string LeftTileTag = "LeftTile";
    public const string TopTileTag = "TopTile";

    /// <summary>The fixed first tile, named "StartTile" so that it never falls.</summary>
    public static SceneObject StartTile(Scene scene)
    {
        var tile = scene.CreateObject(TileCollider.StartTileName);
        BuildTile(tile, LeftTileTag, Palette.StartTileTop, Palette.StartTileBody);
        return tile;
    }

    public static Template Tile(string tag, Color body, Template collectible)
    {
        var template = new Template(tag);
        BuildTile(template.Root, tag, Palette.TileTop, body);
        var spawner = template.Root.AddComponent<CollectiblesSpawner>();
        spawner.collectiblePrefab = collectible;
        spawner.probabilitySpawn = 0.2f;
        spawner.targetTransform = template.Root.Transform.GetChild(1);
        return template;
    }

    /// <summary>A spinning gem above the tile, tagged "Pickup"; its collider does not turn, only its shape.</summary>
    public static Template Collectible()
    {
        var template = new Template("Gem");
        var root = template.Root;
        root.Tag = "Pickup";
        root.Layer = GameLayers.Pickup;
        root.AddComponent<SphereCollider>().Radius = 0.35f;
        root.AddComponent<CollectibleBase>();

        var shape = new SceneObject("GemShape", root.Transform);
        SceneDressing.AddShape(shape, Shape.Gem, new Vector3(0.42f, 0.6f, 0.42f), Vector3.Zero, Palette.Gem);
        var spin = shape.AddComponent<ObjectRotator>();
        spin.axisX = false;
        spin.axisY = true;
        spin.rotationSpeed = 2.5f;
        return template;
    }

    /// <summary>The burst of sparks where a gem is picked up; it removes itself when the burst is over.</summary>
    public static Template PickupEffect()
    {
        var template = new Template("PickupEffect");
        var particles = template.Root.AddComponent<ParticleSystem>();
        particles.BurstCount = 16;
        particles.Lifetime = 0.55f;
        particles.Speed = 3.5f;
        particles.Size = 0.12f;
        particles.StartColor = Palette.Gem;
        particles.EndColor = Palette.Gem.WithAlpha(0f);
        template.Root.AddComponent<ParticleDestroyer>();
        return template;
    }

    private static void BuildTile(SceneObject tile, string tag, Color top, Color body)
    {
        tile.Tag = tag;
        tile.Layer = GameLayers.Ground;
        tile.AddComponent<RigidBody>().IsKinematic = true;

        var slab = tile.AddComponent<BoxCollider>();
        slab.Size = new Vector3(SceneDressing.TileEdge, 1f, SceneDressing.TileEdge);
        slab.Center = new Vector3(0, -0.5f, 0);

        // The volume the character runs through: entering and leaving it are the tile's events.
        var volume = tile.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(SceneDressing.TileEdge, 1f, SceneDressing.TileEdge);
        volume.Center = new Vector3(0, 0.5f, 0);

        tile.AddComponent<TileCollider>();
        SceneDressing.DressTile(tile, top, body);

        var anchors = new SceneObject("Anchors", tile.Transform);
        new SceneObject("LeftRunAnchor", anchors.Transform).Transform.LocalPosition = new Vector3(0, 0, SceneDressing.TileEdge);
        new SceneObject("TopRunAnchor", anchors.Transform).Transform.LocalPosition = new Vector3(-SceneDressing.TileEdge, 0, 0);
        new SceneObject("CollectibleSocket", tile.Transform).Transform.LocalPosition = new Vector3(0, 0.55f, 0);
    }
}
