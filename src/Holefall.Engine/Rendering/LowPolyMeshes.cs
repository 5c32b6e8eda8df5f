using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Flat-shaded low-poly shapes, each about one unit across and centred on the origin, for the
/// built-in mesh names (sphere, cylinder, cone, barrel, gem, tree parts, roofs, rings).
/// </summary>
public static class LowPolyMeshes
{
    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere(int rings = 6, int segments = 10)
    {
        var profile = new (float R, float Y)[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float a = MathF.PI * k / rings;
            profile[k] = (k == 0 || k == rings ? 0 : MathF.Sin(a) * 0.5f, -MathF.Cos(a) * 0.5f);
        }

        return Lathe("sphere", profile, segments, capBottom: false, capTop: false);
    }

    /// <summary>A cylinder of diameter 1 and height 1.</summary>
    public static Mesh Cylinder(int segments = 12) =>
        Lathe("cylinder", [(0.5f, -0.5f), (0.5f, 0.5f)], segments, capBottom: true, capTop: true);

    /// <summary>A cone with a base of diameter 1 at y = -0.5 and its tip at y = 0.5.</summary>
    public static Mesh Cone(int segments = 12) =>
        Lathe("cone", [(0.5f, -0.5f), (0f, 0.5f)], segments, capBottom: true, capTop: false);

    /// <summary>A barrel: a cylinder of height 1 that bulges to diameter 1 in the middle.</summary>
    public static Mesh Barrel(int segments = 12) =>
        Lathe("barrel", [(0.42f, -0.5f), (0.5f, -0.2f), (0.5f, 0.2f), (0.42f, 0.5f)], segments, capBottom: true, capTop: true);

    /// <summary>A cut gem: a point below, a wide girdle and a flat top.</summary>
    public static Mesh Gem(int segments = 8) =>
        Lathe("gem", [(0f, -0.5f), (0.5f, 0.1f), (0.3f, 0.4f)], segments, capBottom: false, capTop: true);

    /// <summary>A tree trunk: a slightly tapered six-sided post of height 1.</summary>
    public static Mesh Trunk() =>
        Lathe("trunk", [(0.5f, -0.5f), (0.38f, 0.5f)], 6, capBottom: true, capTop: true);

    /// <summary>A pine crown: two stacked cones, height 1.</summary>
    public static Mesh Crown(int segments = 8) =>
        Lathe("crown", [(0.5f, -0.5f), (0.22f, 0f), (0.4f, 0f), (0f, 0.5f)], segments, capBottom: true, capTop: false);

    /// <summary>A square pyramid: a base of side 1 at y = -0.5 (edges along x and z), its tip at y = 0.5 (a hip roof).</summary>
    public static Mesh Pyramid() =>
        Lathe("pyramid", [(MathF.Sqrt(0.5f), -0.5f), (0f, 0.5f)], 4, capBottom: true, capTop: false, turn: MathF.PI / 4);

    /// <summary>A coarse sphere of diameter 1 with large facets (bushes, rocks, fruit).</summary>
    public static Mesh LowSphere() => Sphere(rings: 4, segments: 7);

    /// <summary>A six-sided column of diameter 1 and height 1.</summary>
    public static Mesh Hexagon() =>
        Lathe("hexagon", [(0.5f, -0.5f), (0.5f, 0.5f)], 6, capBottom: true, capTop: true);

    /// <summary>A wedge: a right triangle across z and y (1 deep, 1 high), 1 long along x; its slope faces +z (a gable roof is two).</summary>
    public static Mesh Wedge()
    {
        var b = new FaceList();
        Vector3 a0 = new(-0.5f, -0.5f, -0.5f), a1 = new(0.5f, -0.5f, -0.5f);
        Vector3 b0 = new(-0.5f, -0.5f, 0.5f), b1 = new(0.5f, -0.5f, 0.5f);
        Vector3 t0 = new(-0.5f, 0.5f, -0.5f), t1 = new(0.5f, 0.5f, -0.5f);
        b.Add(-Vector3.UnitY, a0, a1, b1, b0);
        b.Add(-Vector3.UnitZ, a0, a1, t1, t0);
        b.Add(Vector3.Normalize(new Vector3(0, 1, 1)), b0, b1, t1, t0);
        b.Add(-Vector3.UnitX, a0, b0, t0);
        b.Add(Vector3.UnitX, a1, b1, t1);
        return b.ToMesh("wedge");
    }

    /// <summary>A gable roof: a triangular prism 1 long along x, 1 wide across z, its ridge at y = 0.5.</summary>
    public static Mesh Prism()
    {
        var b = new FaceList();
        Vector3 l0 = new(-0.5f, -0.5f, -0.5f), l1 = new(-0.5f, -0.5f, 0.5f), lt = new(-0.5f, 0.5f, 0);
        Vector3 r0 = new(0.5f, -0.5f, -0.5f), r1 = new(0.5f, -0.5f, 0.5f), rt = new(0.5f, 0.5f, 0);
        b.Add(-Vector3.UnitY, l0, r0, r1, l1);
        b.Add(Vector3.Normalize(new Vector3(0, 1, -1)), l0, r0, rt, lt);
        b.Add(Vector3.Normalize(new Vector3(0, 1, 1)), l1, r1, rt, lt);
        b.Add(-Vector3.UnitX, l0, l1, lt);
        b.Add(Vector3.UnitX, r0, r1, rt);
        return b.ToMesh("prism");
    }

    /// <summary>
    /// A flat ring in the x-y plane, seen from both sides: outer radius 1, inner radius
    /// <paramref name="inner"/>. Fine enough that its edges read as circles even when it fills the view.
    /// </summary>
    public static Mesh Annulus(float inner, int segments = 96)
    {
        var b = new FaceList();
        for (int i = 0; i < segments; i++)
        {
            var (s0, c0) = MathF.SinCos(MathF.Tau * i / segments);
            var (s1, c1) = MathF.SinCos(MathF.Tau * (i + 1) / segments);
            Vector3 o0 = new(c0, s0, 0), o1 = new(c1, s1, 0), i0 = o0 * inner, i1 = o1 * inner;
            b.Add(-Vector3.UnitZ, i0, o0, o1, i1);
            b.Add(Vector3.UnitZ, i0, o0, o1, i1);
        }

        return b.ToMesh("annulus");
    }

    /// <summary>A ring (a tyre, a doughnut): 1 across and 0.3 high, lying flat.</summary>
    public static Mesh Torus(int segments = 12, int sides = 6)
    {
        const float major = 0.35f, minor = 0.15f;
        var b = new FaceList();
        Vector3 P(int i, int j)
        {
            float u = 2 * MathF.PI * i / segments, v = 2 * MathF.PI * j / sides;
            float r = major + (minor * MathF.Cos(v));
            return new Vector3(r * MathF.Cos(u), minor * MathF.Sin(v), r * MathF.Sin(u));
        }

        for (int i = 0; i < segments; i++)
        {
            for (int j = 0; j < sides; j++)
            {
                var ring = Radial(2 * MathF.PI * (i + 0.5f) / segments) * major;
                var quad = new[] { P(i, j), P(i + 1, j), P(i + 1, j + 1), P(i, j + 1) };
                var mid = (quad[0] + quad[1] + quad[2] + quad[3]) / 4;
                b.Add(mid - ring, quad);
            }
        }

        return b.ToMesh("torus");
    }

    /// <summary>
    /// A surface of revolution about the y axis through the profile points (radius, height),
    /// listed from the bottom up; every face gets its own vertices and normal.
    /// </summary>
    /// <param name="turn">Angle of the first segment's edge, radians (a square pyramid's edges along the axes).</param>
    public static Mesh Lathe(string name, (float R, float Y)[] profile, int segments, bool capBottom, bool capTop, float turn = 0)
    {
        if (profile.Length < 2) throw new ArgumentException($"mesh '{name}': a lathe profile needs at least two points");
        if (segments < 3) throw new ArgumentException($"mesh '{name}': a lathe needs at least three segments");

        var b = new FaceList();
        for (int s = 0; s < segments; s++)
        {
            float p0 = turn + (2 * MathF.PI * s / segments), p1 = turn + (2 * MathF.PI * (s + 1) / segments);
            var mid = Radial((p0 + p1) / 2);
            for (int i = 0; i + 1 < profile.Length; i++)
            {
                var (ra, ya) = profile[i];
                var (rb, yb) = profile[i + 1];
                if (ra <= 0 && rb <= 0) continue;
                // Outward in the profile's plane: to the right of the upward direction (or along ±y on flat steps).
                var out2 = new Vector2(yb - ya, ra - rb);
                var reference = (mid * out2.X) + (Vector3.UnitY * out2.Y);
                Vector3 a0 = At(ra, ya, p0), a1 = At(ra, ya, p1), b0 = At(rb, yb, p0), b1 = At(rb, yb, p1);
                if (ra <= 0) b.Add(reference, a0, b0, b1);
                else if (rb <= 0) b.Add(reference, a0, a1, b0);
                else b.Add(reference, a0, a1, b1, b0);
            }

            var (r0, y0) = profile[0];
            if (capBottom && r0 > 0) b.Add(-Vector3.UnitY, new Vector3(0, y0, 0), At(r0, y0, p0), At(r0, y0, p1));
            var (rn, yn) = profile[^1];
            if (capTop && rn > 0) b.Add(Vector3.UnitY, new Vector3(0, yn, 0), At(rn, yn, p0), At(rn, yn, p1));
        }

        return b.ToMesh(name);
    }

    private static Vector3 Radial(float phi) => new(MathF.Cos(phi), 0, MathF.Sin(phi));

    private static Vector3 At(float r, float y, float phi) => (Radial(phi) * r) + new Vector3(0, y, 0);

    /// <summary>Collects flat faces, each wound counter-clockwise about its outward normal.</summary>
    private sealed class FaceList
    {
        private readonly List<Vector3> _verts = new();
        private readonly List<Vector3> _norms = new();
        private readonly List<int> _tris = new();

        public void Add(Vector3 outward, params Vector3[] poly)
        {
            var n = Vector3.Cross(poly[1] - poly[0], poly[2] - poly[0]);
            if (n.LengthSquared() < 1e-14f && poly.Length > 3) n = Vector3.Cross(poly[2] - poly[0], poly[3] - poly[0]);
            if (n.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(n, outward) < 0)
            {
                Array.Reverse(poly);
                n = -n;
            }

            n = Vector3.Normalize(n);
            int first = _verts.Count;
            foreach (var p in poly)
            {
                _verts.Add(p);
                _norms.Add(n);
            }

            for (int k = 1; k + 1 < poly.Length; k++) _tris.AddRange([first, first + k, first + k + 1]);
        }

        public Mesh ToMesh(string name)
        {
            var uv = _verts.Select(v => new Vector2((MathF.Atan2(v.Z, v.X) / (2 * MathF.PI)) + 0.5f, v.Y + 0.5f)).ToArray();
            var m = new Mesh { name = name };
            m.Set(_verts.ToArray(), _tris.ToArray(), _norms.ToArray(), uv);
            return m;
        }
    }
}
