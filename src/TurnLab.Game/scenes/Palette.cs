/*
 * Gives the scene builders one shared set of read-only colours, and since some serve several
 * roles, changing one can alter more than one screen.
 */
namespace TurnLab.Game.Scenes;

/// <summary>The game's colours: a soft sky, cream-topped teal tiles, a coral runner and magenta gems.</summary>
internal static class Palette
{
    public static readonly Color Sky = Color.FromHex("#BFE3EA");
    public static readonly Color TileTop = Color.FromHex("#FFF8EC");
    public static readonly Color LeftTileBody = Color.FromHex("#2A9D8F");
    public static readonly Color TopTileBody = Color.FromHex("#3AAE9F");
    public static readonly Color StartTileTop = Color.FromHex("#FFD166");
    public static readonly Color StartTileBody = Color.FromHex("#E9A23B");
    /// <summary>
    /// Also fills the restart button, under white text, and the loading dots.
    /// </summary>
    public static readonly Color Runner = Color.FromHex("#E76F51");
    /// <summary>
    /// The pickup sparks start in this colour and end in it at zero alpha, so they fade without
    /// changing hue.
    /// </summary>
    public static readonly Color Gem = Color.FromBytes(255, 4, 238);
    public static readonly Color Ink = Color.FromHex("#264653");
    public static readonly Color Muted = Color.FromHex("#6C7A89");
    /// <summary>
    /// Same value as Ink, so Ink text would vanish on the card; the badge's Ink text sits on a Gold
    /// pill.
    /// </summary>
    public static readonly Color Card = Color.FromHex("#264653");
    public static readonly Color Score = Color.FromHex("#F4A261");
    public static readonly Color Soft = Color.FromHex("#A8C5D1");
    public static readonly Color CardRaised = Color.FromHex("#35606E");
    public static readonly Color Gold = Color.FromHex("#FFD166");
    /// <summary>
    /// Alpha 0.35 leaves about 65% of the scene showing through.
    /// </summary>
    public static readonly Color Dim = new(0.09f, 0.16f, 0.2f, 0.35f);
    public static readonly Color IsleGrass = Color.FromHex("#A8D5BA");
    public static readonly Color IsleSand = Color.FromHex("#F4E3B2");
    public static readonly Color IsleEarth = Color.FromHex("#8C7A6B");
    public static readonly Color Crystal = Color.FromHex("#B8A1FF");
    public static readonly Color Cloud = Color.FromHex("#F7FBFC");
}
