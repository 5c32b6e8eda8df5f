/*
 * Checks overlap-sphere and ray queries against spheres, a crate and a ring ground. Each test
 * builds its scene and steps once before it asks. The spheres have no Rigidbody and stay where
 * they are put, so the expected distances follow from their centres and their radius of 0.5.
 * Layers 8 and 9 tell the spheres apart for the masks; the crate, given no layer, is found on
 * layer 0.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class QueryTests : PhysicsTestWorld
{
    private static Collider Ball(Vector3 at, int layer, string name)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = at;
        return go.AddComponent<SphereCollider>();
    }

    [Fact]
    public void Overlap_sphere_honours_radius_and_layer_mask_and_returns_each_collider_once()
    {
        var ground = new RingGround(new Vector3(0, 0, -7)).Spawn();
        var near = Ball(new Vector3(1.4f, 0.5f, 0), 8, "near"); // its surface is 0.9 from the centre
        var far = Ball(new Vector3(1.6f, 0.5f, 0), 8, "far"); // 1.1
        var other = Ball(new Vector3(0, 0.5f, 1), 9, "other");
        var trigger = Ball(new Vector3(0, 0.5f, -1), 8, "trigger");
        trigger.isTrigger = true;
        Steps(1);

        var all = Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f);
        Assert.Equal(4, all.Length); // the ground's many triangles count once; triggers included
        Assert.Contains(ground.GetComponent<MeshCollider>(), all);
        Assert.Contains(near, all);
        Assert.DoesNotContain(far, all);
        Assert.Contains(other, all);

        var onlyEight = Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 1f, LayerMask.Of(8));
        Assert.Equal(new HashSet<Collider> { near, trigger }, onlyEight.ToHashSet());

        var buffer = new Collider[1];
        // Two colliders match, near and trigger, but the buffer has one slot: the result is the
        // number written, not the number found.
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 0), 1f, buffer, LayerMask.Of(8)));
    }

    [Fact]
    public void Ray_cast_hits_the_nearest_collider_on_the_mask_and_misses_past_its_length()
    {
        var ground = new RingGround(new Vector3(0, 0, -7)).Spawn();
        var a = Ball(new Vector3(0, 0.5f, 3), 8, "a");
        var b = Ball(new Vector3(0, 0.5f, 6), 9, "b");
        var crate = Crate(new Vector3(0, 0.5f, 9));
        Steps(1);

        // The direction has length 2, yet the distance comes back in world units: 3 - 0.5 = 2.5.
        // Its length must not scale the result.
        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ * 2, out var hit));
        Assert.Same(a, hit.collider);
        Assert.Equal(2.5f, hit.distance, 3);
        Assert.Equal(new Vector3(0, 0.5f, 2.5f), hit.point);
        Assert.Equal(-Vector3.UnitZ, hit.normal);

        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out hit, 100, LayerMask.Of(9)));
        Assert.Same(b, hit.collider);
        // The nearest surface is 2.5 away, so a ray of length 2 stops short of it.
        Assert.False(Physics.Raycast(new Vector3(0, 0.5f, 0), Vector3.UnitZ, out _, 2f));

        Assert.True(Physics.Raycast(new Vector3(0, 0.5f, 7), Vector3.UnitZ, out hit, 100, LayerMask.Of(0)));
        Assert.Same(crate.GetComponent<Rigidbody>(), hit.rigidbody);

        Assert.True(Physics.Raycast(new Vector3(2, 5, 2), -Vector3.UnitY, out hit));
        Assert.Same(ground.GetComponent<MeshCollider>(), hit.collider);
        Assert.Equal(5f, hit.distance, 3);
        // A zero vector gives no direction to cast along, and the answer is a miss, not an
        // exception.
        Assert.False(Physics.Raycast(new Vector3(2, 5, 2), Vector3.Zero, out _));
    }
}
