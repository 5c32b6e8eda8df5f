/*
 * Checks which objects hear of trigger entries and contacts, and how often. Each test sets up a
 * small scene, adds Listener components that gather what is reported, runs physics steps and then
 * looks at the gathered lists. A list grows when a touch begins, not for each step it lasts, so
 * the counts tell a new touch from one that goes on. Bodies that fall, kinematic ones, and
 * colliders moved only through their transforms are covered.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class NotificationTests : PhysicsTestWorld
{
    [Fact]
    public void A_trigger_reports_each_entry_once_to_both_sides_and_does_not_push()
    {
        Floor();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 2, 0);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(3, 1, 3);
        trigger.isTrigger = true;
        var zoneEars = zone.AddComponent<Listener>();
        var crate = Crate(new Vector3(0, 4, 0));
        var crateEars = crate.AddComponent<Listener>();

        Seconds(3);
        // A crate of side 1 rests with its centre at 0.5, so this height shows the trigger at 2
        // did not hold it up.
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f); // fell through the trigger
        Assert.Equal([crate.GetComponent<BoxCollider>()!], zoneEars.Triggers);
        Assert.Equal([trigger], crateEars.Triggers);

        // Leaving and coming back is a new entry.
        crate.transform.position = new Vector3(0, 2, 0);
        // Without gravity or leftover speed the crate stays in the zone, so the second entry comes
        // from being placed there, not from passing through.
        crate.GetComponent<Rigidbody>()!.useGravity = false;
        crate.GetComponent<Rigidbody>()!.velocity = Vector3.Zero;
        Seconds(0.2f);
        Assert.Equal(2, zoneEars.Triggers.Count);
    }

    // A 3 x 1 x 3 trigger at height 2; a crate of side 0.4 placed at (x, 2, z). Turned 45 degrees, the
    // trigger's world bounds reach out to 2.12 on x and z, and their corners are not the trigger.
    [Theory]
    [InlineData(0f, 0f, 0f, true)]       // wholly inside
    [InlineData(0f, 1.2f, 1.2f, true)]   // wholly inside, near a corner
    [InlineData(0f, 1.75f, 0f, false)]   // just beside a face
    [InlineData(45f, 0f, 0f, true)]
    [InlineData(45f, 1.6f, 0f, true)]    // inside along the turned box's diagonal
    [InlineData(45f, 1.4f, 1.4f, false)] // within the turned box's bounds, outside the box
    public void A_body_is_in_a_trigger_exactly_when_it_overlaps_the_box_turned_or_not(float turn, float x, float z, bool inside)
    {
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 2, 0);
        // At 45 degrees a crate at (1.6, 0) is about 1.13 along both of the trigger's own axes,
        // inside its half width of 1.5. One at (1.4, 1.4) is 1.98 along one axis, and its corner
        // reaches back only to about 1.70, so it stays outside.
        zone.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.size = new Vector3(3, 1, 3);
        trigger.isTrigger = true;
        var zoneEars = zone.AddComponent<Listener>();
        // Kinematic, so the crate does not fall out of its place before the steps are counted.
        Crate(new Vector3(x, 2, z), size: 0.4f, kinematic: true);

        Steps(2);
        Assert.Equal(inside ? 1 : 0, zoneEars.Triggers.Count);
    }

    [Fact]
    public void A_frozen_body_entering_a_moving_body_less_trigger_is_reported()
    {
        Floor();
        var frozen = Crate(new Vector3(3, 0.5f, 0), kinematic: true);
        var ears = frozen.AddComponent<Listener>();
        var hole = new GameObject("hole");
        var release = new GameObject("release");
        release.transform.SetParent(hole.transform);
        var t = release.AddComponent<BoxCollider>();
        t.isTrigger = true;
        Seconds(1);
        for (int i = 0; i < 30; i++)
        {
            // Only the parent is moved; the trigger follows as its child. Neither side is driven
            // by forces, and the overlap lasts several steps but must give a single entry.
            hole.transform.position = new Vector3(0.1f * i, 0.5f, 0);
            Steps(1);
        }

        Assert.Equal([t], ears.Triggers);
    }

    [Fact]
    public void A_contact_reaches_both_sides_once_per_touching_pair()
    {
        var ground = new RingGround(new Vector3(0, 0, -7)).Spawn();
        var groundEars = ground.AddComponent<Listener>();
        var crate = Crate(new Vector3(3, 1.5f, 3));
        var crateEars = crate.AddComponent<Listener>();

        Seconds(3);
        var c = Assert.Single(crateEars.Contacts);
        Assert.Same(ground.GetComponent<MeshCollider>(), c.collider);
        // The ground has no Rigidbody, so the crate's side gets the collider alone, while the
        // ground's side gets the crate's body.
        Assert.Null(c.rigidbody);
        Assert.InRange(c.point.Y, -0.15f, 0.15f);
        var g = Assert.Single(groundEars.Contacts);
        Assert.Same(crate.GetComponent<Rigidbody>(), g.rigidbody);

        // A bounce off and back is a new begin.
        crate.GetComponent<Rigidbody>()!.velocity = new Vector3(0, 5, 0);
        Seconds(2);
        Assert.Equal(2, crateEars.Contacts.Count);
    }

    [Fact]
    public void A_child_collider_without_a_body_reports_to_its_own_object_and_the_body_object()
    {
        Floor();
        var root = new GameObject("cart");
        root.transform.position = new Vector3(0, 3, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootEars = root.AddComponent<Listener>();
        var wheel = new GameObject("wheel");
        wheel.transform.SetParent(root.transform);
        wheel.transform.localPosition = new Vector3(0, -0.5f, 0);
        var col = wheel.AddComponent<SphereCollider>();
        var wheelEars = wheel.AddComponent<Listener>();

        // The wheel has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(rb, col.attachedRigidbody);
        Seconds(3);
        Assert.Single(wheelEars.Contacts);
        Assert.Single(rootEars.Contacts);
        // The sphere's centre rests at about 0.5 and the cart's origin is 0.5 above that, hence a
        // height near 1.
        Assert.InRange(root.transform.position.Y, 0.97f, 1.01f); // the sphere half a unit under the body holds it up
    }

    [Fact]
    public void A_moved_body_less_collider_meets_a_sleeping_body()
    {
        Floor();
        var resting = Crate(new Vector3(3, 0.5f, 0));
        Seconds(2);
        // Makes sure the crate really is asleep, as otherwise the contact below would say nothing
        // about meeting a sleeping body.
        Assert.True(resting.GetComponent<Rigidbody>()!.IsSleeping());

        var hole = new GameObject("hole");
        hole.transform.position = new Vector3(0, 0.5f, 0);
        var counter = new GameObject("counter");
        counter.transform.SetParent(hole.transform, false);
        counter.AddComponent<BoxCollider>();
        var ears = counter.AddComponent<Listener>();
        // Stops at the first contact, and gives up after 30 steps, or 3 units of travel.
        for (int i = 0; i < 30 && ears.Contacts.Count == 0; i++)
        {
            hole.transform.position += new Vector3(0.1f, 0, 0);
            Steps(1);
        }

        var c = Assert.Single(ears.Contacts);
        Assert.Same(resting, c.gameObject);
    }

    [Theory]
    [InlineData(0, 2)] // the jump is the move that makes it kinematic: it wakes the step after
    [InlineData(4, 1)] // moving step after step before it jumps
    public void A_body_less_collider_the_game_jumps_onto_a_resting_body_meets_it_at_once(int moves, int steps)
    {
        Floor();
        var resting = Crate(new Vector3(6, 0.5f, 2));
        var plate = new GameObject("plate");
        plate.transform.position = new Vector3(0, 0.5f, 2);
        plate.AddComponent<BoxCollider>().size = new Vector3(1, 0.2f, 1);
        var ears = plate.AddComponent<Listener>();
        Seconds(2);
        for (int i = 1; i <= moves; i++)
        {
            plate.transform.position += new Vector3(0.02f, 0, 0);
            Steps(1);
        }

        // Shows that the earlier small moves touched nothing, so the single contact below comes
        // from the jump.
        Assert.Empty(ears.Contacts);
        // The plate now spans x from 6.3 to 7.3 and the crate 5.5 to 6.5, an overlap of 0.2.
        plate.transform.position = new Vector3(6.8f, 0.5f, 2); // into the crate's side
        Steps(steps);
        Assert.Same(resting, Assert.Single(ears.Contacts).gameObject);
    }

    [Fact]
    public void A_switched_off_object_stops_colliding_at_once_and_gets_nothing_more()
    {
        Floor();
        var lower = Crate(new Vector3(0, 0.5f, 0), "lower");
        var upper = Crate(new Vector3(0, 1.5f, 0), "upper");
        Seconds(2);
        Assert.InRange(upper.transform.position.Y, 1.4f, 1.55f);

        lower.SetActive(false);
        // Asked before another step is run: the switched-off collider must already be gone from
        // queries.
        Assert.DoesNotContain(lower.GetComponent<BoxCollider>(), Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.1f));
        Seconds(1);
        // With its support gone, the upper crate drops by one crate's height, from about 1.5 to
        // 0.5.
        Assert.InRange(upper.transform.position.Y, 0.45f, 0.55f);
    }
}
