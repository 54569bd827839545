using System.Numerics;
using Raylib_cs;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// Draws the world's renderers and particle bursts through the main camera. Each shape is a mesh
/// uploaded once; the renderers the camera can see are gathered into one group per shape, colour
/// and lighting, and each group is drawn in one call with the GPU placing every copy. Faces are
/// shaded by the scene's directional light. See-through shapes follow the solid ones one by one,
/// in the world's order, as blending needs.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private static readonly RlColor NoCameraBackground = new(18, 20, 28, 255);

    // Engine axes to the window's: the same mirror of z that CameraMath applies to points.
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private readonly ShapeShader shader = new();
    private readonly Mesh[] meshes = [Upload(Shape.Box), Upload(Shape.Sphere), Upload(Shape.Gem)];
    private readonly List<Group> groups = [];
    private readonly List<(Renderer Renderer, Matrix4x4 Model)> translucent = [];
    private readonly Matrix4x4[] single = new Matrix4x4[1];

    /// <summary>Skip renderers wholly outside the camera's view (on unless a test compares pictures without it).</summary>
    public bool ViewCulling { get; set; } = true;

    /// <summary>Clear the stencil with the frame, the quick clear (on unless a test compares pictures with the library's own clear).</summary>
    public bool ClearStencil { get; set; } = true;

    /// <summary>Renderers sent to the graphics driver in the last frame drawn.</summary>
    public int DrawnLastFrame { get; private set; }

    /// <summary>
    /// Counting overdraw (a debug view): every fragment drawn adds this colour (with additive
    /// blending), and only the renderers <see cref="CountOnly"/> lets through are drawn.
    /// </summary>
    internal Color? CountColor { get; set; }

    internal Func<Renderer, bool>? CountOnly { get; set; }

    /// <summary>Clears the view to the camera's background and draws the 3D scene; false when there is no main camera.</summary>
    public bool Draw(World world, Vector2 screen)
    {
        var camera = world.MainCamera;
        if (camera is null)
        {
            Clear(NoCameraBackground);
            DrawnLastFrame = 0;
            return false;
        }

        Clear(CountColor is null ? ColorConvert.ToRl(camera.Background) : RlColor.Black);
        var view = CameraMath.View(camera);
        var projection = CameraMath.Projection(camera, screen.X / MathF.Max(1f, screen.Y));
        Begin3D(view, projection);
        if (CountColor is not null)
        {
            // Every fragment rasterised is raster work, also those the depth test then throws away.
            Rlgl.DisableDepthTest();
        }

        shader.SetLight(SceneLight.From(world.Light));

        Gather(world.Renderers, new ViewFrustum(view, projection));
        foreach (var group in groups)
        {
            if (group.Count > 0)
            {
                shader.SetColor(CountColor ?? group.Color, group.Unlit || CountColor is not null);
                Rl.DrawMeshInstanced(meshes[(int)group.Shape], shader.Material, group.Transforms, group.Count);
            }
        }

        // See-through shapes and particles after the solid ones, without hiding each other.
        Rlgl.DisableDepthMask();
        foreach (var (renderer, model) in translucent)
        {
            single[0] = model;
            shader.SetColor(CountColor ?? renderer.Color, renderer.Unlit || CountColor is not null);
            Rl.DrawMeshInstanced(meshes[(int)renderer.Shape], shader.Material, single, 1);
        }

        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        DrawParticles(CountOnly is null ? world.ParticleSystems : [], camera, CountColor);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rl.EndMode3D();
        return true;
    }

    public void Dispose()
    {
        foreach (var mesh in meshes)
        {
            Rl.UnloadMesh(mesh);
        }

        shader.Dispose();
    }

    /// <summary>The mesh of <paramref name="shape"/>, uploaded to the graphics driver; unload it when done.</summary>
    internal static Mesh Upload(Shape shape)
    {
        var data = ShapeGeometry.MeshOf(shape);
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<Vector3>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<Vector3>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Rl.UploadMesh(ref mesh, false);
        return mesh;
    }

    private void Clear(RlColor color)
    {
        if (ClearStencil)
        {
            FrameClear.Clear(color);
        }
        else
        {
            Rl.ClearBackground(color);
        }
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(projection);
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(view);
        Rlgl.EnableDepthTest();
    }

    /// <summary>
    /// Sorts the renderers the camera may see into the groups of solid shapes and the list of
    /// see-through ones, each with its model matrix in the window's axes.
    /// </summary>
    private void Gather(IReadOnlyList<Renderer> renderers, in ViewFrustum frustum)
    {
        // Colours that change all the time would leave a trail of groups; those seen in no
        // frame lately go.
        if (groups.Count > 64)
        {
            groups.RemoveAll(static g => g.Count == 0);
        }

        foreach (var group in groups)
        {
            group.Count = 0;
        }

        translucent.Clear();
        var drawn = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var color = renderer.Color;
            if (color.A <= 0f)
            {
                continue;
            }

            // Tested on the renderer's ball before any matrix is built, since most renderers are out of view.
            if (ViewCulling && renderer.BoundingBall() is var (center, radius) && !frustum.MaySee(CameraMath.ToGl(center), radius))
            {
                continue;
            }

            if (CountOnly is { } only && !only(renderer))
            {
                continue;
            }

            var model = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center) * renderer.Transform.LocalToWorld();

            // The binding takes matrices for column vectors, the engine's are for row vectors.
            var placed = Matrix4x4.Transpose(model * MirrorZ);
            drawn++;
            if (color.A < 0.999f)
            {
                translucent.Add((renderer, placed));
            }
            else
            {
                GroupOf(renderer.Shape, color, renderer.Unlit).Add(placed);
            }
        }

        DrawnLastFrame = drawn;
    }

    private Group GroupOf(Shape shape, Color color, bool unlit)
    {
        foreach (var group in groups)
        {
            if (group.Shape == shape && group.Unlit == unlit && group.Color == color)
            {
                return group;
            }
        }

        var added = new Group(shape, color, unlit);
        groups.Add(added);
        return added;
    }

    private static void Vertex(Vector3 engine) => Rlgl.Vertex3f(engine.X, engine.Y, -engine.Z);

    private static void SetColor(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    /// <summary>Particles as small squares turned to the camera, coloured by their age.</summary>
    private static void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera camera, Color? countColor)
    {
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        for (var s = 0; s < systems.Count; s++)
        {
            var system = systems[s];
            if (!system.IsPlaying)
            {
                continue;
            }

            var half = system.Size * 0.5f;
            var r = right * half;
            var u = up * half;
            var particles = system.Particles;
            Rlgl.CheckRenderBatchLimit(particles.Length * 4);
            for (var i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                if (!p.IsAlive)
                {
                    continue;
                }

                SetColor(ColorConvert.ToRl(countColor ?? system.ColorAt(p.Progress)));
                Vertex(p.Position - r - u);
                Vertex(p.Position + r - u);
                Vertex(p.Position + r + u);
                Vertex(p.Position - r + u);
            }
        }
    }

    /// <summary>The solid renderers of one shape, colour and lighting seen this frame.</summary>
    private sealed class Group(Shape shape, Color color, bool unlit)
    {
        public Shape Shape { get; } = shape;

        public Color Color { get; } = color;

        public bool Unlit { get; } = unlit;

        public Matrix4x4[] Transforms { get; private set; } = new Matrix4x4[16];

        public int Count { get; set; }

        public void Add(in Matrix4x4 transform)
        {
            if (Count == Transforms.Length)
            {
                var grown = Transforms;
                Array.Resize(ref grown, Count * 2);
                Transforms = grown;
            }

            Transforms[Count++] = transform;
        }
    }
}
