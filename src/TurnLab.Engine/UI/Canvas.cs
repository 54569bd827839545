using System.Numerics;

namespace TurnLab.Engine.UI;

/// <summary>
/// The root of a user-interface tree. A screen canvas lays its elements out in reference units
/// (<see cref="ReferenceResolution"/>) and scales them to the window, blending between matching
/// the width and matching the height; a world canvas places elements in the 3D world.
/// </summary>
public sealed class Canvas : Behaviour
{

    [Serialized]
    private int sortOrder;

    private bool registered;

    [field: Serialized]
    public CanvasMode Mode { get; set; }

    [field: Serialized]
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 scales with the window's width, 1 with its height, between blends the two.</summary>
    [field: Serialized]
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Canvases with a higher order are drawn above, and get presses first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set
        {
            if (sortOrder == value)
            {
                return;
            }

            sortOrder = value;

            // A canvas made while its scene runs is already drawn when its order is set.
            if (registered)
            {
                World.Ui.SortCanvases();
            }
        }
    }

    internal override bool TakesFrameCalls => false;

    /// <summary>Screen pixels per reference unit for a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFactor(Vector2 screen)
    {
        if (Mode == CanvasMode.World)
        {
            return 1f;
        }

        var logWidth = MathF.Log2(screen.X / ReferenceResolution.X);
        var logHeight = MathF.Log2(screen.Y / ReferenceResolution.Y);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * MatchWidthOrHeight));
    }

    /// <summary>The canvas's own rectangle in reference units (a screen canvas covers the window).</summary>
    public Rect RootRect(Vector2 screen)
    {
        var scale = ScaleFactor(screen);
        return new Rect(0, 0, screen.X / scale, screen.Y / scale);
    }

    internal override void EngineActivate()
    {
        registered = true;
        World.Ui.AddCanvas(this);
    }

    internal override void EngineDeactivate()
    {
        registered = false;
        World.Ui.RemoveCanvas(this);
    }
}
