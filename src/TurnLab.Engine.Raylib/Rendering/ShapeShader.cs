using System.Numerics;
using Raylib_cs;

namespace TurnLab.Engine.Raylib.Rendering;

/// <summary>
/// Draws many copies of one shape mesh, each placed by its own model matrix, in one colour lit by
/// the scene's directional light. The light is worked out per corner, as the faces' flat shading
/// and the spheres' smooth shading need: a flat face's corners share its normal, so the whole
/// face gets one shade.
/// </summary>
internal sealed class ShapeShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 shapeColor;
        uniform vec3 towardLight;
        uniform vec3 ambient;
        uniform vec3 diffuse;
        uniform float lit;
        out vec4 fragColor;
        void main()
        {
            mat3 m = mat3(instanceTransform);
            // The cofactor matrix turns normals as the model turns faces, without an inverse, so a
            // shape flat on one axis still has its two big faces lit. The model mirrors z into the
            // window's axes, which turns the cofactor's normals inward: hence the minus.
            vec3 normal = -(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal);
            float lambert = max(0.0, dot(normalize(normal), towardLight));
            vec3 light = mix(vec3(1.0), ambient + (diffuse * lambert), lit);
            fragColor = vec4(clamp(shapeColor.rgb * light, 0.0, 1.0), shapeColor.a);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int colorLocation;
    private readonly int towardLightLocation;
    private readonly int ambientLocation;
    private readonly int diffuseLocation;
    private readonly int litLocation;
    private Material material;

    public ShapeShader()
    {
        var shader = Rl.LoadShaderFromMemory(VertexSource, FragmentSource);
        // The library falls back to its own shader when ours does not compile.
        if (!Rl.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException("The shape shader could not be compiled by the graphics driver.");
        }

        unsafe
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        colorLocation = Rl.GetShaderLocation(shader, "shapeColor");
        towardLightLocation = Rl.GetShaderLocation(shader, "towardLight");
        ambientLocation = Rl.GetShaderLocation(shader, "ambient");
        diffuseLocation = Rl.GetShaderLocation(shader, "diffuse");
        litLocation = Rl.GetShaderLocation(shader, "lit");
        material = Rl.LoadMaterialDefault();
        material.Shader = shader;
    }

    public Material Material => material;

    public void SetLight(in SceneLight light)
    {
        var shader = material.Shader;
        Rl.SetShaderValue(shader, towardLightLocation, CameraMath.ToGl(light.TowardLight), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, ambientLocation, new Vector3(light.Ambient), ShaderUniformDataType.Vec3);
        Rl.SetShaderValue(shader, diffuseLocation, light.Diffuse, ShaderUniformDataType.Vec3);
    }

    public void SetColor(Color color, bool unlit)
    {
        var shader = material.Shader;
        Rl.SetShaderValue(shader, colorLocation, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        Rl.SetShaderValue(shader, litLocation, unlit ? 0f : 1f, ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        // Unloads the shader with the material, and leaves the library's default texture alone.
        Rl.UnloadMaterial(material);
        material = default;
    }
}
