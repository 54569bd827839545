namespace TurnLab.Game.Scenes;

/// <summary>
/// Background segments: floating islands, crystals and clouds below and beside the path. A
/// segment is placed on a tile and turned 45°, so its own x axis points back along the path and
/// its z axis across it (screen right); its pieces sit off to both sides and below.
/// </summary>
internal static class SceneryTemplates
{
    public const string RespawnTag = "Respawn";

    /// <summary>The home island under the start tile; the segments manager keeps it at its respawn marker.</summary>
    public static Template HomeIsland()
    {
        var template = Segment("HomeIsland", RespawnTag);
        var root = template.Root.Transform;
        // Just below the tiles' slabs (1 deep): the start tile stands on it, and where the segment
        // is laid again further on, no face of it meets a tile's (no cutting, no flicker).
        SceneDressing.Isle(root, "Home", new Vector3(0.5f, -1.1f, 0), 4.6f, Palette.IsleGrass, crystal: false);
        SceneDressing.Isle(root, "Pebble", new Vector3(-2.5f, -2.2f, -6.5f), 2.2f, Palette.IsleSand, crystal: true);
        SceneDressing.Isle(root, "Rock", new Vector3(3.5f, -3, 7), 1.6f, Palette.IsleGrass, crystal: false);
        SceneDressing.Cloud(root, "Cloud", new Vector3(5, -4, -5), 2.2f);
        return template;
    }

    /// <summary>One of three arrangements that take turns along the path.</summary>
    public static Template Isles(int variant)
    {
        var template = Segment($"Isles{variant}", "Untagged");
        var root = template.Root.Transform;
        switch (variant % 3)
        {
            case 0:
                SceneDressing.Isle(root, "IsleA", new Vector3(-3, -4, -8.5f), 3.4f, Palette.IsleGrass, crystal: true);
                SceneDressing.Isle(root, "IsleB", new Vector3(5, -6, 9.5f), 2.6f, Palette.IsleSand, crystal: false);
                SceneDressing.Isle(root, "IsleC", new Vector3(6.5f, -3, -11), 1.4f, Palette.IsleSand, crystal: false);
                SceneDressing.Cloud(root, "CloudA", new Vector3(-6, -3, 11), 2f);
                SceneDressing.Cloud(root, "CloudB", new Vector3(2, -7, -14), 2.6f);
                break;
            case 1:
                SceneDressing.Isle(root, "IsleA", new Vector3(2, -5, 8.5f), 3.8f, Palette.IsleGrass, crystal: false);
                SceneDressing.Isle(root, "IsleB", new Vector3(-5, -4.5f, -10), 2.2f, Palette.IsleGrass, crystal: true);
                SceneDressing.Isle(root, "IsleC", new Vector3(-7, -7, 12), 1.8f, Palette.IsleSand, crystal: true);
                SceneDressing.Cloud(root, "CloudA", new Vector3(6, -2.5f, -9), 1.6f);
                SceneDressing.Cloud(root, "CloudB", new Vector3(-1, -6, 14), 2.2f);
                break;
            default:
                SceneDressing.Isle(root, "IsleA", new Vector3(0, -6.5f, -9.5f), 4.2f, Palette.IsleSand, crystal: true);
                SceneDressing.Isle(root, "IsleB", new Vector3(-6, -4, 9), 2.4f, Palette.IsleGrass, crystal: true);
                SceneDressing.Isle(root, "IsleC", new Vector3(7, -3.5f, 7), 1.5f, Palette.IsleGrass, crystal: false);
                SceneDressing.Cloud(root, "CloudA", new Vector3(4, -3.5f, 12), 2.4f);
                SceneDressing.Cloud(root, "CloudB", new Vector3(-5, -5, -13), 1.8f);
                break;
        }

        return template;
    }

    private static Template Segment(string name, string tag)
    {
        var template = new Template(name);
        var root = template.Root;
        root.Tag = tag;
        root.Layer = GameLayers.Scenery;
        var volume = root.AddComponent<BoxCollider>();
        volume.Size = new Vector3(17, 8, 26);
        volume.Center = new Vector3(0, -4, 0);
        var segment = root.AddComponent<BackgroundLevelSegment>();
        var respawnPoint = new SceneObject("RespawnPoint", root.Transform) { Tag = RespawnTag };
        respawnPoint.Transform.LocalPosition = Vector3.Zero;
        segment.OnValidate();
        return template;
    }
}
