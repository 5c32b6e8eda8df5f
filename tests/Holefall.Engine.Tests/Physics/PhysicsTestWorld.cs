using System.Numerics;

namespace Holefall.Engine.Tests;

/// <summary>A fresh runtime with helpers to build small physics scenes and step them.</summary>
public class PhysicsTestWorld : IDisposable
{
    public const float Step = 0.02f;

    public PhysicsTestWorld() => Rt = new Runtime(new RuntimeOptions { RethrowExceptions = true });

    public Runtime Rt { get; }

    public void Dispose()
    {
        Rt.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Runs whole frames of one physics step each.</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Rt.Frame(Step);
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / Step));

    /// <summary>A static box ground whose top face is at y = 0.</summary>
    public GameObject Floor(float half = 20)
    {
        var go = new GameObject("floor");
        go.transform.position = new Vector3(0, -0.5f, 0);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(2 * half, 1, 2 * half);
        return go;
    }

    public static GameObject Crate(Vector3 at, string name = "crate", float size = 1f, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider>().size = new Vector3(size);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return go;
    }

    /// <summary>A flat square grid mesh in the xz plane at y = 0, facing up.</summary>
    public static Mesh Grid(int cells, float half)
    {
        var verts = new List<Vector3>();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                verts.Add(new Vector3(-half + 2 * half * x / cells, 0, -half + 2 * half * z / cells));
        var tris = new List<int>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                tris.AddRange([a, c, b, b, c, d]);
            }

        var m = new Mesh();
        m.Set(verts.ToArray(), tris.ToArray());
        return m;
    }
}

/// <summary>Records every notification its object receives.</summary>
public sealed class Listener : Behaviour
{
    public readonly List<Collision> Contacts = new();
    public readonly List<Collider> Triggers = new();

    protected override void OnContact(Collision collision) => Contacts.Add(collision);

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>
/// A ground with an opening: a ring of rim vertices (first in the vertex array) joined straight to
/// angle-matched vertices on a square boundary, with triangles facing up.
/// </summary>
public sealed class RingGround
{
    public RingGround(Vector3 opening, int rim = 64, float radius = 0.8f, float half = 12f)
    {
        Rim = rim;
        Offsets = new Vector3[rim];
        var verts = new Vector3[2 * rim];
        for (int j = 0; j < rim; j++)
        {
            float a = MathF.Tau * j / rim;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Offsets[j] = dir * radius;
            verts[j] = opening + Offsets[j];
            float scale = half / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z));
            verts[rim + j] = dir * scale;
        }

        var tris = new List<int>();
        for (int j = 0; j < rim; j++)
        {
            int k = (j + 1) % rim;
            AddUp(verts, tris, j, rim + j, rim + k);
            AddUp(verts, tris, j, rim + k, k);
        }

        Mesh = new Mesh { name = "ground" };
        Mesh.Set(verts, tris.ToArray());
    }

    public Mesh Mesh { get; }

    public int Rim { get; }

    public Vector3[] Offsets { get; }

    /// <summary>Puts the rim around <paramref name="centre"/>, scaled by <paramref name="size"/>.</summary>
    public void PlaceRim(Vector3 centre, float size = 1f)
    {
        var v = Mesh.VertexSpan;
        for (int j = 0; j < Rim; j++) v[j] = centre + Offsets[j] * size;
        Mesh.MarkVerticesChanged();
    }

    public GameObject Spawn()
    {
        var go = new GameObject("ground");
        go.AddComponent<MeshCollider>().sharedMesh = Mesh;
        return go;
    }

    private static void AddUp(Vector3[] v, List<int> tris, int a, int b, int c)
    {
        if (Vector3.Cross(v[b] - v[a], v[c] - v[a]).Y >= 0) tris.AddRange([a, b, c]);
        else tris.AddRange([a, c, b]);
    }
}
