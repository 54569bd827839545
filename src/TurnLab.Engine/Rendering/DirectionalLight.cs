using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>Light from far away along the object's forward axis, plus an ambient share, so that the faces of a shape read apart.</summary>
public sealed class DirectionalLight : Behaviour
{
    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    [field: Serialized]
    public float Intensity { get; set; } = 1f;

    /// <summary>Share of light every face gets, whichever way it faces (0 to 1).</summary>
    [field: Serialized]
    public float Ambient { get; set; } = 0.45f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The first switched-on light of the running world, if any.</summary>
    public static DirectionalLight? Main => World.Current?.Light;

    internal override bool TakesFrameCalls => false;

    internal override void EngineActivate() => World.ActiveLights.Add(this);

    internal override void EngineDeactivate() => World.ActiveLights.Remove(this);
}
