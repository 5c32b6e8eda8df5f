using Jitter2.Collision.Shapes;

namespace Holefall.Engine;

/// <summary>A collider's place in the physics world.</summary>
internal sealed class ColliderLink
{
    /// <summary>The Jitter body carrying the shapes; null while waiting for its Rigidbody to enter.</summary>
    public PhysicsBody? Host;

    public readonly List<RigidBodyShape> Shapes = new();

    /// <summary>Enabled on an active object, so in the world or waiting for its body.</summary>
    public bool Registered;

    public int Id;

    /// <summary>Whether the collider was a trigger when its shapes were built: such shapes never pair in Jitter's broad phase.</summary>
    public bool BuiltTrigger;

    /// <summary>Marks the collider as already reported by the query running now.</summary>
    public int QueryStamp;

    /// <summary>How many Jitter arbiters (shape pairs) touch this collider now.</summary>
    public int LiveArbiters;

    /// <summary>In the world's list of triggers (a trigger now, or one until the next step).</summary>
    public bool ListedTrigger;

    /// <summary>For a trigger: the colliders overlapping it after the last step.</summary>
    public HashSet<Collider>? Inside;

    public HashSet<Collider>? InsideScratch;
}
