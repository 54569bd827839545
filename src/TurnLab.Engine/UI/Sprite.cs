namespace TurnLab.Engine.UI;

/// <summary>A picture file (PNG) that images can show; the drawing backend loads it when first drawn.</summary>
public sealed class Sprite(string path) : IAsset
{
    public string Path { get; } = path;
}
