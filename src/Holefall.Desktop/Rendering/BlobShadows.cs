using System.Numerics;
using Raylib_cs;
using RMesh = Raylib_cs.Mesh;

namespace Holefall.Desktop;

/// <summary>
/// The soft blobs under loose objects as one mesh of textured quads kept on the GPU: one draw for all,
/// and only the quads that changed since the last frame are sent again (the immediate-mode way cost
/// three calls into raylib per corner, every blob, every frame).
/// </summary>
internal sealed class BlobShadows : IDisposable
{
    /// <summary>Most blobs one frame draws: raylib indexes a mesh with 16 bits, four corners a blob.</summary>
    public const int MaxBlobs = ushort.MaxValue / 4;

    private Material _material;
    private RMesh _mesh;
    private int _capacity;
    private int _sentCount;

    public BlobShadows(Texture2D texture)
    {
        _material = Raylib.LoadMaterialDefault();
        unsafe
        {
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        }
    }

    /// <summary>Bytes sent to the GPU by the last <see cref="Draw"/>.</summary>
    public int LastUploadBytes { get; private set; }

    /// <summary>Draws the blobs (centre on the ground, radius, opacity); call inside the 3D view, after the solid objects.</summary>
    public void Draw(List<(Vector3 Center, float Radius, float Alpha)> blobs)
    {
        LastUploadBytes = 0;
        int n = Math.Min(blobs.Count, MaxBlobs);
        if (n == 0) return;
        if (n > _capacity) Grow(n);

        var corners = _mesh.VerticesAs<Vector3>();
        var colors = _mesh.ColorsAs<Color>();
        int first = int.MaxValue, last = -1;
        for (int i = 0; i < n; i++)
        {
            var (c, r, a) = blobs[i];
            var colour = new Color(0, 0, 0, (int)(a * 255));
            int v = i * 4;
            var c0 = new Vector3(c.X - r, c.Y, c.Z - r);
            var c1 = new Vector3(c.X - r, c.Y, c.Z + r);
            var c2 = new Vector3(c.X + r, c.Y, c.Z + r);
            var c3 = new Vector3(c.X + r, c.Y, c.Z - r);
            if (i < _sentCount && corners[v] == c0 && corners[v + 2] == c2 && SameColour(colors[v], colour)) continue;
            corners[v] = c0;
            corners[v + 1] = c1;
            corners[v + 2] = c2;
            corners[v + 3] = c3;
            colors[v] = colors[v + 1] = colors[v + 2] = colors[v + 3] = colour;
            first = Math.Min(first, i);
            last = i;
        }

        _sentCount = n;
        if (last >= 0)
        {
            int count = (last - first + 1) * 4;
            Raylib.UpdateMeshBuffer(_mesh, 0, (ReadOnlySpan<Vector3>)corners.Slice(first * 4, count), first * 4 * 12);
            Raylib.UpdateMeshBuffer(_mesh, 3, (ReadOnlySpan<Color>)colors.Slice(first * 4, count), first * 4 * 4);
            LastUploadBytes = count * 16;
        }

        Rlgl.DrawRenderBatchActive();
        // Tested against depth but not written, so the blobs never fight the ground or each other.
        Rlgl.DisableDepthMask();
        var drawn = _mesh;
        drawn.TriangleCount = n * 2;
        Raylib.DrawMesh(drawn, _material, Matrix4x4.Identity);
        Rlgl.EnableDepthMask();
    }

    private static bool SameColour(Color a, Color b) => a.A == b.A && a.R == b.R && a.G == b.G && a.B == b.B;

    private void Grow(int need)
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = Math.Min(MaxBlobs, Math.Max(64, need * 2));
        _sentCount = 0;
        var m = new RMesh(_capacity * 4, _capacity * 2);
        m.AllocVertices();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        var uv = m.TexCoordsAs<Vector2>();
        var indices = m.IndicesAs<ushort>();
        for (int i = 0; i < _capacity; i++)
        {
            int v = i * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            // The two triangles of a quad, as raylib's immediate mode makes them.
            int k = i * 6;
            indices[k] = (ushort)v;
            indices[k + 1] = (ushort)(v + 1);
            indices[k + 2] = (ushort)(v + 2);
            indices[k + 3] = (ushort)v;
            indices[k + 4] = (ushort)(v + 2);
            indices[k + 5] = (ushort)(v + 3);
        }

        Raylib.UploadMesh(ref m, true);
        _mesh = m;
    }

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
        unsafe
        {
            // The texture is the renderer's; the material's own maps are freed with it.
            _material.Maps[(int)MaterialMapIndex.Albedo].Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault() };
        }

        Raylib.UnloadMaterial(_material);
    }
}
