/*
 * Drops a crate onto the floor and checks that within three seconds it settles at the right height
 * and sleeps.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class BodyTests : PhysicsTestWorld
{
    [Fact]
    public void A_box_falls_onto_the_floor_and_comes_to_rest_on_it()
    {
        Floor();
        var crate = Crate(new Vector3(0, 3, 0));
        Seconds(3);
        Assert.InRange(crate.transform.position.Y, 0.48f, 0.51f);
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping());
    }
}
