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

    // The ball is kept until the placement, the size or the centre changes: the window asks it of
    // every renderer every frame, and most of them stand still.
    private int ballVersion; // the transform's world version + 1 it was worked out at; 0: never
    private Vector3 ballSize;
    private Vector3 ballOffset;
    private Vector3 ballCenter;
    private float ballRadius;

    /// <summary>
    /// A ball in world space around the placed shape, which fits in the unit cube: half the sum of
    /// the placed cube's three edges, placed as the object's world scale, rotation and position
    /// place the shape (they carry no shear), a little larger against rounding.
    /// </summary>
    public (Vector3 Center, float Radius) BoundingBall()
    {
        var transform = Transform;
        if (ballVersion != transform.WorldVersion + 1 || ballSize != Size || ballOffset != Center)
        {
            var scale = transform.LossyScale;
            var edges = Vector3.Abs(Size * scale);
            ballCenter = transform.Position + Vector3.Transform(Center * scale, transform.Rotation);
            ballRadius = 0.5f * (edges.X + edges.Y + edges.Z) * 1.001f;
            (ballSize, ballOffset) = (Size, Center);
            ballVersion = transform.WorldVersion + 1;
        }

        return (ballCenter, ballRadius);
    }

    internal override void EngineActivate() => World.ActiveRenderers.Add(this);

    internal override void EngineDeactivate() => World.ActiveRenderers.Remove(this);
}
