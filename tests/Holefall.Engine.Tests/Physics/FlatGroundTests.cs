/*
 * Checks that a flat mesh collider, held as a plane with openings, behaves like the mesh it was
 * made from. Most tests spawn a RingGround, step once, then shift its rim with MoveTo, which gives
 * the collider the changed mesh and runs a physics step per move. They then compare coverage with
 * the mesh's triangles, drop bodies, or send rays and overlaps. An openingDepth above zero adds
 * walls below the rim, which follow it as it moves. The last tests call FlatGround directly, to
 * see which meshes count as flat and what counts as an opening.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

/// <summary>A flat mesh collider as its plane with openings: the same surface as the mesh, wherever the opening goes.</summary>
public sealed class FlatGroundTests : PhysicsTestWorld
{
    /// <summary>
    /// Fails unless the collider has exactly one shape and that shape is the plane form, so a mesh
    /// kept as triangles cannot pass unnoticed.
    /// </summary>
    private static FlatGroundShape ShapeOf(GameObject ground) =>
        Assert.IsType<FlatGroundShape>(Assert.Single(ground.GetComponent<MeshCollider>()!.Link.Shapes));

    /// <summary>
    /// The rim's scale starts from 1 on each call, whatever it was before, and ends at size. With
    /// size 1.6 and 20 steps it grows by 0.03 a step.
    /// </summary>
    private void MoveTo(RingGround ring, GameObject ground, Vector3 from, Vector3 to, float size, int steps)
    {
        // Counting from 1 to steps makes the first move leave the start and the last land exactly
        // on the target.
        for (int i = 1; i <= steps; i++)
        {
            // The cast keeps the fraction from being an integer division, which would hold the rim
            // at its start until the last step.
            ring.PlaceRim(Vector3.Lerp(from, to, (float)i / steps), 1 + ((size - 1) * i / steps));
            // The mesh is assigned before the step, so physics meets the opening one small move at
            // a time and not as a single jump.
            ground.GetComponent<MeshCollider>()!.sharedMesh = ring.Mesh;
            Steps(1);
        }
    }

    public static TheoryData<float, float, float> Openings() => new()
    {
        { 0, 0, 1 },
        { 3.3f, -2.1f, 1 },
        { -7, 7, 1 }, // a corner of the play area
        { 6.9f, -7, 1.6f }, // wider
        { 0.13f, 0.07f, 0.1f }, // narrow
        { 2, 2, 0 }, // closed
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void Wherever_the_opening_goes_the_collision_surface_covers_what_the_mesh_covers(float x, float z, float size)
    {
        // The opening starts at z = -2 and travels to its target in 20 steps, so the comparison
        // covers a shape that has been updated many times, not one freshly built.
        var ring = new RingGround(new Vector3(0, 0, -2));
        var ground = ring.Spawn();
        Steps(1);
        var to = new Vector3(x, 0, z);
        MoveTo(ring, ground, new Vector3(0, 0, -2), to, size, 20);
        var shape = ShapeOf(ground);
        var v = ring.Mesh.VerticesReadOnly;
        var t = ring.Mesh.TrianglesReadOnly;

        // A fixed seed gives the same points on each run, so a failure can be repeated.
        var rng = new Random(7);
        int checkedPoints = 0;
        for (int k = 0; k < 3000; k++)
        {
            // Half the points spread over the ground, within 11.9 of the middle on x and z; the
            // other half fall within 1.5 of the opening's centre, where the two surfaces are
            // likeliest to differ.
            var p = k < 1500
                ? new Vector3(rng.NextSingle() * 23.8f - 11.9f, 0, rng.NextSingle() * 23.8f - 11.9f)
                : to + new Vector3(rng.NextSingle() * 3 - 1.5f, 0, rng.NextSingle() * 3 - 1.5f);
            int covering = 0;
            bool onEdge = false;
            // The walk ends at the first triangle whose edge is too close, since such a point is
            // skipped below whatever the other triangles say.
            for (int i = 0; i + 2 < t.Length && !onEdge; i += 3)
            {
                int c = Cover(p, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                if (c < 0) onEdge = true;
                else covering += c;
            }

            if (onEdge) continue;
            // The comparison with zero binds tighter than the equality, so this reads as Covers
            // equal to (covering > 0). How many triangles overlap at a point does not matter, only
            // whether one does.
            Assert.True(shape.Covers(p.ToJ()) == covering > 0, $"point {p}: the mesh covers it {covering} times, the collider says {shape.Covers(p.ToJ())} (opening at {to}, size {size})");
            checkedPoints++;
        }

        // Guards against a pass by skipping: at least 2501 of the 3000 points must have been clear
        // of the edges.
        Assert.True(checkedPoints > 2500);
    }

    /// <summary>1 when p lies inside the triangle seen from above, 0 outside, -1 when too near an edge to tell.</summary>
    private static int Cover(Vector3 p3, Vector3 a3, Vector3 b3, Vector3 c3)
    {
        // Height is dropped and z becomes the second coordinate, so the test is made in the ground
        // plane.
        Vector2 p = new(p3.X, p3.Z), a = new(a3.X, a3.Z), b = new(b3.X, b3.Z), c = new(c3.X, c3.Z);
        float area = Cross(b - a, c - a);
        // A triangle squeezed to almost no area covers nothing, and leaving here avoids dividing
        // by that area below.
        if (MathF.Abs(area) < 1e-9f) return 0;
        // Dividing by the signed area makes the weights positive inside whichever way the triangle
        // turns. For corners (0,0), (1,0), (0,1) and p at (0.25,0.25) the area is 1 and the
        // weights are 0.25, 0.5 and 0.25.
        float w0 = Cross(b - a, p - a) / area, w1 = Cross(c - b, p - b) / area, w2 = Cross(a - c, p - c) / area;
        const float eps = 1e-4f;
        if (w0 > eps && w1 > eps && w2 > eps) return 1;
        // One clearly negative weight settles it as outside, even when another is near zero: a
        // point in line with an edge but beyond its end is not on the edge.
        if (w0 < -eps || w1 < -eps || w2 < -eps) return 0;
        return -1;

        static float Cross(Vector2 u, Vector2 w) => (u.X * w.Y) - (u.Y * w.X);
    }

    [Theory]
    [InlineData(-0.06f, 0f, false)] // just inside the rim: into the opening
    [InlineData(0.06f, 0f, true)] // just outside: on the ground
    [InlineData(-0.06f, 1.1f, false)]
    [InlineData(0.06f, 2.3f, true)]
    [InlineData(0.3f, 4f, true)]
    public void A_small_ball_stays_up_exactly_where_the_ground_is(float fromRim, float angle, bool staysUp)
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        Steps(1);
        MoveTo(ring, ground, Vector3.Zero, new Vector3(1, 0, 1), 1, 10);
        // The rim's radius is 0.8 at scale 1, so -0.06 puts the ball 0.74 from the centre and 0.06
        // puts it 0.86 out. That margin is wider than the ball's 0.04 radius, so the ball is
        // wholly on one side of the rim.
        var at = new Vector3(1, 0, 1) + (new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * (0.8f + fromRim));
        var ball = new GameObject("ball");
        ball.transform.position = at + new Vector3(0, 0.05f, 0);
        ball.AddComponent<SphereCollider>().radius = 0.04f;
        ball.AddComponent<Rigidbody>();
        Seconds(1);
        // The centre starts at 0.05, just clear of the surface, so a height at or below zero after
        // a second means the ball went through the opening.
        Assert.Equal(staysUp, ball.transform.position.Y > 0);
    }

    [Theory]
    [InlineData("ball", 0.3f)]
    [InlineData("ball", 0.05f)]
    [InlineData("crate", 0.6f)]
    [InlineData("crate", 0.2f)]
    public void What_rests_on_the_ground_away_from_the_opening_stays_where_it_is(string kind, float size)
    {
        var ring = new RingGround(new Vector3(0, 0, -7));
        var ground = ring.Spawn();
        Steps(1);
        // Half its size above the surface, the thing starts just touching, so there is no drop to
        // settle and any movement counts as drift.
        var at = new Vector3(2, size * 0.5f, 3);
        GameObject thing;
        if (kind == "ball")
        {
            thing = new GameObject("ball");
            thing.transform.position = at;
            thing.AddComponent<SphereCollider>().radius = size * 0.5f;
            thing.AddComponent<Rigidbody>().mass = 4;
        }
        else
        {
            thing = Crate(at, size: size);
        }

        // Twenty seconds let a slow creep or sinking add up to more than the 0.01 allowed.
        Seconds(20);
        var p = thing.transform.position;
        Assert.True(Vector3.Distance(p, at) < 0.01f, $"{kind} of {size} moved from {at} to {p}");
    }

    [Fact]
    public void Rays_and_overlaps_find_the_ground_where_it_is_and_not_over_the_opening()
    {
        var ring = new RingGround(new Vector3(2, 0, 0));
        var ground = ring.Spawn();
        Steps(1);
        var col = ground.GetComponent<MeshCollider>();
        // Two units from the opening's centre the ray meets solid ground, one unit down from where
        // it starts.
        Assert.True(Physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitY * -1, out var hit, 5));
        Assert.Same(col, hit.collider);
        Assert.Equal(1, hit.distance, 3);
        Assert.False(Physics.Raycast(new Vector3(2, 1, 0.1f), Vector3.UnitY * -1, out _, 5));
        Assert.DoesNotContain(col, Physics.OverlapSphere(new Vector3(2, 0.1f, 0), 0.3f));
        // At height 0.1 a sphere of radius 0.3 reaches about 0.28 sideways on the surface. From
        // 0.65 off the centre that comes to 0.93, past the rim at 0.8; from the centre itself it
        // touches nothing.
        Assert.Contains(col, Physics.OverlapSphere(new Vector3(2.65f, 0.1f, 0), 0.3f));
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(0f, false)]
    public void Walls_under_a_moving_rim_carry_along_what_hangs_in_the_opening(float depth, bool carried)
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        ground.GetComponent<MeshCollider>()!.openingDepth = depth;
        Steps(1);
        // The rim is moved a little before the crate is placed, because the walls follow edges
        // that have moved.
        MoveTo(ring, ground, Vector3.Zero, new Vector3(0.1f, 0, 0), 1, 2);
        // The crate's top is level with the ground and its half diagonal is about 0.42, so it
        // hangs free inside the 0.8 rim.
        var crate = Crate(new Vector3(0.1f, -0.3f, 0), size: 0.6f);
        // Off at 5 units a second, faster than the crate falls out of the way.
        MoveTo(ring, ground, new Vector3(0.1f, 0, 0), new Vector3(2.1f, 0, 0), 1, 20);
        var p = crate.transform.position;
        float off = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(2.1f, 0));
        // Reads as carried equal to (off < 0.8). Only the sideways distance counts, as the crate
        // falls either way; without walls it stays near x = 0.1, about 2 from where the opening
        // ends.
        Assert.True(carried == off < 0.8f, $"crate at {p}, {off} from the opening's centre");
        if (carried) Assert.True(p.Y < -0.6f, $"a carried crate still falls: {p}");
    }

    [Fact]
    public void Rays_and_overlaps_in_the_shaft_find_the_walls_where_the_rim_has_gone()
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        ground.GetComponent<MeshCollider>()!.openingDepth = 2;
        var col = ground.GetComponent<MeshCollider>()!;
        Steps(1);
        var at = new Vector3(1.5f, 0, -0.5f);
        MoveTo(ring, ground, Vector3.Zero, at, 1, 10);

        // Out from the opening's centre, under the surface: the walls stand at the rim, 0.8 out, in any direction.
        foreach (float angle in new[] { 0f, 0.5f, 2f, 4f })
        {
            var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
            Assert.True(Physics.Raycast(at + new Vector3(0, -1, 0), dir, out var hit, 5), $"no wall at {angle}");
            Assert.Same(col, hit.collider);
            Assert.InRange(hit.distance, 0.78f, 0.81f);
            // A dot product under -0.99 means the normal points back at the centre to within about
            // 8 degrees.
            Assert.True(Vector3.Dot(hit.normal, dir) < -0.99f, $"the wall's normal at {angle}: {hit.normal}");
        }

        Assert.False(Physics.Raycast(at + new Vector3(0, -2.5f, 0), Vector3.UnitX, out _, 5)); // below the walls
        // Reaches from 0.7 to 0.9 out and so crosses the wall at 0.8; the next sphere stops at 0.5
        // and stays clear of it.
        Assert.Contains(col, Physics.OverlapSphere(at + new Vector3(0.7f, -1, 0), 0.2f));
        Assert.DoesNotContain(col, Physics.OverlapSphere(at + new Vector3(0, -1, 0), 0.5f));
        Assert.DoesNotContain(col, Physics.OverlapSphere(new Vector3(-0.7f, -1, 0), 0.2f)); // where the rim was
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("crate")]
    public void What_the_rim_runs_under_drops_in_and_is_carried_along_by_the_walls(string kind)
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        ground.GetComponent<MeshCollider>()!.openingDepth = 2;
        Steps(1);
        MoveTo(ring, ground, Vector3.Zero, new Vector3(0, 0, 0.05f), 1, 2);
        var thing = new GameObject(kind);
        // The rim's leading edge stands at 0.05 + 0.8 = 0.85, so the centre at 1.1 is still over
        // solid ground while the thing settles.
        thing.transform.position = new Vector3(0, 0.3f, 1.1f);
        if (kind == "ball") thing.AddComponent<SphereCollider>().radius = 0.3f;
        else thing.AddComponent<BoxCollider>().size = new Vector3(0.6f);
        thing.AddComponent<Rigidbody>().mass = 1.5f;
        Seconds(0.5f);

        // The opening comes on at 5 units a second: what it runs under drops in, and the wall behind
        // takes it along instead of leaving it on the ground behind the opening.
        MoveTo(ring, ground, new Vector3(0, 0, 0.05f), new Vector3(0, 0, 3.05f), 1, 30);
        var p = thing.transform.position;
        Assert.True(p.Y < -0.3f, $"the {kind} is still up at {p}");
        // Falling in is not enough: the thing must also end within the rim's radius of the
        // opening's last centre.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(0, 3.05f)) < 0.8f, $"the {kind} was left behind at {p}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // nothing sleeps: the crate is awake and still when the opening comes
    public void A_crate_resting_still_drops_in_when_the_moving_opening_reaches_it(bool deterministic)
    {
        // The test makes its own runtime to choose DeterministicPhysics, so it drives time through
        // rt and not through the Steps and Seconds helpers.
        using var rt = new Runtime(new RuntimeOptions { DeterministicPhysics = deterministic, RethrowExceptions = true });
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        ground.GetComponent<MeshCollider>()!.openingDepth = 2;
        var crate = Crate(new Vector3(3, 0.3f, 0), size: 0.6f);
        // Two seconds at rest come first, so that the opening arrives under a crate that has
        // stopped moving.
        rt.Advance(2, Step);
        for (int s = 1; s <= 60; s++)
        {
            // The opening covers 0.05 a step and ends centred under the crate at x = 3.
            ring.PlaceRim(new Vector3(3f * s / 60, 0, 0));
            ground.GetComponent<MeshCollider>()!.sharedMesh = ring.Mesh;
            rt.Frame(Step);
        }

        rt.Advance(1, Step);
        Assert.True(crate.transform.position.Y < -0.6f, $"the crate is at {crate.transform.position}");
    }

    [Theory]
    [InlineData(0f, 2f, false)] // across the middle: both ends over the ground and the walls
    [InlineData(0.7f, 2f, false)] // its centre just inside the rim
    [InlineData(0.7f, 0f, false)]
    [InlineData(0.9f, 2f, true)] // its centre just outside: it rests on the ground
    public void A_plank_whose_centre_is_over_the_opening_is_not_held_up_by_the_rim_or_the_walls(float centre, float depth, bool staysUp)
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        ground.GetComponent<MeshCollider>()!.openingDepth = depth;
        Steps(1);
        // The walls follow edges that have moved: the rim comes to where it stands.
        MoveTo(ring, ground, new Vector3(-0.1f, 0, 0), Vector3.Zero, 1, 2);
        var plank = new GameObject("plank");
        plank.transform.position = new Vector3(centre, 0.1f, 0);
        // The plank reaches 1.2 to either side, beyond the 0.8 rim, so centred on the opening it
        // has 0.4 of each end over the ground. What decides is where its centre lies, not whether
        // its ends touch.
        plank.AddComponent<BoxCollider>().size = new Vector3(2.4f, 0.2f, 0.4f);
        plank.AddComponent<Rigidbody>().mass = 10;
        Seconds(1.5f);
        var p = plank.transform.position;
        // Resting flat, the plank's centre is at 0.1, half its thickness; the fallen case demands
        // well below the surface, so a plank merely tilted on the rim fails.
        Assert.True(staysUp ? p.Y > 0.05f : p.Y < -0.6f, $"the plank's centre {centre} from the opening's: at {p}");
    }

    [Fact]
    public void The_physics_warm_up_goes_through_the_flat_ground_too() => Assert.True(PhysicsWarmUp.FlatGroundPath());

    [Fact]
    public void Only_flat_meshes_facing_one_way_are_taken_as_a_plane()
    {
        Assert.NotNull(FlatGround.TryCreate(Grid(3, 5).VerticesReadOnly, Grid(3, 5).TrianglesReadOnly));
        var ramp = Grid(3, 5);
        var v = ramp.vertices;
        // Raising y by a fifth of x tilts the whole grid by about 11 degrees: it is still one
        // plane, but not a level one, and is refused.
        for (int i = 0; i < v.Length; i++) v[i].Y = v[i].X * 0.2f;
        Assert.Null(FlatGround.TryCreate(v, ramp.TrianglesReadOnly));
        // Swapping two corners of the first triangle turns it to face the other way while its
        // vertices stay level, so facing alone is the reason for the null.
        var folded = Grid(3, 5).triangles;
        (folded[1], folded[2]) = (folded[2], folded[1]);
        Assert.Null(FlatGround.TryCreate(Grid(3, 5).VerticesReadOnly, folded));

        // A ramp keeps its triangles: a crate on it slides down.
        ramp.vertices = v;
        var go = new GameObject("ramp");
        go.AddComponent<MeshCollider>().sharedMesh = ramp;
        var crate = Crate(new Vector3(3, 1.5f, 0), size: 0.5f);
        Seconds(2);
        // The ramp rises towards positive x, so sliding down shows as x falling from 3.
        Assert.True(crate.transform.position.X < 2.5f, $"crate at {crate.transform.position}");
    }

    [Fact]
    public void An_opening_is_a_hole_in_the_ground_and_not_the_seam_where_a_frame_meets_the_rest()
    {
        // A square with a hole, and a frame round it whose vertices along the seam are its own: the
        // frame's inner edge turns the way an opening's does, but the square covers what it encloses.
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // Adds a square band with eight vertices of its own, inner corners first and outer ones
        // four places later, and two triangles for each side.
        void Ring(float inner, float outer)
        {
            int at = verts.Count;
            (float X, float Z)[] corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];
            foreach (var (x, z) in corners) verts.Add(new Vector3(x * inner, 0, z * inner));
            foreach (var (x, z) in corners) verts.Add(new Vector3(x * outer, 0, z * outer));
            for (int k = 0; k < 4; k++)
            {
                // Wraps the last corner back to the first, so the fourth side closes the band.
                int j = (k + 1) % 4;
                foreach (var (a, b, c) in new[] { (at + k, at + 4 + k, at + 4 + j), (at + k, at + 4 + j, at + j) })
                {
                    // Every triangle faces up.
                    var (pa, pb, pc) = (verts[a], verts[b], verts[c]);
                    // This is the y part of the cross product of two sides, positive when the
                    // triangle faces up. If not, two corners are swapped, since TryCreate refuses
                    // triangles of mixed facing.
                    bool up = ((pb.Z - pa.Z) * (pc.X - pa.X)) - ((pb.X - pa.X) * (pc.Z - pa.Z)) > 0;
                    tris.AddRange(up ? [a, b, c] : [a, c, b]);
                }
            }
        }

        Ring(0.5f, 2);
        // The corners at 2 now exist twice under different indices, so by index alone the seam
        // looks like an open edge of both bands.
        Ring(2, 4);
        var flat = FlatGround.TryCreate(verts.ToArray(), tris.ToArray());
        Assert.NotNull(flat);
        Assert.True(flat.HasOpenings);
        flat.OpeningBounds(out var min, out var max);
        // Had the seam been taken for an opening, the bounds would reach 2 and not 0.5.
        Assert.Equal(new Vector2(-0.5f), min);
        Assert.Equal(new Vector2(0.5f), max);
        Assert.True(flat.InOpening(new Vector2(0.1f, -0.2f)));
        // This point lies within the seam's square but on the first band; the next one lies on the
        // outer band.
        Assert.False(flat.InOpening(new Vector2(1, 1)));
        Assert.False(flat.InOpening(new Vector2(3, -3)));
        Assert.True(flat.Covers(new Vector2(1, 1)));
        Assert.True(flat.Covers(new Vector2(3, -3)));
        Assert.False(flat.Covers(new Vector2(0.1f, -0.2f)));
    }
}
