using System.Numerics;
using TurnLab.Engine.Rendering;
using TurnLab.Engine.UI;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// Draws the world's renderers and particle bursts through the main camera. Shapes are built on
/// the CPU each frame from their transforms (a few hundred boxes cost little) and shaded per face
/// by the scene's directional light; everything goes through one batched quad stream.
/// </summary>
internal sealed class SceneRenderer
{
    private static readonly RlColor NoCameraBackground = new(18, 20, 28, 255);

    private readonly Vector3[] points = new Vector3[ShapeGeometry.SpherePoints.Length];
    private readonly RlColor[] pointColors = new RlColor[ShapeGeometry.SpherePoints.Length];

    /// <summary>Clears the view to the camera's background and draws the 3D scene; false when there is no main camera.</summary>
    public bool Draw(World world, Vector2 screen)
    {
        var camera = world.MainCamera;
        if (camera is null)
        {
            Rl.ClearBackground(NoCameraBackground);
            return false;
        }

        Rl.ClearBackground(ColorConvert.ToRl(camera.Background));
        Begin3D(camera, screen);
        var light = SceneLight.From(world.Light);

        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        DrawRenderers(world.Renderers, light, translucent: false);
        Rlgl.End();

        // See-through shapes and particles after the solid ones, without hiding each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(Raylib_cs.DrawMode.Quads);
        DrawRenderers(world.Renderers, light, translucent: true);
        DrawParticles(world.ParticleSystems, camera);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();

        Rl.EndMode3D();
        return true;
    }

    private static void Begin3D(Camera camera, Vector2 screen)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMath.Projection(camera, screen.X / MathF.Max(1f, screen.Y)));
        Rlgl.MatrixMode(Raylib_cs.MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(CameraMath.View(camera));
        Rlgl.EnableDepthTest();
    }

    private static void Vertex(Vector3 engine) => Rlgl.Vertex3f(engine.X, engine.Y, -engine.Z);

    private static void SetColor(RlColor c) => Rlgl.Color4ub(c.R, c.G, c.B, c.A);

    private void DrawRenderers(IReadOnlyList<Renderer> renderers, in SceneLight light, bool translucent)
    {
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if ((renderer.Color.A < 0.999f) != translucent || renderer.Color.A <= 0f)
            {
                continue;
            }

            var model = Matrix4x4.CreateScale(renderer.Size) * Matrix4x4.CreateTranslation(renderer.Center) * renderer.Transform.LocalToWorld();
            switch (renderer.Shape)
            {
                case Shape.Box:
                    DrawFlatFaces(ShapeGeometry.BoxCorners, ShapeGeometry.BoxFaces, 4, model, renderer, light);
                    break;
                case Shape.Gem:
                    DrawFlatFaces(ShapeGeometry.GemPoints, ShapeGeometry.GemFaces, 3, model, renderer, light);
                    break;
                case Shape.Sphere:
                    DrawSphere(model, renderer, light);
                    break;
            }
        }
    }

    /// <summary>Faces of three or four corners, each in one shade; a triangle goes out as a quad with its last corner twice.</summary>
    private void DrawFlatFaces(Vector3[] unitPoints, int[] faces, int cornersPerFace, in Matrix4x4 model, Renderer renderer, in SceneLight light)
    {
        for (var i = 0; i < unitPoints.Length; i++)
        {
            points[i] = Vector3.Transform(unitPoints[i], model);
        }

        Rlgl.CheckRenderBatchLimit(faces.Length / cornersPerFace * 4);
        var flat = ColorConvert.ToRl(renderer.Color);
        for (var f = 0; f < faces.Length; f += cornersPerFace)
        {
            var a = points[faces[f]];
            var b = points[faces[f + 1]];
            var c = points[faces[f + 2]];
            var d = cornersPerFace == 4 ? points[faces[f + 3]] : c;
            var normal = Vector3.Cross(c - a, b - a);
            if (normal.LengthSquared() < 1e-12f)
            {
                continue;
            }

            SetColor(renderer.Unlit ? flat : light.Shade(renderer.Color, Vector3.Normalize(normal)));
            Vertex(a);
            Vertex(b);
            Vertex(c);
            Vertex(d);
        }
    }

    /// <summary>A sphere shaded smoothly: each grid point gets the light of its own normal.</summary>
    private void DrawSphere(in Matrix4x4 model, Renderer renderer, in SceneLight light)
    {
        if (!Matrix4x4.Invert(model, out var inverse))
        {
            return;
        }

        var normalMatrix = Matrix4x4.Transpose(inverse);
        var unit = ShapeGeometry.SpherePoints;
        var flat = ColorConvert.ToRl(renderer.Color);
        for (var i = 0; i < unit.Length; i++)
        {
            points[i] = Vector3.Transform(unit[i], model);
            pointColors[i] = renderer.Unlit ? flat : light.Shade(renderer.Color, Vector3.Normalize(Vector3.TransformNormal(unit[i], normalMatrix)));
        }

        Rlgl.CheckRenderBatchLimit(ShapeGeometry.SphereRings * ShapeGeometry.SphereSegments * 4);
        for (var ring = 0; ring < ShapeGeometry.SphereRings; ring++)
        {
            for (var segment = 0; segment < ShapeGeometry.SphereSegments; segment++)
            {
                SpherePoint(ShapeGeometry.SpherePoint(ring, segment));
                SpherePoint(ShapeGeometry.SpherePoint(ring + 1, segment));
                SpherePoint(ShapeGeometry.SpherePoint(ring + 1, segment + 1));
                SpherePoint(ShapeGeometry.SpherePoint(ring, segment + 1));
            }
        }
    }

    private void SpherePoint(int index)
    {
        SetColor(pointColors[index]);
        Vertex(points[index]);
    }

    /// <summary>Particles as small squares turned to the camera, coloured by their age.</summary>
    private static void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera camera)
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

                SetColor(ColorConvert.ToRl(system.ColorAt(p.Progress)));
                Vertex(p.Position - r - u);
                Vertex(p.Position + r - u);
                Vertex(p.Position + r + u);
                Vertex(p.Position - r + u);
            }
        }
    }
}
