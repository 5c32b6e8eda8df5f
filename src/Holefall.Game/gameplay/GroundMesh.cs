using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Builds a level ground with a modelled opening: a ring of rim vertices joined straight to
/// angle-matched vertices on a square boundary, plus a plain frame out to the far edge.
/// </summary>
/// <remarks>
/// The rim is the only part that moves. Every boundary vertex lies far from the opening, and the
/// boundary is far enough out that the rim can be placed anywhere in the play area without any
/// triangle turning over, so the ground covers everything outside the opening exactly once.
/// </remarks>
public static class GroundMesh
{
    /// <summary>Ground parameters; the defaults suit a play area of ±7.</summary>
    public sealed record Settings
    {
        /// <summary>Centre of the modelled opening (its y is ignored: the ground lies at y = 0).</summary>
        public Vector3 Opening { get; init; } = new(0, 0, -7);

        public float RimRadius { get; init; } = 0.8f;

        /// <summary>Number of rim vertices; a multiple of 4, at least 8.</summary>
        public int RimVertices { get; init; } = 64;

        /// <summary>Half size of the square the rim is joined to.</summary>
        public float HalfSize { get; init; } = 12f;

        /// <summary>Half size of the ground's far edge; the frame between it and the square never moves.</summary>
        public float OuterHalfSize { get; init; } = 40f;

        /// <summary>World size of one texture tile.</summary>
        public float TileSize { get; init; } = 2f;
    }

    /// <summary>The mesh for <paramref name="s"/>; rim vertices come first, in ring order.</summary>
    /// <exception cref="ArgumentException">When the settings cannot make a sound ground.</exception>
    public static Mesh Build(Settings s)
    {
        Validate(s);
        int n = s.RimVertices;
        int perSide = n / 4;
        float h = s.HalfSize;
        var o = new Vector2(s.Opening.X, s.Opening.Z);
        var verts = new List<Vector3>(2 * n + 4);

        var boundary = new Vector2[n];
        for (int j = 0; j < n; j++)
        {
            // Counter-clockwise about +y, evenly along the perimeter, from the corner (h, -h).
            int side = j / perSide;
            float t = -1f + (2f * (j % perSide) / perSide);
            boundary[j] = side switch
            {
                0 => new Vector2(h, t * h),
                1 => new Vector2(-t * h, h),
                2 => new Vector2(-h, -t * h),
                _ => new Vector2(t * h, -h),
            };
        }

        foreach (var b in boundary)
        {
            var dir = Vector2.Normalize(b);
            verts.Add(new Vector3(o.X + (dir.X * s.RimRadius), 0, o.Y + (dir.Y * s.RimRadius)));
        }

        foreach (var b in boundary) verts.Add(new Vector3(b.X, 0, b.Y));

        var tris = new List<int>((9 * n) + 12);
        for (int j = 0; j < n; j++)
        {
            int k = (j + 1) % n;
            int r0 = j, r1 = k, b0 = n + j, b1 = n + k;
            tris.AddRange([r0, b1, b0, r0, r1, b1]);
        }

        if (s.OuterHalfSize > h)
        {
            float f = s.OuterHalfSize;
            int first = verts.Count;
            verts.AddRange([new(f, 0, -f), new(f, 0, f), new(-f, 0, f), new(-f, 0, -f)]);
            for (int side = 0; side < 4; side++)
            {
                // The frame meets every vertex along the square's side, not only its corners: joined at
                // the corners alone, the side's own edges and the frame's long one would lie one on the
                // other as two more loops of the ground's outline, a seam every contact is tested against.
                int o0 = first + side, o1 = first + ((side + 1) % 4);
                for (int k = 0; k < perSide; k++)
                {
                    int b0 = n + (side * perSide) + k, b1 = n + (((side * perSide) + k + 1) % n);
                    tris.AddRange([b0, b1, o1]);
                }

                tris.AddRange([n + (side * perSide), o1, o0]);
            }
        }

        var normals = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToList();
        MeshBuilder.FixWinding(verts, normals, tris);
        var uv = verts.Select(v => new Vector2(v.X / s.TileSize, v.Z / s.TileSize)).ToArray();
        var mesh = new Mesh { name = "ground" };
        mesh.Set(verts.ToArray(), tris.ToArray(), normals.ToArray(), uv);
        return mesh;
    }

    private static void Validate(Settings s)
    {
        if (s.RimVertices < 8 || s.RimVertices % 4 != 0)
            throw new ArgumentException($"ground: rim vertex count {s.RimVertices} must be a multiple of 4, at least 8");
        if (!(s.RimRadius > 0) || !float.IsFinite(s.RimRadius))
            throw new ArgumentException($"ground: rim radius {s.RimRadius} must be above 0");
        if (!(s.TileSize > 0) || !float.IsFinite(s.TileSize))
            throw new ArgumentException($"ground: tile size {s.TileSize} must be above 0");
        if (!float.IsFinite(s.HalfSize) || !float.IsFinite(s.OuterHalfSize) || !MathEx.IsFinite(s.Opening))
            throw new ArgumentException("ground: sizes and opening must be finite");
        // The opening with room to spare inside the square, so no boundary vertex is mistaken for rim.
        float reach = MathF.Max(MathF.Abs(s.Opening.X), MathF.Abs(s.Opening.Z)) + s.RimRadius + 1f;
        if (reach >= s.HalfSize)
            throw new ArgumentException($"ground: the opening at {s.Opening} with radius {s.RimRadius} lies too close to the edge at ±{s.HalfSize}");
    }
}
