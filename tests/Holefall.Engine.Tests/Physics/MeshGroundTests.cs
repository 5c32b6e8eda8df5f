/*
 * Checks crates on a mesh ground whose vertices move while the world runs: they rest undisturbed,
 * fall where the opening arrives and are held where it has left. The moving tests repeat one cycle
 * per step: PlaceRim rewrites the rim vertices of the mesh in place, Reassign hands that same mesh
 * to the collider again, and Steps(1) runs the physics on it. The rest cover fast falls onto the
 * thin surface and a mesh whose vertex count changes.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class MeshGroundTests : PhysicsTestWorld
{
    /// <summary>
    /// Callers pass the same Mesh object after moving its vertices, so the assignment itself, not a
    /// new reference, is what tells the collider of the change.
    /// </summary>
    private static void Reassign(GameObject ground, Mesh mesh) => ground.GetComponent<MeshCollider>()!.sharedMesh = mesh;

    [Fact]
    public void A_box_resting_far_from_the_moving_rim_stays_still_for_ten_seconds()
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        var crate = Crate(new Vector3(6, 0.5f, 5));
        var rb = crate.GetComponent<Rigidbody>()!;
        Seconds(2);
        var rest = crate.transform.position;

        float maxSpeed = 0;
        for (int i = 0; i < 500; i++)
        {
            // The rim's centre wanders at most about 0.71 from the origin, so with a radius of 0.8
            // the opening stays within about 1.5, far from the crate. The triangles under the
            // crate still reach from rim to boundary and change shape each step, which is what
            // could disturb it.
            ring.PlaceRim(new Vector3(0.5f * MathF.Sin(i * 0.05f), 0, 0.5f * MathF.Cos(i * 0.07f)));
            Reassign(ground, ring.Mesh);
            Steps(1);
            // The speed is sampled at each step because a jitter that ends where it began would
            // not show in the final distance.
            maxSpeed = MathF.Max(maxSpeed, rb.velocity.Length());
        }

        Assert.True(Vector3.Distance(rest, crate.transform.position) < 0.001f, $"moved from {rest} to {crate.transform.position}");
        Assert.True(maxSpeed < 0.01f, $"reached {maxSpeed} m/s");
    }

    [Fact]
    public void A_sleeping_box_falls_through_when_the_opening_moves_under_it()
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        var crate = Crate(new Vector3(3, 0.25f, 0), size: 0.5f);
        Seconds(2);
        // Sleep is the precondition here: the changed ground has to wake the crate, whereas an
        // awake one would fall anyway.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping());

        for (int i = 1; i <= 60; i++)
        {
            ring.PlaceRim(new Vector3(3f * i / 60, 0, 0));
            Reassign(ground, ring.Mesh);
            Steps(1);
        }

        Seconds(1);
        Assert.True(crate.transform.position.Y < -1f, $"still at {crate.transform.position}");
    }

    [Fact]
    public void A_box_beside_the_opening_is_held_up_by_the_ground_as_the_rim_moves()
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        var crate = Crate(new Vector3(2.5f, 0.25f, 0), size: 0.5f);
        Seconds(1);
        for (int i = 1; i <= 60; i++)
        {
            // The opening slides along z and reaches no farther than x = 0.8, while the crate
            // covers x from 2.25 to 2.75, so it keeps its support throughout.
            ring.PlaceRim(new Vector3(0, 0, 1.5f * i / 60));
            Reassign(ground, ring.Mesh);
            Steps(1);
        }

        Seconds(1);
        Assert.InRange(crate.transform.position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Where_the_opening_was_the_ground_holds_once_it_has_moved_on()
    {
        var ring = new RingGround(Vector3.Zero);
        var ground = ring.Spawn();
        Crate(new Vector3(-6, 0.5f, -6), "bystander");
        Seconds(2); // everything asleep
        for (int i = 1; i <= 30; i++)
        {
            // The opening ends centred on x = 4, covering 3.2 to 4.8, so the origin lies over
            // plain triangles again when the next crate is dropped there.
            ring.PlaceRim(new Vector3(4f * i / 30, 0, 0));
            Reassign(ground, ring.Mesh);
            Steps(1);
        }

        var dropped = Crate(new Vector3(0, 1f, 0), "dropped", size: 0.5f);
        Seconds(1.5f);
        Assert.InRange(dropped.transform.position.Y, 0.2f, 0.3f);
    }

    [Fact]
    public void Degenerate_triangles_are_left_out_and_a_collapsing_rim_leaves_a_ground_that_holds_and_opens_again()
    {
        var mesh = Grid(4, 5);
        var tris = mesh.triangles.ToList();
        tris.AddRange([0, 0, 1, 0, 1, 2]); // repeated index, and three points on one line
        mesh.triangles = tris.ToArray();
        var go = new GameObject("ground");
        go.AddComponent<MeshCollider>().sharedMesh = mesh;
        var crate = Crate(new Vector3(1, 2, 1));
        Seconds(2);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);

        // The rim shrinking to a point (opening closed) turns rim triangles into slivers of no area.
        // Clear of the grid above (±5), so nothing else can hold the crate up.
        var centre = new Vector3(8, 0, 8);
        var ring = new RingGround(centre);
        var closed = ring.Spawn();
        var onRim = Crate(centre + new Vector3(0, 0.3f, 0), "where the rim closes", size: 0.3f);
        float closedY = float.NaN;
        for (int i = 0; i < 60; i++)
        {
            // At size 0 the 64 rim vertices coincide: the triangles with two rim corners collapse,
            // while those with one still cover the ground. Step 29 is the last closed one, so
            // closedY is read before the opening returns; the crate of side 0.3 should rest at
            // 0.15 by then.
            ring.PlaceRim(centre, i < 30 ? 0f : 1f);
            Reassign(closed, ring.Mesh);
            Steps(1);
            if (i == 29) closedY = onRim.transform.position.Y;
        }

        // Closed, the ground is whole where the opening was: the crate lands on it. Opened again, it falls in.
        Assert.InRange(closedY, 0.1f, 0.2f);
        Assert.True(onRim.transform.position.Y < -0.2f, $"the reopened rim should drop the crate: {onRim.transform.position}");
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// The last case reaches about 40 m/s, or 0.8 m in one step against a crate of 0.5 m. The first
    /// moves about 0.4 m a step, less than its own size, and serves as the easy case.
    /// </summary>
    [Theory]
    [InlineData(1f, 20f, 0f)]
    [InlineData(0.3f, 40f, 0f)] // about 28 m/s at the ground: farther in one step than the crate is big
    [InlineData(0.3f, 40f, -30f)] // thrown down hard as well
    [InlineData(0.5f, 80f, 0f)]
    public void A_fast_body_dropped_from_a_height_lands_on_the_thin_ground_instead_of_passing_through(float size, float height, float downSpeed)
    {
        var ring = new RingGround(Vector3.Zero);
        ring.Spawn();
        var crate = Crate(new Vector3(4, height, 3), size: size);
        crate.GetComponent<Rigidbody>()!.velocity = new Vector3(0, downSpeed, 0);

        Seconds(6);

        Assert.InRange(crate.transform.position.Y, (size / 2) - 0.05f, (size / 2) + 0.05f);
    }

    [Fact]
    public void Only_a_discrete_body_passes_through_when_it_falls_fast()
    {
        var ring = new RingGround(Vector3.Zero);
        ring.Spawn();
        var crate = Crate(new Vector3(4, 40, 3), size: 0.3f);
        // The same drop lands in the test above, so the detection mode is the one thing that
        // decides the outcome.
        crate.GetComponent<Rigidbody>()!.collisionDetectionMode = CollisionDetectionMode.Discrete;

        Seconds(6);

        Assert.True(crate.transform.position.Y < -1, $"a discrete crate from 40 m should pass the thin ground: {crate.transform.position}");
    }

    [Fact]
    public void A_changed_vertex_count_rebuilds_the_shape()
    {
        var go = new GameObject("ground");
        var col = go.AddComponent<MeshCollider>();
        col.sharedMesh = Grid(2, 5);
        var crate = Crate(new Vector3(0, 2, 0));
        Seconds(1);
        col.sharedMesh.Set([new(-5, -2, -5), new(-5, -2, 5), new(5, -2, 5), new(5, -2, -5)], [0, 1, 2, 0, 2, 3]);
        // Assigning the mesh to itself looks idle but runs the setter, which is needed after Set
        // has swapped the 9 grid vertices for 4 at y = -2. The crate then drops from 0.5 to rest
        // at -1.5.
        col.sharedMesh = col.sharedMesh;
        Seconds(2);
        Assert.InRange(crate.transform.position.Y, -1.55f, -1.45f);
    }
}
