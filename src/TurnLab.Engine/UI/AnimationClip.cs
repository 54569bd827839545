namespace TurnLab.Engine.UI;

/// <summary>A named animation of a known length in seconds.</summary>
public sealed class AnimationClip(string name, float length) : IAsset
{
    public string Name { get; } = name;

    public float Length { get; } = length;
}
