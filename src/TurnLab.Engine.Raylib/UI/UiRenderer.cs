using System.Numerics;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;
using RlRectangle = Raylib_cs.Rectangle;

namespace TurnLab.Engine.Raylib.UI;

/// <summary>
/// Draws the user interface over the 3D view: world canvases first (their elements where their
/// positions project, sized by distance, always facing the viewer), then screen canvases in sort
/// order, scaled from their reference resolution. Elements draw parents before children, with the
/// opacity of the canvas groups above them and the tint of the control they show.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private static readonly Color TrackColor = new(0f, 0f, 0f, 0.28f);

    private readonly TextRenderer text;
    private readonly SpriteCache sprites = new();

    // What the controls on the path from the canvas down to the current element decide.
    private readonly List<(Graphic Target, Color Tint)> tints = [];
    /// <summary>
    /// Check marks of toggles that are off; DrawElement passes over them while the toggle's subtree
    /// is being walked.
    /// </summary>
    private readonly List<Graphic> hidden = [];
    private readonly List<Transform> viewports = [];

    private Vector2 screen;

    /// <summary>The walk notes the labels' font sizes instead of drawing (see <see cref="PrepareText"/>).</summary>
    private bool notingText;

    /// <summary>Counting overdraw (a debug view): every element is drawn in this colour, and only the canvas <see cref="CountOnly"/> names is drawn.</summary>
    internal RlColor? CountColor { get; set; }

    internal Canvas? CountOnly { get; set; }
    /// <summary>
    /// Set only while Draw runs; DrawWorldNode relies on it being non-null.
    /// </summary>
    private Camera? camera;

    public UiRenderer(TextRenderer text)
    {
        this.text = text;
    }

    /// <summary>
    /// Has the text renderer build, side by side, the font sizes the labels in view ask for that
    /// are not built yet: a walk of the canvases as <see cref="Draw"/> makes, drawing nothing. The
    /// first frame would otherwise build them one after another in the middle of its drawing.
    /// </summary>
    public void PrepareText(World world, Vector2 screenSize)
    {
        notingText = true;
        try
        {
            Draw(world, screenSize);
        }
        finally
        {
            notingText = false;
        }

        text.BuildNoted();
    }

    public void Draw(World world, Vector2 screenSize)
    {
        screen = screenSize;
        camera = world.MainCamera;
        var canvases = world.Canvases;
        if (camera is not null)
        {
            for (var i = 0; i < canvases.Count; i++)
            {
                if (canvases[i].Mode == CanvasMode.World && (CountOnly is null || CountOnly == canvases[i]))
                {
                    DrawWorldNode(canvases[i].Transform, 1f, isCanvas: true);
                }
            }
        }

        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            var scale = canvas.ScaleFactor(screen);
            if (canvas.Mode == CanvasMode.Screen && scale > 0 && float.IsFinite(scale) && (CountOnly is null || CountOnly == canvas))
            {
                DrawScreenNode(canvas.Transform, canvas.RootRect(screen), scale, 1f, 1f, isCanvas: true);
            }
        }

        camera = null;
    }

    public void Dispose()
    {
        sprites.Dispose();
        // The renderer owns the TextRenderer it was given, so the caller must not go on using it
        // afterwards.
        text.Dispose();
    }

    /// <summary>
    /// A group that is missing or switched off counts as 1 and leaves the inherited opacity
    /// unchanged.
    /// </summary>
    private static float GroupAlpha(SceneObject obj) => obj.GetComponent<CanvasGroup>() is { IsSwitchedOnInScene: true } group ? group.Alpha : 1f;

    /// <summary>A nested canvas is drawn in its own sort order, not as part of its parent's tree.</summary>
    private static bool IsOtherCanvas(SceneObject obj, bool isCanvas) => !isCanvas && obj.GetComponent<Canvas>() is { IsSwitchedOnInScene: true };

    /// <param name="rect">The element's rectangle in reference units.</param>
    /// <param name="contentScale">The product of the element scales below the canvas, which grows text and corners with the element.</param>
    private void DrawScreenNode(Transform node, in Rect rect, float scale, float alpha, float contentScale, bool isCanvas)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy || IsOtherCanvas(obj, isCanvas))
        {
            return;
        }

        alpha *= GroupAlpha(obj);
        if (alpha <= 0.002f)
        {
            return;
        }

        var marks = Enter(obj);
        var pixels = rect.Scaled(scale);
        var unitsToPixels = scale * contentScale;
        DrawElement(obj, pixels, alpha, unitsToPixels);

        var clip = !notingText && viewports.Contains(node);
        if (clip)
        {
            Rl.BeginScissorMode((int)pixels.X, (int)pixels.Y, (int)MathF.Ceiling(pixels.Width), (int)MathF.Ceiling(pixels.Height));
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            var child = node.GetChild(i);
            if (child is RectTransform childRect)
            {
                DrawScreenNode(child, childRect.LayoutIn(rect), scale, alpha, contentScale * child.LocalScale.Y, isCanvas: false);
            }
            else
            {
                DrawScreenNode(child, rect, scale, alpha, contentScale, isCanvas: false);
            }
        }

        if (clip)
        {
            Rl.EndScissorMode();
        }

        Leave(marks);
    }

    private void DrawWorldNode(Transform node, float alpha, bool isCanvas)
    {
        var obj = node.SceneObject;
        if (!obj.ActiveInHierarchy || IsOtherCanvas(obj, isCanvas))
        {
            return;
        }

        alpha *= GroupAlpha(obj);
        if (alpha <= 0.002f)
        {
            return;
        }

        var marks = Enter(obj);
        var at = camera!.WorldToScreenPoint(node.Position, screen);
        // The canvas object itself is never painted here, and a point nearer than the near plane
        // has no usable projection. Children are visited regardless, since each projects its own
        // position.
        if (!isCanvas && at.Z >= camera.NearClip)
        {
            var unitsToPixels = camera.PixelsPerUnit(at.Z, screen);
            var scale = node.LossyScale;
            // A plain transform is treated as one unit square, centred on its position.
            var (size, pivot) = node is RectTransform r ? (r.SizeDelta, r.Pivot) : (Vector2.One, new Vector2(0.5f));
            var width = size.X * scale.X * unitsToPixels;
            var height = size.Y * scale.Y * unitsToPixels;
            // The projected point is where the pivot lands: with X at 400, a width of 100 and a
            // pivot of 0.5, the left edge is at 350.
            var pixels = new Rect(at.X - (pivot.X * width), at.Y - (pivot.Y * height), width, height);
            // Elements wholly outside the screen are skipped, but not their children, which may
            // lie elsewhere.
            if (pixels.Right > 0 && pixels.Bottom > 0 && pixels.X < screen.X && pixels.Y < screen.Y)
            {
                DrawElement(obj, pixels, alpha, scale.Y * unitsToPixels);
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            DrawWorldNode(node.GetChild(i), alpha, isCanvas: false);
        }

        Leave(marks);
    }

    /// <summary>Notes what the element's controls decide for it and below: tints, hidden check marks, clipped viewports.</summary>
    private (int Tints, int Hidden, int Viewports) Enter(SceneObject obj)
    {
        // The list lengths before anything is added; Leave cuts back to them, so the lists work as
        // stacks.
        var marks = (tints.Count, hidden.Count, viewports.Count);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Selectable { IsSwitchedOnInScene: true } control:
                    // A control without a target graphic tints the graphic on its own object, if
                    // there is one.
                    if ((control.TargetGraphic ?? obj.GetComponent<Graphic>()) is { } target)
                    {
                        tints.Add((target, control.CurrentTint));
                    }

                    if (control is Toggle { IsOn: false, Checkmark: { } checkmark })
                    {
                        hidden.Add(checkmark);
                    }

                    break;
                case ScrollView { IsSwitchedOnInScene: true, Viewport: { } viewport }:
                    viewports.Add(viewport);
                    break;
            }
        }

        return marks;
    }

    private void Leave((int Tints, int Hidden, int Viewports) marks)
    {
        // With a mark of 2 and five entries now, the last three go and the ancestors' two stay.
        tints.RemoveRange(marks.Tints, tints.Count - marks.Tints);
        hidden.RemoveRange(marks.Hidden, hidden.Count - marks.Hidden);
        viewports.RemoveRange(marks.Viewports, viewports.Count - marks.Viewports);
    }

    private void DrawElement(SceneObject obj, in Rect pixels, float alpha, float unitsToPixels)
    {
        if (pixels.Width <= 0 || pixels.Height <= 0)
        {
            return;
        }

        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (notingText)
            {
                if (components[i] is Label { IsSwitchedOnInScene: true } noted && !hidden.Contains(noted))
                {
                    text.Note(noted, noted.FontSize * unitsToPixels);
                }

                continue;
            }

            switch (components[i])
            {
                case Graphic { IsSwitchedOnInScene: true } graphic when !hidden.Contains(graphic):
                    var color = ColorConvert.Multiply(graphic.Color, TintOf(graphic));
                    if (graphic is Image image)
                    {
                        DrawImage(image, pixels, CountColor ?? ColorConvert.ToRl(color, alpha), unitsToPixels);
                    }
                    else if (graphic is Label label)
                    {
                        var outline = label.Outline is { } edge ? CountColor ?? ColorConvert.ToRl(edge, alpha * color.A) : (RlColor?)null;
                        text.Draw(label, pixels, label.FontSize * unitsToPixels, CountColor ?? ColorConvert.ToRl(color, alpha), outline);
                    }

                    break;
                case Slider { IsSwitchedOnInScene: true } slider:
                    DrawSlider(slider, pixels, alpha);
                    break;
            }
        }
    }

    private Color TintOf(Graphic graphic)
    {
        // Searched from the end, so when several controls target one graphic, the one entered
        // last, the innermost, decides; tints are not combined.
        for (var i = tints.Count - 1; i >= 0; i--)
        {
            if (tints[i].Target == graphic)
            {
                return tints[i].Tint;
            }
        }

        return Color.White;
    }

    private void DrawImage(Image image, in Rect r, RlColor color, float unitsToPixels)
    {
        var target = new RlRectangle(r.X, r.Y, r.Width, r.Height);
        // A sprite is stretched over the whole rectangle; when its texture is unavailable, control
        // falls through to the shape below.
        if (image.Sprite is { } sprite && sprites.TryGet(sprite, out var texture))
        {
            Rl.DrawTexturePro(texture, new RlRectangle(0, 0, texture.Width, texture.Height), target, Vector2.Zero, 0f, color);
            return;
        }

        switch (image.Shape)
        {
            case ImageShape.Circle:
                Rl.DrawCircleV(r.Center, MathF.Min(r.Width, r.Height) / 2, color);
                break;
            case ImageShape.RoundedRectangle:
                DrawRounded(target, image.CornerRadius * unitsToPixels, color);
                break;
            default:
                Rl.DrawRectangleRec(target, color);
                break;
        }
    }

    private static void DrawRounded(RlRectangle target, float radius, RlColor color)
    {
        var shorter = MathF.Min(target.Width, target.Height);
        if (radius <= 0.5f || shorter <= 1f)
        {
            Rl.DrawRectangleRec(target, color);
            return;
        }

        // Raylib takes roundness as a share of half the shorter side: a radius of 10 on a side of
        // 40 gives 0.5, and 20 or more gives full round ends. The segment count follows the radius
        // within 4 to 16.
        var roundness = Math.Clamp(2 * radius / shorter, 0f, 1f);
        Rl.DrawRectangleRounded(target, roundness, Math.Clamp((int)(radius / 2), 4, 16), color);
    }

    /// <summary>A slider's track, the fill up to its value and a round handle that shows hover and press.</summary>
    private void DrawSlider(Slider slider, in Rect r, float alpha)
    {
        // The track is 30% of the height but at least 4 pixels: a height of 20 gives 6, a height
        // of 10 gives 4.
        var band = MathF.Max(4f, r.Height * 0.3f);
        var track = new RlRectangle(r.X, r.Center.Y - (band / 2), r.Width, band);
        DrawRounded(track, band / 2, ColorConvert.ToRl(TrackColor, alpha));
        // Clamped so that the fill and the handle's centre stay within the track.
        var value = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        DrawRounded(track with { Width = r.Width * value }, band / 2, ColorConvert.ToRl(slider.FillColor, alpha));
        var handle = new Vector2(r.X + (r.Width * value), r.Center.Y);
        // The handle is never smaller in radius than the band is thick: a height of 20 gives 9, a
        // height of 5 gives 4.
        var radius = MathF.Max(band, r.Height * 0.45f);
        // One pixel larger than the handle drawn over it, which leaves a thin dark rim.
        Rl.DrawCircleV(handle, radius + 1, ColorConvert.ToRl(new Color(0, 0, 0, 0.25f), alpha));
        // The tint's opacity is moved out of the colour and into the alpha factor, so it is
        // counted once.
        Rl.DrawCircleV(handle, radius, ColorConvert.ToRl(slider.CurrentTint with { A = 1f }, alpha * slider.CurrentTint.A));
    }
}
