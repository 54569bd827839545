namespace TurnLab.Game.Frontend;

/// <summary>
/// Keeps a card no wider than its screen less a margin on each side (a narrow, upright window),
/// at its own width wherever there is room; the elements inside it that run along its width
/// narrow with it by as much, and their words wrap or shrink to the room left. It runs on an
/// object that stays switched on, so a card that is switched off fits before it is shown.
/// </summary>
public sealed class NarrowScreenFit : Behaviour
{
    [Serialized]
    internal RectTransform? card;

    /// <summary>The card's own width, and the space kept free on each side of it.</summary>
    [Serialized]
    internal float width;

    [Serialized]
    internal float margin = 24;

    /// <summary>The elements that narrow with the card, each with its own width.</summary>
    [Serialized]
    internal List<Inner> inner = [];

    private float? fitted;

    /// <summary>Fits <paramref name="card"/> (now at its own width) to narrow screens, run by <paramref name="runner"/>.</summary>
    public static NarrowScreenFit On(SceneObject runner, RectTransform card, params RectTransform[] inner)
    {
        var fit = runner.AddComponent<NarrowScreenFit>();
        fit.card = card;
        fit.width = card.SizeDelta.X;
        fit.inner = [.. inner.Select(e => new Inner { Element = e, Width = e.SizeDelta.X })];
        return fit;
    }

    protected override void OnFirstFrame() => Fit();

    // After the frame's updates, so the size is right for the picture drawn after them.
    protected override void OnAfterFrame() => Fit();

    private void Fit()
    {
        if (card is null || World.Current is not { } world || UiLayout.CanvasOf(card) is not { } canvas)
        {
            return;
        }

        var fits = MathF.Min(width, canvas.RootRect(world.ScreenSize).Width - (2 * margin));
        if (fitted == fits)
        {
            return;
        }

        fitted = fits;
        card.SizeDelta = card.SizeDelta with { X = fits };
        foreach (var part in inner)
        {
            if (part.Element is { } element)
            {
                element.SizeDelta = element.SizeDelta with { X = part.Width - (width - fits) };
            }
        }
    }

    /// <summary>An element inside the card that runs along its width, and its own width.</summary>
    public sealed class Inner
    {
        public RectTransform? Element;
        public float Width;
    }
}
