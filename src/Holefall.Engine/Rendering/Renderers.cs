using System.Numerics;

namespace Holefall.Engine;

/// <summary>Holds the mesh an object is drawn with.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;

    /// <summary>The mesh shared with other objects (as loaded).</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set => _mesh = value;
    }

    /// <summary>This object's own mesh: the shared one is copied on first access so edits stay local.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh is not null && !OwnsMesh)
            {
                _mesh = _mesh.Clone();
                OwnsMesh = true;
            }

            return _mesh;
        }
        set
        {
            _mesh = value;
            OwnsMesh = true;
        }
    }

    private bool OwnsMesh { get; set; }

    /// <summary>A built-in shape by name (cube, sphere, cylinder, cone, plane, ...) that sets the mesh when loaded.</summary>
    public string? shape
    {
        get => _shape;
        set
        {
            _shape = value;
            if (value is not null) _mesh = PrimitiveMeshes.Get(value);
        }
    }

    private string? _shape;
}

/// <summary>Surface look of a renderer.</summary>
public sealed class Material
{
    public Color color = Color.white;

    /// <summary>Optional picture name drawn on the surface.</summary>
    public string? texture;

    /// <summary>Drawn without lighting (e.g. the dark pit below the ground).</summary>
    public bool unlit;
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with a material.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Material material = new();

    /// <summary>Shortcut for the material's colour in scene files.</summary>
    public Color color
    {
        get => material.color;
        set => material.color = value;
    }

    /// <summary>Shortcut for the material's unlit switch in scene files.</summary>
    public bool unlit
    {
        get => material.unlit;
        set => material.unlit = value;
    }

    public bool castShadows = true;

    /// <summary>
    /// Above 0, the object is drawn a second time at this opacity over whatever stands in front of
    /// it, so it stays in sight under a pile (the hole's rim).
    /// </summary>
    public float seeThrough;

    /// <summary>Drawn again after the see-through pass, so what shows through never shows over it (the kerb, the hole's rider).</summary>
    public bool overSeeThrough;

    /// <summary>Lies flat on the ground, like a painted road: never drawn over an opening in it.</summary>
    public bool decal;

    /// <summary>What the host drew last time (pose stamp, colour, matrix), so an unmoved object is not worked out again.</summary>
    public DrawCache Drawn;

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<MeshRenderer>().Set(this, active);
}

/// <summary>A renderer's last drawn state, kept by the host: what it was worked out from, and the result.</summary>
public struct DrawCache
{
    public long Stamp;
    public object? Mesh;
    public Color Color;
    public bool Unlit;
    public bool Shadows;
    public Matrix4x4 Packed;

    /// <summary>Blob shadow: centre in xyz, radius in w (0 for none), and its opacity.</summary>
    public Vector4 Shadow;
    public float ShadowAlpha;
}

/// <summary>A directional light: its object's forward is the direction the light travels.</summary>
public sealed class Light : Behaviour
{
    public Color color = Color.white;
    public float intensity = 1f;

    /// <summary>Ambient light added everywhere.</summary>
    public Color ambient = new(0.35f, 0.35f, 0.4f);

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<Light>().Set(this, active);
}

/// <summary>
/// A round opening in the ground, centred under this object: the host draws no decal inside it,
/// so a road painted across the hole's path never covers the hole.
/// </summary>
public sealed class GroundOpening : Behaviour
{
    /// <summary>Radius on the ground; 0 cuts nothing.</summary>
    public float radius;

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<GroundOpening>().Set(this, active);
}

/// <summary>Shared built-in meshes, made once per name.</summary>
public static class PrimitiveMeshes
{
    private static readonly Dictionary<string, Func<Mesh>> Builders = new(StringComparer.OrdinalIgnoreCase)
    {
        ["cube"] = () => MeshBuilder.Box(Vector3.One),
        ["plane"] = () => MeshBuilder.Plane(10, 10, 1, 1),
        ["quad"] = () => MeshBuilder.Plane(1, 1, 1, 1),
        ["box"] = () => MeshBuilder.Box(Vector3.One),
        ["crate"] = () => MeshBuilder.Box(Vector3.One),
        ["sphere"] = () => LowPolyMeshes.Sphere(),
        ["cylinder"] = () => LowPolyMeshes.Cylinder(),
        ["cone"] = () => LowPolyMeshes.Cone(),
        ["barrel"] = () => LowPolyMeshes.Barrel(),
        ["gem"] = () => LowPolyMeshes.Gem(),
        ["trunk"] = () => LowPolyMeshes.Trunk(),
        ["crown"] = () => LowPolyMeshes.Crown(),
        ["pyramid"] = () => LowPolyMeshes.Pyramid(),
        ["prism"] = () => LowPolyMeshes.Prism(),
        ["wedge"] = () => LowPolyMeshes.Wedge(),
        ["torus"] = () => LowPolyMeshes.Torus(),
        ["lowsphere"] = () => LowPolyMeshes.LowSphere(),
        ["hexagon"] = () => LowPolyMeshes.Hexagon(),
        ["annulus"] = () => LowPolyMeshes.Annulus(0.25f),
        ["hoop"] = () => LowPolyMeshes.Annulus(0.92f),
    };

    private static readonly Dictionary<string, Mesh> Made = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Adds a builder for a shape name.</summary>
    public static void Register(string name, Func<Mesh> builder)
    {
        lock (Made)
        {
            Builders[name] = builder;
            Made.Remove(name);
        }
    }

    public static Mesh Get(string name)
    {
        lock (Made)
        {
            if (Made.TryGetValue(name, out var m)) return m;
            if (!Builders.TryGetValue(name, out var b)) throw new ContentException($"unknown mesh shape '{name}' (known: {string.Join(", ", Builders.Keys)})");
            m = b();
            m.name = name;
            Made[name] = m;
            return m;
        }
    }

    public static IEnumerable<string> Names
    {
        get
        {
            lock (Made) return Builders.Keys.ToArray();
        }
    }
}

/// <summary>Builds simple meshes.</summary>
public static class MeshBuilder
{
    /// <summary>A box centred on the origin with flat-shaded faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int b = verts.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            // Counter-clockwise seen from outside.
            tris.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        var m = new Mesh { name = "box", faceEdges = true };
        FixWinding(verts, norms, tris);
        m.Set(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
        return m;
    }

    /// <summary>A flat grid on the xz plane centred on the origin, facing up.</summary>
    public static Mesh Plane(float width, float depth, int nx, int nz)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int z = 0; z <= nz; z++)
        {
            for (int x = 0; x <= nx; x++)
            {
                verts.Add(new Vector3((x / (float)nx - 0.5f) * width, 0, (z / (float)nz - 0.5f) * depth));
                uvs.Add(new Vector2(x / (float)nx, z / (float)nz));
            }
        }

        var tris = new List<int>();
        for (int z = 0; z < nz; z++)
        {
            for (int x = 0; x < nx; x++)
            {
                int i = (z * (nx + 1)) + x;
                tris.AddRange([i, i + nx + 1, i + 1, i + 1, i + nx + 1, i + nx + 2]);
            }
        }

        var norms = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToList();
        FixWinding(verts, norms, tris);
        var m = new Mesh { name = "plane" };
        m.Set(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
        return m;
    }

    /// <summary>Orders every triangle counter-clockwise about its vertices' normal (front faces outward).</summary>
    public static void FixWinding(List<Vector3> verts, List<Vector3> norms, List<int> tris)
    {
        for (int t = 0; t + 2 < tris.Count; t += 3)
        {
            var a = verts[tris[t]];
            var fn = Vector3.Cross(verts[tris[t + 1]] - a, verts[tris[t + 2]] - a);
            if (Vector3.Dot(fn, norms[tris[t]] + norms[tris[t + 1]] + norms[tris[t + 2]]) < 0)
                (tris[t + 1], tris[t + 2]) = (tris[t + 2], tris[t + 1]);
        }
    }
}
