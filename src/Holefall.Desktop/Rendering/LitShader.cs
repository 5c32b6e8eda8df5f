using System.Numerics;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// The shader for 3D objects: a directional light plus ambient, drawn instanced. Each
/// instance's colour rides in the unused bottom row of its model matrix (raylib has no
/// per-instance colour): red, green, blue, and in w the opacity plus 2 when the object ignores the light.
/// Variants: <see cref="Edges"/> darkens the borders of each flat face (a box's texture coordinates
/// run 0 to 1 across a face), <see cref="Cut"/> leaves out what lies inside the ground's opening (decals).
/// </summary>
internal sealed class LitShader : IDisposable
{
    // Lit at the vertices: our meshes are faceted (a face's corners share its normal) and the light
    // is directional, so a face comes out as it would lit per pixel, and the software renderer the
    // game meets under a virtual screen shades each pixel with one interpolated colour.
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        // An explicit slot: left to the linker it lands on the vertex colour and corrupts later draws.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        out vec4 fragColor;
        #ifdef EDGES
        out vec2 faceUv;
        out float edgeOn;
        #endif
        #ifdef CUT
        out vec2 groundXz;
        #endif
        void main()
        {
            mat4 m = instanceTransform;
            float w = m[3][3];
            vec4 base = vec4(m[0][3], m[1][3], m[2][3], w > 1.5 ? w - 2.0 : w);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            gl_Position = mvp * world;
            #ifdef EDGES
            faceUv = vertexTexCoord;
            edgeOn = w > 1.5 ? 0.0 : 1.0;
            #endif
            #ifdef CUT
            groundXz = world.xz;
            #endif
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
            // Below the ground it grows dark with depth: the hole's walls and what falls in sink into the pit.
            float depth = clamp(1.0 + world.y / 1.5, 0.0, 1.0);
            fragColor = vec4(base.rgb * (ambient * sky + lightColor * direct) * depth, base.a);
        }
        """;

    private const string Fragment = """
        in vec4 fragColor;
        #ifdef EDGES
        in vec2 faceUv;
        in float edgeOn;
        #endif
        #ifdef CUT
        in vec2 groundXz;
        // x and z of the opening's centre, and its radius (0: none).
        uniform vec3 opening;
        #endif
        out vec4 finalColor;
        void main()
        {
            #ifdef CUT
            vec2 off = groundXz - opening.xy;
            if (dot(off, off) < opening.z * opening.z) discard;
            #endif
            #ifdef EDGES
            // Pixels to the nearest border of the face: a line about a pixel and a half wide at any
            // size or distance, so neighbours of one colour stay apart.
            vec2 perPixel = max(fwidth(faceUv), vec2(1e-5));
            vec2 d = min(faceUv, 1.0 - faceUv) / perPixel;
            float line = 1.0 - smoothstep(0.4, 1.6, min(d.x, d.y));
            finalColor = vec4(fragColor.rgb * (1.0 - 0.32 * line * edgeOn), fragColor.a);
            #else
            finalColor = fragColor;
            #endif
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _opening;

    public LitShader(bool edges = false, bool cut = false)
    {
        Edges = edges;
        Cut = cut;
        string defines = "#version 330\n" + (edges ? "#define EDGES\n" : "") + (cut ? "#define CUT\n" : "");
        Shader = Raylib.LoadShaderFromMemory(defines + Vertex, defines + Fragment);
        unsafe
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambient");
        _opening = cut ? Raylib.GetShaderLocation(Shader, "opening") : -1;
    }

    public Shader Shader { get; }

    public bool Edges { get; }

    public bool Cut { get; }

    public bool IsValid => Raylib.IsShaderValid(Shader);

    public void SetLight(Vector3 direction, Vector3 color, Vector3 ambient)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
    }

    /// <summary>The opening decals leave out: centre on the ground (x, z) and radius.</summary>
    public void SetOpening(Vector2 centre, float radius)
    {
        if (_opening >= 0) Raylib.SetShaderValue(Shader, _opening, new Vector3(centre.X, centre.Y, Math.Max(0, radius)), ShaderUniformDataType.Vec3);
    }

    /// <summary>Packs a colour (its opacity included) and the unlit flag into a raylib model matrix.</summary>
    public static Matrix4x4 Pack(Matrix4x4 raylibModel, Holefall.Engine.Color color, bool unlit)
    {
        raylibModel.M41 = color.r;
        raylibModel.M42 = color.g;
        raylibModel.M43 = color.b;
        raylibModel.M44 = Opacity(color.a, unlit);
        return raylibModel;
    }

    /// <summary>The w the shader reads: opacity, plus 2 when unlit.</summary>
    public static float Opacity(float alpha, bool unlit) => Math.Clamp(float.IsFinite(alpha) ? alpha : 1f, 0f, 1f) + (unlit ? 2f : 0f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
