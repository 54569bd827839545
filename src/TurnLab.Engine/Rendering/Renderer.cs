using System.Numerics;

namespace TurnLab.Engine.Rendering;

/// <summary>Draws its object as a simple lit shape of one colour, sized by <see cref="Size"/> and the object's scale.</summary>
public sealed class Renderer : Behaviour
{
    [Serialized]
    private Shape shape;

    [Serialized]
    private Color color = Color.White;

    [Serialized]
    private Vector3 size = Vector3.One;

    [Serialized]
    private Vector3 center;

    [Serialized]
    private bool unlit;

    public Shape Shape
    {
        get => shape;
        set => shape = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Size of the shape in the object's own space (for a sphere, its diameter on each axis).</summary>
    public Vector3 Size
    {
        get => size;
        set => size = value;
    }

    /// <summary>Centre of the shape in the object's own space.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = value;
    }

    /// <summary>Drawn in its own colour without light (glows).</summary>
    public bool Unlit
    {
        get => unlit;
        set => unlit = value;
    }

    internal override bool TakesFrameCalls => false;

    internal override void EngineActivate() => World.Require().ActiveRenderers.Add(this);

    internal override void EngineDeactivate() => World.Require().ActiveRenderers.Remove(this);
}
