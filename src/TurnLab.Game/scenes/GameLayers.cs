namespace TurnLab.Game.Scenes;

/// <summary>The physics layers of the game scene and which of them meet.</summary>
public static class GameLayers
{
    /// <summary>Tiles: their solid slabs and their trigger volumes. The ground probe looks here.</summary>
    public const int Ground = 8;

    public const int Player = 9;

    /// <summary>Background segments.</summary>
    public const int Scenery = 10;

    public const int DeathZone = 11;

    public const int Pickup = 12;

    /// <summary>
    /// Everything but the character ignores everything else: falling tiles pass through the path
    /// and the scenery, and no pair of tiles, collectibles or segments is ever tested.
    /// </summary>
    public static void Configure()
    {
        int[] others = [Ground, Scenery, DeathZone, Pickup];
        foreach (var a in others)
        {
            foreach (var b in others)
            {
                Physics.IgnoreLayerCollision(a, b);
            }
        }
    }
}
