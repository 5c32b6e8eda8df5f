using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _queryProxies = new();
    private readonly List<Collider> _queryResults = new();
    private DynamicTree.RayCastFilterPre? _rayFilter;
    private int _rayMask;
    private PhysicsBody? _rayIgnore;
    private int _queryStamp;

    /// <summary>
    /// Colliders, triggers included, whose shapes come within <paramref name="radius"/> of
    /// <paramref name="center"/> on the layers of <paramref name="layerMask"/>, each once, in the order the
    /// broad phase finds them.
    /// </summary>
    internal int OverlapSphere(Vector3 center, float radius, int layerMask, Collider[]? into, List<Collider>? list)
    {
        if (!IsFinite(center) || !float.IsFinite(radius) || radius < 0) return 0;
        var c = center.ToJ();
        var ext = new JVector(radius, radius, radius);
        var box = new JBoundingBox(c - ext, c + ext);
        _queryProxies.Clear();
        Jitter.DynamicTree.Query(_queryProxies, box);
        var sphere = SupportPrimitives.CreateSphere(Math.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        int stamp = ++_queryStamp;
        int count = 0;
        foreach (var proxy in _queryProxies)
        {
            if (proxy is not RigidBodyShape shape || shape is not IColliderShape owned) continue;
            var col = owned.Collider;
            if (col.Link.QueryStamp == stamp || (layerMask & (1 << col.gameObject.layer)) == 0) continue;
            var body = shape.RigidBody;
            if (!(SphereMeets(shape, body, c, radius) ?? NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, c, body.Position))) continue;
            col.Link.QueryStamp = stamp;
            if (into is not null)
            {
                if (count >= into.Length) break;
                into[count] = col;
            }

            list?.Add(col);
            count++;
        }

        _queryProxies.Clear();
        return count;
    }

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask)
    {
        _queryResults.Clear();
        OverlapSphere(center, radius, layerMask, null, _queryResults);
        var result = _queryResults.ToArray();
        _queryResults.Clear();
        return result;
    }

    /// <summary>
    /// The nearest collider, triggers included, that a ray meets; triangles are hit from their front
    /// only. The colliders carried by <paramref name="ignore"/>'s body are passed through.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore = null)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance <= 0) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        var dir = direction / len;
        _rayMask = layerMask;
        _rayIgnore = ignore?.Link.Host;
        _rayFilter ??= proxy => proxy is IColliderShape o && (_rayMask & (1 << o.Collider.gameObject.layer)) != 0
            && (_rayIgnore is null || o.Collider.Link.Host != _rayIgnore);
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = Jitter.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), limit, _rayFilter, null, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found) return false;
        var col = ((IColliderShape)proxy!).Collider;
        hit = new RaycastHit
        {
            collider = col,
            point = origin + dir * lambda,
            normal = normal.ToNumerics(),
            distance = lambda,
            rigidbody = col.attachedRigidbody,
            transform = col.transform,
        };
        return true;
    }

    /// <summary>
    /// The exact answer for the shapes most levels are made of (a placed box or sphere), without the
    /// general contact search; null for any other shape.
    /// </summary>
    private static bool? SphereMeets(RigidBodyShape shape, RigidBody body, in JVector centre, float radius)
    {
        if (shape is FlatGroundShape ground) return ground.Meets(centre, radius);
        if (shape is WallsShape walls) return walls.Meets(centre, radius);
        if (shape is not TransformedShape placed) return null;
        // The sphere's centre in the inner shape's own frame: body frame first, then the placement.
        var local = JVector.ConjugatedTransform(centre - body.Position, body.Orientation);
        local = JVector.TransposedTransform(local - placed.Translation, placed.Transformation);
        switch (placed.OriginalShape)
        {
            case BoxShape box:
                {
                    var half = box.Size * 0.5f;
                    var nearest = new JVector(Math.Clamp(local.X, -half.X, half.X), Math.Clamp(local.Y, -half.Y, half.Y), Math.Clamp(local.Z, -half.Z, half.Z));
                    return (local - nearest).LengthSquared() <= radius * radius;
                }

            case SphereShape ball:
                {
                    float reach = radius + ball.Radius;
                    return local.LengthSquared() <= reach * reach;
                }

            default:
                return null;
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
