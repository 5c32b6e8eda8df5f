using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Holefall.Desktop;

/// <summary>
/// Engine meshes uploaded to the GPU once and refreshed when their <see cref="Holefall.Engine.Mesh.Version"/>
/// moves (the ground's rim changes every physics step). raylib fixes a mesh's vertex count at
/// upload, so a mesh whose size or triangles change is made again.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its GPU copy is freed.</summary>
    private const int KeepUnusedFrames = 120;

    private readonly Dictionary<Holefall.Engine.Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Holefall.Engine.Mesh> _stale = new();
    private readonly HashSet<string> _refused = new();
    private readonly LogBook? _log;

    public MeshCache(LogBook? log) => _log = log;

    public int Count => _entries.Count;

    public sealed class Entry
    {
        public RMesh Mesh;
        public int Version;
        public int TopologyVersion;
        public int VertexCount;
        public long LastUsed;

        /// <summary>Local bounds of the vertices, for shadows.</summary>
        public Vector3 Min, Max;

        /// <summary>Its texture coordinates span each face (see <see cref="Holefall.Engine.Mesh.faceEdges"/>).</summary>
        public bool FaceEdges;
    }

    /// <summary>The GPU mesh for an engine mesh, uploaded or refreshed as needed; null when it cannot be drawn.</summary>
    public Entry? Get(Holefall.Engine.Mesh mesh, long frame)
    {
        if (_entries.TryGetValue(mesh, out var e))
        {
            if (e.VertexCount != mesh.vertexCount || e.TopologyVersion != mesh.TopologyVersion)
            {
                Raylib.UnloadMesh(e.Mesh);
                _entries.Remove(mesh);
                e = null;
            }
            else if (e.Version != mesh.Version)
            {
                Refresh(e, mesh);
            }
        }

        if (e is null)
        {
            if (!CanUpload(mesh)) return null;
            e = Upload(mesh);
            _entries[mesh] = e;
        }

        e.LastUsed = frame;
        return e;
    }

    /// <summary>Frees the GPU copies of meshes nobody drew for a while (the last scene's).</summary>
    public void Trim(long frame)
    {
        _stale.Clear();
        foreach (var (mesh, e) in _entries)
        {
            if (frame - e.LastUsed > KeepUnusedFrames) _stale.Add(mesh);
        }

        foreach (var mesh in _stale)
        {
            Raylib.UnloadMesh(_entries[mesh].Mesh);
            _entries.Remove(mesh);
        }
    }

    private bool CanUpload(Holefall.Engine.Mesh mesh)
    {
        if (mesh.vertexCount == 0 || mesh.TrianglesReadOnly.Length < 3) return false;
        // raylib indexes with 16 bits.
        if (mesh.vertexCount <= ushort.MaxValue) return true;
        if (_refused.Add(mesh.name)) _log?.Write(LogLevel.Error, $"Renderer: mesh '{mesh.name}' has {mesh.vertexCount} vertices, more than 65535; not drawn");
        return false;
    }

    private static Entry Upload(Holefall.Engine.Mesh mesh)
    {
        var tris = mesh.TrianglesReadOnly;
        var m = new RMesh(mesh.vertexCount, tris.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        Fill(ref m, mesh);
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < tris.Length; i++) indices[i] = (ushort)tris[i];
        Raylib.UploadMesh(ref m, true);
        var (min, max) = mesh.GetBounds();
        return new Entry { Mesh = m, Version = mesh.Version, TopologyVersion = mesh.TopologyVersion, VertexCount = mesh.vertexCount, Min = min, Max = max, FaceEdges = mesh.faceEdges };
    }

    private static void Refresh(Entry e, Holefall.Engine.Mesh mesh)
    {
        Fill(ref e.Mesh, mesh);
        Raylib.UpdateMeshBuffer(e.Mesh, 0, (ReadOnlySpan<Vector3>)e.Mesh.VerticesAs<Vector3>(), 0);
        Raylib.UpdateMeshBuffer(e.Mesh, 1, (ReadOnlySpan<Vector2>)e.Mesh.TexCoordsAs<Vector2>(), 0);
        Raylib.UpdateMeshBuffer(e.Mesh, 2, (ReadOnlySpan<Vector3>)e.Mesh.NormalsAs<Vector3>(), 0);
        e.Version = mesh.Version;
        (e.Min, e.Max) = mesh.GetBounds();
    }

    private static void Fill(ref RMesh m, Holefall.Engine.Mesh mesh)
    {
        mesh.VerticesReadOnly.CopyTo(m.VerticesAs<Vector3>());
        var normals = m.NormalsAs<Vector3>();
        var src = mesh.NormalsReadOnly;
        if (src.Length == mesh.vertexCount) src.CopyTo(normals);
        else normals.Fill(Vector3.UnitY);
        var uv = m.TexCoordsAs<Vector2>();
        var srcUv = mesh.UvReadOnly;
        if (srcUv.Length == mesh.vertexCount) srcUv.CopyTo(uv);
        else uv.Clear();
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadMesh(e.Mesh);
        _entries.Clear();
    }
}
