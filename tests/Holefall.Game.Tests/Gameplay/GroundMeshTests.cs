/*
 * Checks the mesh that GroundMesh.Build makes for a square ground with a round opening whose rim
 * vertices move with the hole. The main theory builds the mesh, shifts the rim to each hole
 * position on a grid, then counts by brute force how many triangles cover each sample point, with
 * Cover and InsidePolygon as the judges. The facts check the unmoved mesh: which vertices lie near
 * the opening, the normals, and which edges have no partner. The last theory checks that bad
 * settings throw.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class GroundMeshTests
{
    private static readonly GroundMesh.Settings Level = new();

    /// <summary>
    /// Gives 29 rows, one for each z from -7 to 7. A step of 0.5 is exact in a float, so the loop
    /// lands on 7 and includes it.
    /// </summary>
    public static TheoryData<float> HoleRows()
    {
        var rows = new TheoryData<float>();
        for (float z = -7; z <= 7; z += 0.5f) rows.Add(z);
        return rows;
    }

    /// <summary>Places the rim the way the hole does: its scene offsets around the hole's position.</summary>
    private static Vector3[] WithHoleAt(Mesh mesh, Vector3 opening, Vector3 hole, out List<int> rim)
    {
        var v = mesh.vertices;
        rim = new List<int>();
        for (int i = 0; i < v.Length; i++)
        {
            // Any vertex closer than 1 to the opening counts as rim.
            // Only_the_rim_lies_near_the_opening_and_the_ground_faces_up backs this up: it finds
            // exactly RimVertices of them and no other vertex within 4.
            if (Vector3.Distance(opening, v[i]) < 1f) rim.Add(i);
        }

        foreach (var i in rim) v[i] = hole + (v[i] - opening);
        return v;
    }

    [Theory]
    [MemberData(nameof(HoleRows))]
    public void Wherever_the_hole_goes_the_ground_covers_everything_outside_the_opening_exactly_once(float z)
    {
        var mesh = GroundMesh.Build(Level);
        var tris = mesh.triangles;
        for (float x = -7; x <= 7; x += 0.5f)
        {
            var hole = new Vector3(x, 0, z);
            var v = WithHoleAt(mesh, Level.Opening, hole, out var rim);
            // Points follow ascending vertex index, and InsidePolygon joins neighbours in the
            // array, so the mesh must store its rim vertices in order round the opening.
            var ring = rim.Select(i => new Vector2(v[i].X, v[i].Z)).ToArray();

            for (int t = 0; t < tris.Length; t += 3)
            {
                // The Y of this cross product is twice the triangle's area seen from above,
                // positive only when its winding faces up.
                var up = Vector3.Cross(v[tris[t + 1]] - v[tris[t]], v[tris[t + 2]] - v[tris[t]]).Y;
                // Written as a negated comparison so that NaN, which fails every comparison, is
                // reported too.
                if (!(up > 1e-4f)) Assert.Fail($"hole at {hole}: triangle {t / 3} is flat or turned over (up {up})");
            }

            foreach (var p in Samples(hole))
            {
                int covering = 0;
                bool onEdge = false;
                for (int t = 0; t < tris.Length && !onEdge; t += 3)
                {
                    var c = Cover(p, v[tris[t]], v[tris[t + 1]], v[tris[t + 2]]);
                    if (c < 0) onEdge = true;
                    else covering += c;
                }

                // A point too near a shared edge could count for both triangles or neither through
                // rounding, so it is dropped rather than judged.
                if (onEdge) continue;
                int expected = InsidePolygon(p, ring) ? 0 : 1;
                if (covering != expected) Assert.Fail($"hole at {hole}: point {p} covered {covering} times, expected {expected}");
            }
        }
    }

    private static IEnumerable<Vector2> Samples(Vector3 hole)
    {
        // Coarse over the square the rim is joined to, fine around the opening (where folds would show first).
        for (float x = -11.9f; x < 12; x += 1.27f)
        {
            for (float z = -11.9f; z < 12; z += 1.27f) yield return new Vector2(x, z);
        }

        for (float dx = -1.43f; dx < 1.5f; dx += 0.21f)
        {
            for (float dz = -1.41f; dz < 1.5f; dz += 0.21f) yield return new Vector2(hole.X + dx, hole.Z + dz);
        }
    }

    /// <summary>1 when p lies inside the triangle seen from above, 0 outside, -1 when too near an edge to tell.</summary>
    private static int Cover(Vector2 p, Vector3 a3, Vector3 b3, Vector3 c3)
    {
        Vector2 a = new(a3.X, a3.Z), b = new(b3.X, b3.Z), c = new(c3.X, c3.Z);
        // Bounding-box test that spares most triangles the divisions below. The 0.01 margin leaves
        // points close to an edge to the finer test.
        if (p.X < MathF.Min(a.X, MathF.Min(b.X, c.X)) - 0.01f || p.X > MathF.Max(a.X, MathF.Max(b.X, c.X)) + 0.01f) return 0;
        if (p.Y < MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) - 0.01f || p.Y > MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) + 0.01f) return 0;
        float area = Cross(b - a, c - a);
        // Each weight is the share of the area lying between p and one side, and the three add up
        // to 1. At the centroid each is 1/3; beyond a side that side's weight turns negative.
        // Dividing by the signed area makes the result the same for either winding.
        float w0 = Cross(b - a, p - a) / area, w1 = Cross(c - b, p - b) / area, w2 = Cross(a - c, p - c) / area;
        const float eps = 1e-5f;
        if (w0 > eps && w1 > eps && w2 > eps) return 1;
        if (w0 < -eps || w1 < -eps || w2 < -eps) return 0;
        return -1;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    private static bool InsidePolygon(Vector2 p, Vector2[] poly)
    {
        // Even-odd rule: a ray from p towards +X flips the flag at each side it crosses, so an odd
        // number of crossings means inside. A side level with the ray fails the first condition,
        // which also keeps the division from having a zero divisor.
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) &&
                p.X < ((poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
                inside = !inside;
        }

        return inside;
    }

    [Fact]
    public void Only_the_rim_lies_near_the_opening_and_the_ground_faces_up()
    {
        var mesh = GroundMesh.Build(Level);
        var near = mesh.vertices.Select(v => Vector3.Distance(v, Level.Opening)).ToArray();
        Assert.Equal(Level.RimVertices, near.Count(d => d < 1f));
        Assert.All(near.Where(d => d >= 1f), d => Assert.True(d > 4f, $"a fixed vertex lies only {d} from the opening"));
        Assert.All(mesh.NormalsReadOnly.ToArray(), n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(mesh.vertexCount, mesh.UvReadOnly.Length);
    }

    [Fact]
    public void The_ground_has_no_edge_but_its_outer_one_and_the_rim()
    {
        // Triangles meet edge to edge everywhere else: an edge that only one triangle has, along the
        // inside of the ground, would be a seam the physics tests every contact against.
        var mesh = GroundMesh.Build(Level);
        var tris = mesh.triangles;
        var edges = new HashSet<(int, int)>();
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Edges keep their direction. Two neighbours with the same winding run along their
            // shared side in opposite directions, so (3, 7) from one is matched by (7, 3) from the
            // other.
            for (int k = 0; k < 3; k++) edges.Add((tris[t + k], tris[t + ((k + 1) % 3)]));
        }

        // Edges without a reverse partner are the open ones: one per rim vertex round the opening
        // and four for the sides of the outer square.
        Assert.Equal(Level.RimVertices + 4, edges.Count(e => !edges.Contains((e.Item2, e.Item1))));
    }

    /// <summary>
    /// Each row changes one value of the default settings, so a refusal can only come from that
    /// value. NaN earns a row because a plain check such as "less than or equal to zero" lets it
    /// through.
    /// </summary>
    public static TheoryData<GroundMesh.Settings> BadSettings => new()
    {
        Level with { RimVertices = 30 },
        Level with { RimVertices = 4 },
        Level with { RimRadius = 0 },
        Level with { TileSize = float.NaN },
        Level with { Opening = new Vector3(0, 0, -11) },
        Level with { HalfSize = 5 },
    };

    /// <summary>
    /// Assert.Throws wants exactly ArgumentException; a derived type such as
    /// ArgumentOutOfRangeException would fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Settings_that_cannot_make_a_sound_ground_are_refused(GroundMesh.Settings s) =>
        Assert.Throws<ArgumentException>(() => GroundMesh.Build(s));
}
