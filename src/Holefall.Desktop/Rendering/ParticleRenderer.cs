using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;

namespace Holefall.Desktop;

/// <summary>
/// Draws particle effects instanced: world effects once a frame, all particles of one shape in
/// one draw (camera-facing quads, or small blocks); screen effects one draw each, in the user
/// interface's order, through a pixel-sized orthographic view. Each particle's colour rides in
/// the unused row of its matrix, as in <see cref="LitShader"/>.
/// </summary>
internal sealed class ParticleRenderer : IDisposable
{
    /// <summary>
    /// The normal goes through the matrix without an inverse transpose. That holds for cubes, whose
    /// three axes have equal length; the quads, which may be stretched, are drawn with lit at 0 and
    /// ignore it.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            mat4 m = instanceTransform;
            fragColor = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(mat3(m) * vertexNormal);
            gl_Position = mvp * (m * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// With lit at 1, a face looking straight up gets shade 1.0 and one looking straight down 0.62.
    /// Pixels with an alpha under 0.004, about one step of 255, are dropped.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            // Blocks get a little shape from a light above; flat shapes keep their colour.
            float shade = mix(1.0, 0.62 + 0.38 * clamp(0.5 + 0.5 * fragNormal.y + 0.2 * fragNormal.x, 0.0, 1.0), lit);
            vec4 c = vec4(fragColor.rgb * shade, fragColor.a) * t;
            if (c.a < 0.004) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Sizes the arrays that are indexed by the shape's numeric value, so the enum's values must
    /// run from 0 without gaps.
    /// </summary>
    private static readonly int ShapeCount = Enum.GetValues<ParticleShape>().Length;

    private readonly Shader _shader;
    private readonly int _litLoc;
    private readonly Mesh _quad;
    private readonly Mesh _cube;
    private readonly Material[] _materials;
    private readonly Texture2D[] _textures;
    /// <summary>
    /// One buffer per shape, of which only the first _worldCount[shape] slots belong to this frame;
    /// later slots may hold old matrices.
    /// </summary>
    private readonly Matrix4x4[][] _world;
    private readonly int[] _worldCount;
    /// <summary>
    /// Scratch space that DrawScreen refills for each effect; it grows but never shrinks.
    /// </summary>
    private Matrix4x4[] _screen = new Matrix4x4[64];

    public ParticleRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        unsafe
        {
            // raylib's instanced draw takes the matrix attribute's slot from this entry, so
            // without it the instance matrices would not reach instanceTransform.
            _shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_shader, "instanceTransform");
        }

        _litLoc = Raylib.GetShaderLocation(_shader, "lit");
        _quad = Quad();
        _cube = Raylib.GenMeshCube(1, 1, 1);
        _materials = new Material[ShapeCount];
        _textures = new Texture2D[ShapeCount];
        _world = new Matrix4x4[ShapeCount][];
        _worldCount = new int[ShapeCount];
        for (int i = 0; i < ShapeCount; i++)
        {
            _textures[i] = Pictures.Upload(64, 64, ShapeTexture((ParticleShape)i));
            _materials[i] = Raylib.LoadMaterialDefault();
            _materials[i].Shader = _shader;
            unsafe
            {
                _materials[i].Maps[(int)MaterialMapIndex.Albedo].Texture = _textures[i];
            }

            _world[i] = new Matrix4x4[64];
        }
    }

    public bool IsValid => Raylib.IsShaderValid(_shader);

    /// <summary>Number of instanced draws made this frame (the window's work report reads it).</summary>
    public int Draws { get; private set; }

    /// <summary>Starts a frame's count of draws.</summary>
    public void BeginFrame() => Draws = 0;

    /// <summary>Draws every world effect's particles; call inside the 3D view.</summary>
    public void DrawWorld(Runtime rt, Vector3 cameraPosition, Vector3 cameraForward, Vector3 cameraUp)
    {
        if (!IsValid) return;
        Array.Clear(_worldCount);
        var fwd = Vector3.Normalize(cameraForward);
        var right = Vector3.Normalize(Vector3.Cross(fwd, cameraUp));
        // Derived again from right and fwd, so the axes are perpendicular even when cameraUp is
        // tilted against the view. cameraUp must not be parallel to cameraForward, or right has no
        // direction.
        var up = Vector3.Cross(right, fwd);
        foreach (var fx in rt.Live<ParticleSystem>().Items)
        {
            if (fx.particleCount == 0 || fx.IsScreenSpace) continue;
            int s = (int)fx.shape;
            foreach (ref readonly var p in fx.Particles)
            {
                // Doubles a full buffer before the write, 64 to 128 and so on, keeping the
                // matrices already gathered.
                if (_worldCount[s] == _world[s].Length) Array.Resize(ref _world[s], _world[s].Length * 2);
                // Every flat particle gets the same camera axes, so the quads lie parallel to the
                // screen rather than each turning towards the camera's position.
                _world[s][_worldCount[s]++] = Billboard(in p, fx.shape, right, up, -fwd, p.Position, p.Size, p.Velocity);
            }
        }

        bool any = false;
        for (int s = 0; s < ShapeCount; s++) any |= _worldCount[s] > 0;
        if (!any) return;

        // Geometry still queued in raylib's batch must be drawn while depth writing is on; the
        // instanced draws below bypass that queue.
        Rlgl.DrawRenderBatchActive();
        // Tested against depth, not written: particles never hide each other or leave holes.
        Rlgl.DisableDepthMask();
        for (int s = 0; s < ShapeCount; s++)
        {
            if (_worldCount[s] == 0) continue;
            bool cube = (ParticleShape)s == ParticleShape.Cube;
            // The shader is shared and keeps its last value, so lit is set before each draw.
            Raylib.SetShaderValue(_shader, _litLoc, cube ? 1f : 0f, ShaderUniformDataType.Float);
            Raylib.DrawMeshInstanced(cube ? _cube : _quad, _materials[s], _world[s], _worldCount[s]);
            Draws++;
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws one screen effect now (in the user interface's order), multiplied by the opacity above it.</summary>
    public void DrawScreen(ParticleSystem fx, float groupAlpha, int screenWidth, int screenHeight)
    {
        // An opacity this low can be skipped whole: particle and texture alpha are at most 1, so
        // every pixel would fall under the fragment shader's 0.004 cut.
        if (!IsValid || fx.particleCount == 0 || groupAlpha <= 0.002f) return;
        var particles = fx.Particles;
        if (_screen.Length < particles.Length) _screen = new Matrix4x4[Math.Max(particles.Length, _screen.Length * 2)];
        float k = Canvas.ScaleFactor;
        // Screen effects use only the flat quad, so cubes become squares here, for both the axes
        // and the material chosen below.
        var shape = fx.shape == ParticleShape.Cube ? ParticleShape.Square : fx.shape;
        int n = 0;
        foreach (ref readonly var p in particles)
        {
            var at = Canvas.ToScreen(new Vector2(p.Position.X, p.Position.Y));
            var velocity = new Vector3(p.Velocity.X, p.Velocity.Y, 0);
            // Position and size are converted to pixels, but velocity is not scaled, since
            // Billboard uses only its direction.
            var m = Billboard(in p, shape, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(at, 0), p.Size * k, velocity);
            // After Pack, M44 holds the particle's opacity and not the usual matrix 1, so this
            // fades the particle without moving it.
            if (groupAlpha < 1f) m.M44 *= groupAlpha;
            _screen[n++] = m;
        }

        // An orthographic FovY is the height of the view in units, so one unit is one pixel. At
        // 1280 by 720 the camera sits at (640, 360) and sees x from 0 to 1280 and y from 0 to 720.
        var view = new Camera3D
        {
            Position = new Vector3(screenWidth / 2f, screenHeight / 2f, 50),
            Target = new Vector3(screenWidth / 2f, screenHeight / 2f, 0),
            Up = Vector3.UnitY,
            FovY = screenHeight,
            Projection = CameraProjection.Orthographic,
        };
        Raylib.BeginMode3D(view);
        // Has to follow BeginMode3D, which turns depth testing on; with it off, drawing order
        // alone decides what lies on top.
        Rlgl.DisableDepthTest();
        Raylib.SetShaderValue(_shader, _litLoc, 0f, ShaderUniformDataType.Float);
        Raylib.DrawMeshInstanced(_quad, _materials[(int)shape], _screen, n);
        Draws++;
        Raylib.EndMode3D();
    }

    /// <summary>A particle's matrix: facing the viewer (or along its motion for a spark), turned, sized, placed; colour in the spare row.</summary>
    private static Matrix4x4 Billboard(in Particle p, ParticleShape shape, Vector3 right, Vector3 up, Vector3 toViewer, Vector3 at, float size, Vector3 velocity)
    {
        Vector3 x, y;
        if (shape == ParticleShape.Spark)
        {
            // Along the motion as the viewer sees it.
            var v = velocity - (toViewer * Vector3.Dot(velocity, toViewer));
            // Motion straight at the viewer, or none, leaves nothing to normalise, so the spark
            // points up instead of getting NaN axes.
            var dir = v.LengthSquared() > 1e-8f ? Vector3.Normalize(v) : up;
            // A spark of size 2 comes out 6 long and 0.9 wide.
            x = dir * size * 3f;
            y = Vector3.Normalize(Vector3.Cross(toViewer, dir)) * size * 0.45f;
        }
        else if (shape == ParticleShape.Cube)
        {
            // Cubes turn about the world's axes, not the camera's. A Rotation of 100 degrees gives
            // a yaw of 100 and a pitch of 70, so they tumble on two axes at once.
            var q = Quaternion.CreateFromYawPitchRoll(p.Rotation * MathEx.Deg2Rad, p.Rotation * 0.7f * MathEx.Deg2Rad, 0);
            x = Vector3.Transform(Vector3.UnitX, q) * size;
            y = Vector3.Transform(Vector3.UnitY, q) * size;
            var z = Vector3.Transform(Vector3.UnitZ, q) * size;
            return Pack(x, y, z, at, p.Color);
        }
        else
        {
            float r = p.Rotation * MathEx.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
            // Turns counter-clockwise as the viewer sees it: at 90 degrees x points along up and y
            // along minus right.
            x = ((right * c) + (up * s)) * size;
            y = ((up * c) - (right * s)) * size;
            if (shape == ParticleShape.Square)
            {
                // Confetti flutters: its apparent width swings as it tumbles.
                x *= MathF.Cos(p.Age * 7f + p.Spin);
            }
        }

        return Pack(x, y, toViewer * size, at, p.Color);
    }

    private static Matrix4x4 Pack(Vector3 x, Vector3 y, Vector3 z, Vector3 at, Holefall.Engine.Color color)
    {
        // Row-vector form (rows are the axes), then raylib's column form.
        var engine = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, at.X, at.Y, at.Z, 1);
        // The colour must be written after the conversion, into the row that is 0, 0, 0, 1 in a
        // placement matrix; the shader reads it and then restores those values.
        var m = RaylibConvert.ToRaylib(engine);
        m.M41 = Math.Clamp(color.r, 0, 1);
        m.M42 = Math.Clamp(color.g, 0, 1);
        m.M43 = Math.Clamp(color.b, 0, 1);
        m.M44 = Math.Clamp(color.a, 0, 1);
        return m;
    }

    /// <summary>A unit square in the xy plane facing +z, centred on the origin.</summary>
    private static Mesh Quad()
    {
        var m = new Mesh(4, 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocNormals();
        m.AllocIndices();
        var v = m.VerticesAs<Vector3>();
        v[0] = new(-0.5f, -0.5f, 0);
        v[1] = new(0.5f, -0.5f, 0);
        v[2] = new(0.5f, 0.5f, 0);
        v[3] = new(-0.5f, 0.5f, 0);
        var uv = m.TexCoordsAs<Vector2>();
        // The v coordinate is 1 at the bottom corners, so the first row of pixels shows at the
        // top.
        uv[0] = new(0, 1);
        uv[1] = new(1, 1);
        uv[2] = new(1, 0);
        uv[3] = new(0, 0);
        m.NormalsAs<Vector3>().Fill(Vector3.UnitZ);
        var idx = m.IndicesAs<ushort>();
        // Counter-clockwise seen from +z, which makes that side the front; raylib culls back faces
        // by default.
        ushort[] tris = [0, 1, 2, 0, 2, 3];
        tris.CopyTo(idx);
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>RGBA pixels (64 × 64) of a particle's look, white so the instance colour tints it.</summary>
    internal static byte[] ShapeTexture(ParticleShape shape)
    {
        // Must match the 64 by 64 the constructor gives to Pictures.Upload.
        const int n = 64;
        if (shape == ParticleShape.Star) return PictureArt.Render("star", n)!;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres on a scale of -1 to 1, so columns 0 and 63 give -0.984 and
                // 0.984 and the shape stays symmetric.
                float u = ((x + 0.5f) / n * 2) - 1, v = ((y + 0.5f) / n * 2) - 1;
                // For a circle, alpha is full up to 0.45 from the centre and zero from 1 outwards.
                // For a square, the outermost pixels get (1 - 0.984) * 32, or 0.5, and the next
                // ones in are solid.
                float a = shape switch
                {
                    // A bright core fading softly to the rim.
                    ParticleShape.Circle => Soft(1 - MathF.Sqrt((u * u) + (v * v)), 0.55f),
                    ParticleShape.Spark => Soft(1 - MathF.Sqrt((u * u * 0.8f) + (v * v)), 0.7f),
                    // Squares and blocks: solid with a one-pixel soft edge.
                    _ => Math.Clamp((1 - Math.Max(MathF.Abs(u), MathF.Abs(v))) * n / 2, 0, 1),
                };
                int i = ((y * n) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(255 * a);
            }
        }

        return px;
    }

    private static float Soft(float d, float core)
    {
        if (d <= 0) return 0;
        return MathEx.SmoothStep01(d / core);
    }

    public void Dispose()
    {
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        Raylib.UnloadMesh(_quad);
        Raylib.UnloadMesh(_cube);
        // All the materials hold this same shader, so it is unloaded once.
        Raylib.UnloadShader(_shader);
    }
}
