using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Flat-shaded low-poly shapes, each about one unit across and centred on the origin, for the
/// built-in mesh names (sphere, cylinder, cone, barrel, gem, tree parts).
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

    /// <summary>
    /// A surface of revolution about the y axis through the profile points (radius, height),
    /// listed from the bottom up; every face gets its own vertices and normal.
    /// </summary>
    public static Mesh Lathe(string name, (float R, float Y)[] profile, int segments, bool capBottom, bool capTop)
    {
        if (profile.Length < 2) throw new ArgumentException($"mesh '{name}': a lathe profile needs at least two points");
        if (segments < 3) throw new ArgumentException($"mesh '{name}': a lathe needs at least three segments");

        var b = new FaceList();
        for (int s = 0; s < segments; s++)
        {
            float p0 = 2 * MathF.PI * s / segments, p1 = 2 * MathF.PI * (s + 1) / segments;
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
