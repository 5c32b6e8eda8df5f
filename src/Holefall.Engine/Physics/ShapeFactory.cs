using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>A Jitter shape that knows the collider it was made for.</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

/// <summary>A primitive placed in its body's frame.</summary>
internal sealed class PlacedShape : TransformedShape, IColliderShape
{
    public PlacedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation) => Collider = owner;

    public Collider Collider { get; }

    /// <summary>The flat ground whose contacts with this shape were last made, and the body's pose then (<see cref="FlatGroundShape.Collide"/>).</summary>
    public ulong GroundId;

    public JVector GroundPosition;

    public JQuaternion GroundOrientation;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class MeshTriangleShape : TriangleShape, IColliderShape
{
    public MeshTriangleShape(MeshCollider owner, TriangleMesh mesh, int index)
        : base(mesh, index) => Collider = owner;

    public Collider Collider { get; }

    /// <summary>Taken out of its body while its triangle has collapsed to no area.</summary>
    public bool Collapsed;
}

/// <summary>What a primitive's shape was built from: its own parameters, its scale and its pose on the body.</summary>
internal readonly record struct ShapeKey(Vector3 Center, Vector3 Params, Vector3 Scale, Vector3 RelPosition, Quaternion RelRotation)
{
    public static ShapeKey Of(Collider c, PhysicsBody host, Vector3 center, Vector3 parameters)
    {
        var t = c.transform;
        if (t == host.Transform) return new ShapeKey(center, parameters, t.lossyScale, Vector3.Zero, Quaternion.Identity);

        // From local values only, so that the body's own motion never makes the shape look outdated.
        var pos = Vector3.Zero;
        var rot = Quaternion.Identity;
        for (var p = t; p is not null && p != host.Transform; p = p.parent)
        {
            pos = Vector3.Transform(pos * p.localScale, p.localRotation) + p.localPosition;
            rot = p.localRotation * rot;
        }

        return new ShapeKey(center, parameters, t.lossyScale, pos * host.Transform.lossyScale, rot);
    }

    /// <param name="verified">The pose stamp at which the pose part last matched: an object that has not
    /// moved since (a resting one) is not worked out again.</param>
    public bool Matches(Collider c, PhysicsBody host, Vector3 center, Vector3 parameters, ref long verified)
    {
        if (center != Center || parameters != Params) return false;
        // On the body's own object only the scale counts: the body's motion never changes it.
        if (c.transform == host.Transform) return c.transform.lossyScale == Scale;
        long stamp = c.transform.PoseStamp;
        if (stamp == verified) return true;
        if (this != Of(c, host, center, parameters)) return false;
        verified = stamp;
        return true;
    }
}

internal static class ShapeFactory
{
    /// <summary>Jitter refuses empty shapes; a flat or zero-sized one is kept just above zero.</summary>
    public static float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;

    public static PlacedShape Place(Collider owner, RigidBodyShape inner, in ShapeKey key, Vector3 center, Quaternion turn)
    {
        var offset = key.RelPosition + Vector3.Transform(center * key.Scale, key.RelRotation);
        return new PlacedShape(owner, inner, offset.ToJ(), Quaternion.Normalize(key.RelRotation * turn).ToJMatrix());
    }
}

internal static class ShapeBounds
{
    public static (Vector3 Min, Vector3 Max) Of(RigidBody body, List<RigidBodyShape> shapes)
    {
        var q = body.Orientation;
        var p = body.Position;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(q, p, out var box);
            min = Vector3.Min(min, box.Min.ToNumerics());
            max = Vector3.Max(max, box.Max.ToNumerics());
        }

        return (min, max);
    }
}
