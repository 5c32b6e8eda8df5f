using System.Numerics;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// The one shader for 3D objects: a directional light plus ambient, drawn instanced. Each
/// instance's colour rides in the unused bottom row of its model matrix (raylib has no
/// per-instance colour): red, green, blue, and in w the opacity plus 2 when the object ignores the light.
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lit at the vertices: our meshes are faceted (a face's corners share its normal) and the light
    // is directional, so a face comes out as it would lit per pixel, and the software renderer the
    // game meets under a virtual screen shades each pixel with one interpolated colour.
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        // An explicit slot: left to the linker it lands on the vertex colour and corrupts later draws.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        void main()
        {
            mat4 m = instanceTransform;
            float w = m[3][3];
            vec4 base = vec4(m[0][3], m[1][3], m[2][3], w > 1.5 ? w - 2.0 : w);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
            if (w > 1.5) { fragColor = base; return; }
            // The cofactors are the inverse transpose times the determinant: the same normal once
            // normalised (the sign kept for mirrored objects), without a matrix inverse per vertex.
            mat3 a = mat3(m);
            vec3 c0 = cross(a[1], a[2]);
            mat3 cof = mat3(c0, cross(a[2], a[0]), cross(a[0], a[1]));
            vec3 n = normalize(cof * vertexNormal) * sign(dot(a[0], c0));
            float direct = max(dot(n, -lightDir), 0.0);
            // Faces that look up get a little more of the sky: softer than flat ambient.
            float sky = 0.85 + 0.3 * (0.5 + 0.5 * n.y);
            fragColor = vec4(base.rgb * (ambient * sky + lightColor * direct), base.a);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public Shader Shader { get; }

    public Material Material;

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>Packs a colour (its opacity included) and the unlit flag into a raylib model matrix.</summary>
    public static Matrix4x4 Pack(Matrix4x4 raylibModel, Holefall.Engine.Color color, bool unlit)
    {
        raylibModel.M41 = color.r;
        raylibModel.M42 = color.g;
        raylibModel.M43 = color.b;
        raylibModel.M44 = Math.Clamp(float.IsFinite(color.a) ? color.a : 1f, 0f, 1f) + (unlit ? 2f : 0f);
        return raylibModel;
    }

    public void Dispose()
    {
        // The material's maps belong to raylib's default material; only the shader is ours.
        Raylib.UnloadShader(Shader);
    }
}
