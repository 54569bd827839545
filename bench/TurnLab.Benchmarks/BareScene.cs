/*
 * Copies a world's camera, light, renderers and screen canvases into flat lists when constructed,
 * then redraws that fixed copy each frame without going back to the world. The constructor groups
 * shapes into batches and walks the canvases through CollectUi. Frame wraps Draw, which draws the
 * batches first, then panels, then texts. Meshes, shader and font live on the graphics device, so
 * a window must be open before construction and stay open until Dispose.
 */
using System.Numerics;
using Raylib_cs;
using TurnLab.Engine;
using TurnLab.Engine.Raylib.Rendering;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;

namespace TurnLab.Benchmarks;

/// <summary>
/// A world's picture as a competent program without the engine would draw it: the shapes taken
/// once (mesh, colour, placement), each mesh uploaded once, the shapes of one mesh and colour
/// drawn in one instanced call with the same lighting as the engine's, a view test per shape each
/// frame, and the screen's panels and texts (as they stood) drawn with the library's own calls.
/// </summary>
internal sealed class BareScene : IDisposable
{
    /// <summary>
    /// Steps to the eight neighbours, multiplied by the outline thickness; the diagonal ones are
    /// not normalised, so they reach about 1.4 times as far.
    /// </summary>
    private static readonly Vector2[] Outline = [new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1)];

    private readonly ShapeShader shader = new();
    /// <summary>
    /// Draw picks a mesh by the numeric value of its Shape, so this order must match the enum's.
    /// </summary>
    private readonly Mesh[] meshes = [SceneRenderer.Upload(Shape.Box), SceneRenderer.Upload(Shape.Sphere), SceneRenderer.Upload(Shape.Gem)];
    private readonly List<Batch> batches = [];
    private readonly List<Text> texts = [];
    private readonly List<Panel> panels = [];
    private readonly Font font;
    private readonly RlColor background;
    private readonly SceneLight light;
    private readonly Matrix4x4 view;
    private readonly Matrix4x4 projection;
    private readonly ViewFrustum frustum;

    public BareScene(World world, Vector2 screen, string? fontFile)
    {
        var camera = world.MainCamera!;
        background = Convert(camera.Background);
        light = SceneLight.From(world.Light);
        view = CameraMath.View(camera);
        projection = CameraMath.Projection(camera, screen.X / screen.Y);
        frustum = new ViewFrustum(view, projection);
        foreach (var renderer in world.Renderers)
        {
            // With row vectors the leftmost matrix applies first: size the shape, move it to its
            // local centre, then take it into the world.
            var model = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center) * renderer.Transform.LocalToWorld();
            var batch = batches.Find(b => b.Shape == renderer.Shape && b.Color == renderer.Color);
            if (batch is null)
            {
                batch = new Batch(renderer.Shape, renderer.Color);
                batches.Add(batch);
            }

            // The row lengths are the shape's world extents along its own axes. Half their sum is
            // at least half the diagonal, so the sphere encloses a unit box: extents 1.2, 1, 1.2
            // give 1.7 against a true 0.98. Too large a radius only draws a shape needlessly.
            var size = new Vector3(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
            // The scale by -1 mirrors Z after the world placement, and the transpose moves the
            // translation into the last column, where raylib reads it.
            batch.Shapes.Add((Matrix4x4.Transpose(model * Matrix4x4.CreateScale(1, 1, -1)), CameraMath.ToGl(model.Translation), 0.5f * (size.X + size.Y + size.Z)));
        }

        foreach (var batch in batches)
        {
            // Room for the case where the whole batch is in view, so Draw can fill the array
            // without bounds trouble or allocation.
            batch.Seen = new Matrix4x4[batch.Shapes.Count];
        }

        foreach (var canvas in world.Canvases)
        {
            if (canvas.Mode == CanvasMode.Screen)
            {
                CollectUi(canvas.Transform);
            }
        }

        font = fontFile is null ? Rl.GetFontDefault() : Rl.LoadFontEx(fontFile, 96, TurnLab.Engine.Raylib.UI.FontAtlas.Codepoints, TurnLab.Engine.Raylib.UI.FontAtlas.Codepoints.Length);
        if (fontFile is not null)
        {
            // Scaled glyphs are smoothed, as the engine's are: sampled point by point they come out jagged.
            Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
    }

    public int Shapes => batches.Sum(b => b.Shapes.Count);

    /// <summary>When the last frame had handed its 3D scene to the driver (a stopwatch timestamp): the screen's panels and texts follow.</summary>
    public long SceneDrawnAt { get; private set; }

    /// <summary>One frame as <see cref="Draw"/> draws it, shown.</summary>
    public void Frame()
    {
        Rl.BeginDrawing();
        Draw();
        Rl.EndDrawing();
    }

    /// <summary>The picture, between the caller's begin and end of drawing.</summary>
    public void Draw()
    {
        Rl.ClearBackground(background);
        // Flushes what is still queued, which would otherwise be drawn later under the scene's
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        // The matching pop is inside EndMode3D below, which also restores the 2D view and switches
        // the depth test off.
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
        shader.SetLight(light);
        foreach (var batch in batches)
        {
            var seen = 0;
            foreach (var (placed, center, radius) in batch.Shapes)
            {
                if (frustum.MaySee(center, radius))
                {
                    // Packs the visible placements at the front: if shapes 0, 2 and 5 pass, they
                    // fill slots 0 to 2 and seen is 3. Leftovers from earlier frames lie beyond
                    // that count and are not drawn.
                    batch.Seen[seen++] = placed;
                }
            }

            if (seen > 0)
            {
                shader.SetColor(batch.Color, unlit: false);
                Rl.DrawMeshInstanced(meshes[(int)batch.Shape], shader.Material, batch.Seen, seen);
            }
        }

        Rl.EndMode3D();
        SceneDrawnAt = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var panel in panels)
        {
            Rl.DrawRectangleRounded(panel.Box, panel.Roundness, 12, panel.Color);
        }

        foreach (var text in texts)
        {
            var size = Rl.MeasureTextEx(font, text.Value, text.Size, 0);
            // Centres the text on both axes: a text 80 wide in a box 200 wide at X 100 starts at
            // 160.
            var at = new Vector2(text.Box.X + ((text.Box.Width - size.X) / 2), text.Box.Y + ((text.Box.Height - size.Y) / 2));
            if (text.Outline is { } edge)
            {
                // Whole pixels, with halves going to the even number: size 48 gives 3, size 40
                // (2.5) gives 2, and size 8 (0.5) gives 0.
                var thickness = MathF.Round(text.Size / 16f);
                foreach (var direction in Outline)
                {
                    Rl.DrawTextEx(font, text.Value, at + (direction * thickness), text.Size, 0, edge);
                }
            }

            // Drawn last so that the fill covers the inner part of the outline copies.
            Rl.DrawTextEx(font, text.Value, at, text.Size, 0, text.Color);
        }
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Rl.UnloadMesh(mesh);
        }

        shader.Dispose();
        // The default font belongs to raylib, which releases it with the window, so only a font
        // loaded here is unloaded.
        if (font.Texture.Id != Rl.GetFontDefault().Texture.Id)
        {
            Rl.UnloadFont(font);
        }
    }

    private static RlColor Convert(TurnLab.Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// Walks depth first, adding a parent before its children so that nested panels land on top. An
    /// inactive node ends its whole branch, whereas a nearly transparent one only skips its own
    /// entry.
    /// </summary>
    private void CollectUi(TurnLab.Engine.Transform node)
    {
        if (!node.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        if (node.SceneObject.GetComponent<TurnLab.Engine.UI.Image>() is { IsSwitchedOnInScene: true } image && node is RectTransform panel && UiLayout.GroupAlpha(node) > 0.01f)
        {
            var box = UiLayout.ScreenRect(panel);
            var radius = image.Shape == ImageShape.RoundedRectangle ? image.CornerRadius * UiLayout.ScaleOf(node) : 0f;
            // Raylib takes roundness as a share of half the shorter side: a 12 radius at scale 1.5
            // is 18 pixels, and on a 200 by 60 box gives 36 / 60 = 0.6. The floor of 1 avoids
            // dividing by zero on an empty box.
            panels.Add(new Panel(new Rectangle(box.X, box.Y, box.Width, box.Height), Math.Clamp(2 * radius / MathF.Max(1f, MathF.Min(box.Width, box.Height)), 0f, 1f), Convert(image.Color with { A = image.Color.A * UiLayout.GroupAlpha(node) })));
        }

        if (node.SceneObject.GetComponent<Label>() is { IsSwitchedOnInScene: true, Text.Length: > 0 } label && node is RectTransform rect)
        {
            var scale = UiLayout.ScaleOf(node);
            var alpha = UiLayout.GroupAlpha(node);
            if (alpha > 0.01f)
            {
                texts.Add(new Text(label.Text, UiLayout.ScreenRect(rect), label.FontSize * scale, Convert(label.Color with { A = label.Color.A * alpha }), label.Outline is { } o ? Convert(o) : null));
            }
        }

        for (var i = 0; i < node.ChildCount; i++)
        {
            CollectUi(node.GetChild(i));
        }
    }

    private sealed record Panel(Rectangle Box, float Roundness, RlColor Color);

    private sealed record Text(string Value, Rect Box, float Size, RlColor Color, RlColor? Outline);

    private sealed class Batch(Shape shape, TurnLab.Engine.Color color)
    {
        public Shape Shape { get; } = shape;

        public TurnLab.Engine.Color Color { get; } = color;

        public List<(Matrix4x4 Placed, Vector3 Center, float Radius)> Shapes { get; } = [];

        /// <summary>
        /// Scratch space that Draw overwrites each frame; only its first entries, up to that
        /// frame's count, are meaningful.
        /// </summary>
        public Matrix4x4[] Seen { get; set; } = [];
    }
}
