using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Triangle mesh data: vertices, triangles (three indices each), normals and texture
/// coordinates. Every change bumps <see cref="Version"/>, so renderers and colliders know to
/// refresh; <see cref="VerticesVersion"/> moves when only vertex positions changed.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    public string name { get; set; } = "mesh";

    /// <summary>
    /// Its texture coordinates run from 0 to 1 across each flat face (a box's), so the host can mark
    /// the faces' borders: crates of one colour stacked together still read as crates.
    /// </summary>
    public bool faceEdges { get; set; }

    /// <summary>Raised by every change; renderers and colliders compare it with what they last saw.</summary>
    public int Version { get; private set; }

    /// <summary>Raised only when triangles (topology) change.</summary>
    public int TopologyVersion { get; private set; }

    /// <summary>A copy of the vertices. Assigning copies them in and marks the mesh changed.</summary>
    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            if (value.Length != _vertices.Length) _vertices = new Vector3[value.Length];
            value.CopyTo(_vertices, 0);
            MarkVerticesChanged();
        }
    }

    /// <summary>Direct access to the vertex array, for code that edits in place; call <see cref="MarkVerticesChanged"/> after.</summary>
    public Span<Vector3> VertexSpan => _vertices;

    /// <summary>The vertex array without copying, for readers.</summary>
    public ReadOnlySpan<Vector3> VerticesReadOnly => _vertices;

    public int vertexCount => _vertices.Length;

    public int[] triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            foreach (var i in value)
            {
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"mesh '{name}': triangle index {i} is outside {_vertices.Length} vertices");
            }

            if (value.Length % 3 != 0) throw new ArgumentException($"mesh '{name}': triangle index count {value.Length} is not a multiple of 3");
            _triangles = (int[])value.Clone();
            TopologyVersion++;
            Version++;
        }
    }

    public ReadOnlySpan<int> TrianglesReadOnly => _triangles;

    public Vector3[] normals
    {
        get => (Vector3[])_normals.Clone();
        set
        {
            _normals = (Vector3[])value.Clone();
            Version++;
        }
    }

    public ReadOnlySpan<Vector3> NormalsReadOnly => _normals;

    public Vector2[] uv
    {
        get => (Vector2[])_uv.Clone();
        set
        {
            _uv = (Vector2[])value.Clone();
            Version++;
        }
    }

    public ReadOnlySpan<Vector2> UvReadOnly => _uv;

    /// <summary>Records that vertices changed (all of them unless a range is given).</summary>
    public void MarkVerticesChanged()
    {
        Version++;
        VerticesVersion++;
    }

    /// <summary>Raised when vertex positions change.</summary>
    public int VerticesVersion { get; private set; }

    /// <summary>Sets vertices and triangles together (sizes may change).</summary>
    public void Set(Vector3[] verts, int[] tris, Vector3[]? norms = null, Vector2[]? uvs = null)
    {
        _vertices = (Vector3[])verts.Clone();
        triangles = tris;
        _normals = norms is null ? [] : (Vector3[])norms.Clone();
        _uv = uvs is null ? new Vector2[verts.Length] : (Vector2[])uvs.Clone();
        if (_normals.Length != _vertices.Length) RecalculateNormals();
        VerticesVersion++;
        Version++;
    }

    /// <summary>Smooth normals from the triangles (area weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }

        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
        Version++;
    }

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public (Vector3 Min, Vector3 Max) GetBounds()
    {
        if (_vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices)
        {
            mn = Vector3.Min(mn, v);
            mx = Vector3.Max(mx, v);
        }

        return (mn, mx);
    }

    public Mesh Clone()
    {
        var m = new Mesh { name = name, faceEdges = faceEdges };
        m.Set(_vertices, _triangles, _normals, _uv);
        return m;
    }
}
