using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// A mesh collider's Jitter mesh and what it was built from, so that moved vertices can be written
/// into it in place instead of rebuilding every triangle.
/// </summary>
internal sealed partial class MeshShapeState
{
    /// <summary>Below this doubled area (squared) a triangle has no usable normal and is left out.</summary>
    internal const float DegenerateCross = 1e-12f;

    public bool Dirty = true;

    /// <summary>The object's scale, baked into the vertices.</summary>
    public Vector3 Scale = new(float.NaN);

    private Mesh? _mesh;
    private int _topology;

    // The mesh's vertex version the shape was last brought up to: a mesh given again unchanged (the
    // ground while the hole stands still) costs no look at its vertices.
    private int _verticesSeen = -1;
    private Vector3[] _built = [];
    private int[] _toJitter = [];
    private TriangleMesh? _jmesh;
    private MeshTriangleShape[] _shapes = [];
    private int[] _adjStart = [];
    private int[] _adjList = [];
    private bool _canEdit;
    private bool[] _shared = [];
    private float _normalSign = 1f;

    public void Build(MeshCollider owner, PhysicsBody host, Mesh? mesh, List<RigidBodyShape> into)
    {
        Dirty = false;
        Scale = owner.transform.lossyScale;
        _mesh = mesh;
        _jmesh = null;
        _shapes = [];
        _canEdit = false;
        _flat = null;
        _flatShape = null;
        if (mesh is null)
        {
            _built = [];
            return;
        }

        _topology = mesh.TopologyVersion;
        _verticesSeen = mesh.VerticesVersion;
        var verts = mesh.VerticesReadOnly;
        var tris = mesh.TrianglesReadOnly;
        _built = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) _built[i] = verts[i] * Scale;

        // Equal positions become one vertex, as Jitter would do, so neighbours are known to its edge filter.
        var unique = new Dictionary<Vector3, int>();
        var uniqueOf = new int[verts.Length];
        var positions = new List<JVector>();
        for (int i = 0; i < _built.Length; i++)
        {
            if (!unique.TryGetValue(_built[i], out int u))
            {
                u = positions.Count;
                unique[_built[i]] = u;
                positions.Add(_built[i].ToJ());
            }

            uniqueOf[i] = u;
        }

        if (TryBuildFlat(owner, positions, uniqueOf, tris, into)) return;

        var kept = new List<int>();
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = uniqueOf[tris[t]], b = uniqueOf[tris[t + 1]], c = uniqueOf[tris[t + 2]];
            if (a == b || b == c || a == c || IsDegenerate(positions[a], positions[b], positions[c])) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }

        _toJitter = new int[verts.Length];
        Array.Fill(_toJitter, -1);
        if (kept.Count == 0) return;

        var jmesh = new TriangleMesh(CollectionsMarshal.AsSpan(positions), CollectionsMarshal.AsSpan(kept), ignoreDegenerated: true);
        _jmesh = jmesh;
        var indices = jmesh.Indices;
        _shapes = new MeshTriangleShape[indices.Length];
        for (int k = 0; k < indices.Length; k++)
        {
            _shapes[k] = new MeshTriangleShape(owner, jmesh, k);
            into.Add(_shapes[k]);
        }

        _canEdit = MapVertices(jmesh, positions, kept, uniqueOf);
    }

    /// <summary>
    /// Maps our vertices onto Jitter's by reading back its triangles. Editing in place needs the map;
    /// if Jitter dropped or reordered anything, changes fall back to a rebuild.
    /// </summary>
    private bool MapVertices(TriangleMesh jmesh, List<JVector> positions, List<int> kept, int[] uniqueOf)
    {
        var indices = jmesh.Indices;
        var jverts = jmesh.Vertices;
        if (indices.Length * 3 != kept.Count) return false;
        var uniqueToJitter = new int[positions.Count];
        Array.Fill(uniqueToJitter, -1);
        for (int k = 0; k < indices.Length; k++)
        {
            ReadOnlySpan<int> ours = [kept[3 * k], kept[3 * k + 1], kept[3 * k + 2]];
            ReadOnlySpan<int> theirs = [indices[k].IndexA, indices[k].IndexB, indices[k].IndexC];
            for (int n = 0; n < 3; n++)
            {
                if (jverts[theirs[n]] != positions[ours[n]]) return false;
                if (uniqueToJitter[ours[n]] is var prev && prev >= 0 && prev != theirs[n]) return false;
                uniqueToJitter[ours[n]] = theirs[n];
            }
        }

        _shared = new bool[jverts.Length];
        var seen = new int[jverts.Length];
        Array.Fill(seen, -1);
        for (int i = 0; i < uniqueOf.Length; i++)
        {
            int j = uniqueToJitter[uniqueOf[i]];
            _toJitter[i] = j;
            if (j < 0) continue;
            if (seen[j] >= 0) _shared[j] = true;
            seen[j] = i;
        }

        // Our normals must match the ones Jitter computed: same winding, same side.
        var t0 = indices[0];
        var n0 = (jverts[t0.IndexB] - jverts[t0.IndexA]) % (jverts[t0.IndexC] - jverts[t0.IndexA]);
        _normalSign = JVector.Dot(n0, t0.Normal) < 0 ? -1f : 1f;

        // Which triangles use each Jitter vertex, to refresh only those a move touches.
        var counts = new int[jverts.Length + 1];
        for (int k = 0; k < indices.Length; k++)
        {
            counts[indices[k].IndexA + 1]++;
            counts[indices[k].IndexB + 1]++;
            counts[indices[k].IndexC + 1]++;
        }

        for (int v = 0; v < jverts.Length; v++) counts[v + 1] += counts[v];
        _adjStart = counts;
        _adjList = new int[indices.Length * 3];
        var fill = (int[])counts.Clone();
        for (int k = 0; k < indices.Length; k++)
        {
            _adjList[fill[indices[k].IndexA]++] = k;
            _adjList[fill[indices[k].IndexB]++] = k;
            _adjList[fill[indices[k].IndexC]++] = k;
        }

        return true;
    }

    /// <summary>Whether <paramref name="mesh"/> is the one the shape was made from, unchanged since the shape last took its vertices.</summary>
    private bool Unchanged(MeshCollider owner, Mesh? mesh) =>
        mesh is not null && mesh == _mesh && mesh.VerticesVersion == _verticesSeen && mesh.TopologyVersion == _topology && owner.transform.lossyScale == Scale;

    internal static bool IsDegenerate(in JVector a, in JVector b, in JVector c)
    {
        var n = (b - a) % (c - a);
        float l2 = n.LengthSquared();
        return !float.IsFinite(l2) || l2 <= DegenerateCross;
    }
}
