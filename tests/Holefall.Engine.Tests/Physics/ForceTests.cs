/*
 * Checks how pushes on a crate show up in its velocity, and that a push wakes a crate that has
 * gone to sleep. The velocity tests take a body from Floating, apply one force, run a single 0.02
 * s step and read the result. The expected numbers hold only for that one step, so the force must
 * come before it.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class ForceTests : PhysicsTestWorld
{
    /// <summary>
    /// Gravity is off so that the velocity read after a step comes from the tested force alone.
    /// </summary>
    private Rigidbody Floating(Vector3 at, float mass = 2f)
    {
        var go = Crate(at);
        var rb = go.GetComponent<Rigidbody>()!;
        rb.mass = mass;
        rb.useGravity = false;
        rb.angularDrag = 0;
        return rb;
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.1f)] // 10 N over 0.02 s on 2 kg
    [InlineData(ForceMode.Acceleration, 0.2f)] // 10 m/s² over 0.02 s
    [InlineData(ForceMode.Impulse, 5f)] // 10 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_mode_changes_velocity_by_its_rule(ForceMode mode, float expected)
    {
        var rb = Floating(new Vector3(0, 5, 0));
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expected, rb.velocity.X, 3);
        Assert.Equal(0f, rb.velocity.Y, 4);
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body()
    {
        var rb = Floating(new Vector3(0, 5, 0));
        // The lever arm is 0.5 along x, so the torque is (0.5, 0, 0) × (0, 0, 10) = (0, -5, 0),
        // while the linear part stays 10 / 2 = 5.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        Steps(1);
        Assert.Equal(5f, rb.velocity.Z, 3);

        // A push along +z at +x turns the body about -y.
        Assert.True(rb.angularVelocity.Y < -1f, $"angular velocity {rb.angularVelocity}");
    }

    [Theory]
    [InlineData(0f, 10f)]
    [InlineData(1.5f, 5f)]
    [InlineData(3f, 0f)]
    [InlineData(4f, 0f)]
    public void An_explosion_weakens_linearly_to_nothing_at_its_radius(float distance, float expectedSpeed)
    {
        var rb = Floating(new Vector3(distance, 5, 0), mass: 1f);
        // The speed is 10 × (1 - distance / 3), so 1.5 gives 5. At distance 0 no direction leads
        // away from the centre, which is why only the length is compared.
        rb.AddExplosionForce(10f, new Vector3(0, 5, 0), 3f, 0f, ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(expectedSpeed, rb.velocity.Length(), 3);
    }

    [Fact]
    public void The_upward_modifier_lifts_a_body_level_with_the_centre()
    {
        var rb = Floating(new Vector3(1, 5, 0), mass: 1f);
        rb.AddExplosionForce(10f, new Vector3(0, 5, 0), 3f, 3f, ForceMode.Force);
        Steps(1);
        Assert.True(rb.velocity.Y > 0 && rb.velocity.X > 0, $"velocity {rb.velocity}");
    }

    [Fact]
    public void A_force_wakes_a_sleeping_body()
    {
        Floor();
        var rb = Crate(new Vector3(0, 0.5f, 0)).GetComponent<Rigidbody>()!;
        Seconds(2);
        Assert.True(rb.IsSleeping());
        rb.AddForce(new Vector3(0, 20, 0), ForceMode.VelocityChange);
        Steps(2);
        Assert.True(rb.transform.position.Y > 0.8f, $"at {rb.transform.position}");
    }
}
