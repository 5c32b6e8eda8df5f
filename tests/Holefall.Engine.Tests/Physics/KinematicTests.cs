/*
 * Pins down what isKinematic does to a crate: while set, the crate holds its pose against forces,
 * gravity and other bodies and moves only through its transform; once cleared, it falls again.
 * Both tests build a floor and crates, step, then compare the frozen pose exactly, without
 * tolerance.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class KinematicTests : PhysicsTestWorld
{
    [Fact]
    public void Freezing_at_run_time_stops_forces_gravity_and_contacts_and_freeing_lets_it_fall()
    {
        Floor();
        var frozen = Crate(new Vector3(0, 3, 0)).GetComponent<Rigidbody>()!;
        // Ten steps of falling give the crate some velocity, so the zero read after freezing is
        // not just its starting value.
        Steps(10);
        frozen.isKinematic = true;
        Assert.Equal(Vector3.Zero, frozen.velocity);
        var at = frozen.transform.position;

        frozen.AddForce(new Vector3(100, 0, 0), ForceMode.VelocityChange);
        var bullet = Crate(new Vector3(-3, at.Y, 0), "bullet").GetComponent<Rigidbody>()!;
        bullet.useGravity = false;
        bullet.velocity = new Vector3(10, 0, 0);
        Seconds(1);
        Assert.Equal(at, frozen.transform.position);
        Assert.True(bullet.transform.position.X < 0, "the frozen box stops the other");

        frozen.isKinematic = false;
        Seconds(2);
        Assert.InRange(frozen.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_frozen_box_resting_on_the_ground_is_not_disturbed_and_moves_only_when_the_game_moves_it()
    {
        Floor();
        var rb = Crate(new Vector3(0, 0.5f, 0), kinematic: true).GetComponent<Rigidbody>()!;
        Crate(new Vector3(0, 3f, 0), "falling");
        Seconds(2);
        Assert.Equal(new Vector3(0, 0.5f, 0), rb.transform.position);

        rb.transform.position = new Vector3(4, 0.5f, 0);
        Steps(1);
        Assert.Equal(new Vector3(4, 0.5f, 0), rb.position);
    }
}
