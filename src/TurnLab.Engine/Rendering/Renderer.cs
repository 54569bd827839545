using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>Draws its object as a simple lit shape of one colour, sized by <see cref="Size"/> and the object's scale.</summary>
public sealed class Renderer : Behaviour
{
    [field: Serialized]
    public Shape Shape { get; set; }

    [field: Serialized]
    public Color Color { get; set; } = Color.White;

    /// <summary>Size of the shape in the object's own space (for a sphere, its diameter on each axis).</summary>
    [field: Serialized]
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the shape in the object's own space.</summary>
    [field: Serialized]
    public Vector3 Center { get; set; }

    /// <summary>Drawn in its own colour without light (glows).</summary>
    [field: Serialized]
    public bool Unlit { get; set; }

    internal override bool TakesFrameCalls => false;

    internal override void EngineActivate() => World.ActiveRenderers.Add(this);

    internal override void EngineDeactivate() => World.ActiveRenderers.Remove(this);
}
