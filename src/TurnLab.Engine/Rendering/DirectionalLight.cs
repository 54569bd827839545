using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>Light from far away along the object's forward axis, plus an ambient share, so that the faces of a shape read apart.</summary>
public sealed class DirectionalLight : Behaviour
{
    [Serialized]
    private Color color = Color.White;

    [Serialized]
    private float intensity = 1f;

    [Serialized]
    private float ambient = 0.45f;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        set => intensity = value;
    }

    /// <summary>Share of light every face gets, whichever way it faces (0 to 1).</summary>
    public float Ambient
    {
        get => ambient;
        set => ambient = value;
    }

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first switched-on light of the running world, if any.</summary>
    public static DirectionalLight? Main => World.Current?.Light;

    internal override bool TakesFrameCalls => false;

    internal override void EngineActivate() => World.Require().ActiveLights.Add(this);

    internal override void EngineDeactivate() => World.Require().ActiveLights.Remove(this);
}
