namespace TurnLab.Game.Frontend;

/// <summary>
/// Moves screen elements to other places when the window is taller than it is wide (a phone held
/// upright, a 480×800 window), and back when it is wide again: a layout made for a wide screen puts
/// its menu beside the title, where a tall one has no room.
/// </summary>
public sealed class TallScreenLayout : Behaviour
{
    /// <summary>The elements moved, each with its anchor (and pivot) and offset on a tall screen.</summary>
    [Serialized]
    internal List<Placement> placements = [];

    private bool? tall;

    /// <summary>Where one element goes on a tall screen; where it stood on a wide one is kept at the first change.</summary>
    public sealed class Placement
    {
        public RectTransform? Target;
        public Vector2 TallAnchor;
        public Vector2 TallOffset;
        internal Vector2 WideAnchor;
        internal Vector2 WideOffset;
    }

    /// <summary>Puts <paramref name="target"/> at <paramref name="anchor"/> and <paramref name="offset"/> while the screen is tall.</summary>
    public void Add(RectTransform target, Vector2 anchor, Vector2 offset) =>
        placements.Add(new Placement { Target = target, TallAnchor = anchor, TallOffset = offset, WideAnchor = target.AnchorMin, WideOffset = target.AnchoredPosition });

    protected override void OnFirstFrame() => Fit();

    // After the frame's updates, so the places are right for the picture drawn after them.
    protected override void OnAfterFrame() => Fit();

    private void Fit()
    {
        if (World.Current is not { } world)
        {
            return;
        }

        var isTall = world.ScreenSize.Y > world.ScreenSize.X;
        if (tall == isTall)
        {
            return;
        }

        tall = isTall;
        foreach (var placement in placements)
        {
            if (placement.Target is { } target)
            {
                target.Place(isTall ? placement.TallAnchor : placement.WideAnchor, target.SizeDelta, isTall ? placement.TallOffset : placement.WideOffset);
            }
        }
    }
}
