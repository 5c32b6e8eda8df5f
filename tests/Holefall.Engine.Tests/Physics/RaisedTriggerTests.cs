/*
 * Checks trigger entries raised by hand through Physics.RaiseTriggerEnter, and a ray cast told to
 * ignore one body. Gate builds a trigger box whose Entries component records what it hears. The
 * crates start 20 units away along z, so a recorded entry can only come from the explicit call,
 * not from an overlap found by the step.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class RaisedTriggerTests : PhysicsTestWorld
{
    private sealed class Entries : Behaviour
    {
        public readonly List<Collider> Seen = new();

        protected override void OnTriggerEnter(Collider other) => Seen.Add(other);
    }

    private (Collider Trigger, Entries Heard) Gate()
    {
        var go = new GameObject("gate");
        go.transform.position = new Vector3(0, 0, 10);
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        return (box, go.AddComponent<Entries>());
    }

    [Fact]
    public void A_raised_entry_reaches_the_trigger_object_at_once_with_the_entering_collider()
    {
        var (trigger, heard) = Gate();
        var ball = Crate(new Vector3(0, 5, -10));
        var other = ball.GetComponent<Collider>()!;
        Steps(1);

        Physics.RaiseTriggerEnter(trigger, other);
        // No step follows the call, so the entry must have been delivered before it returned.
        Assert.Equal([other], heard.Seen);
    }

    public enum Off
    {
        TriggerObject,
        TriggerCollider,
        EnteringObject,
        TriggerDestroyed,
    }

    [Theory]
    [InlineData(Off.TriggerObject)]
    [InlineData(Off.TriggerCollider)]
    [InlineData(Off.EnteringObject)]
    [InlineData(Off.TriggerDestroyed)]
    public void Nothing_is_raised_for_a_collider_that_is_switched_off_or_gone(Off off)
    {
        var (trigger, heard) = Gate();
        var ball = Crate(new Vector3(0, 5, -10));
        Steps(1);
        switch (off)
        {
            case Off.TriggerObject: trigger.gameObject.SetActive(false); break;
            case Off.TriggerCollider: trigger.enabled = false; break;
            case Off.EnteringObject: ball.SetActive(false); break;
            case Off.TriggerDestroyed:
                GameObject.Destroy(trigger.gameObject);
                // The step lets the destruction take effect first; the trigger variable still
                // refers to the destroyed collider when it is passed on below.
                Steps(1);
                break;
        }

        Physics.RaiseTriggerEnter(trigger, ball.GetComponent<Collider>()!);
        Assert.Empty(heard.Seen);
    }

    [Fact]
    public void A_ray_can_pass_through_the_colliders_of_one_body()
    {
        var ball = Crate(Vector3.Zero);
        var wall = Crate(new Vector3(0, 0, 5), "wall", kinematic: true);
        // Nothing holds the ball up, but one step of falling moves it only millimetres, so the ray
        // along y = 0 still meets it.
        Steps(1);
        var body = ball.GetComponent<Rigidbody>()!;

        Assert.True(Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out var hit, 20, -1));
        Assert.Same(ball, hit.collider.gameObject);
        // The mask -1 has all bits set and admits every layer, so the body argument alone makes
        // the ray skip the ball and reach the wall.
        Assert.True(Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out hit, 20, -1, body));
        Assert.Same(wall, hit.collider.gameObject);
        // The next query without one hits the body again.
        Assert.True(Physics.Raycast(new Vector3(0, 0, -3), Vector3.UnitZ, out hit, 20, -1));
        Assert.Same(ball, hit.collider.gameObject);
    }
}
