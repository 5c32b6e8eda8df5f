using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// A flat mesh collider as one shape, its plane solid where the mesh covers it
/// (<see cref="FlatGroundShape"/>): moving vertices only move the outline its contacts are tested
/// against. The edges that move (an opening's rim) get walls below the surface that travel with them.
/// </summary>
internal sealed partial class MeshShapeState
{
    /// <summary>Bodies whose box comes this near the moved edges are woken: the ground under them changed.</summary>
    internal const float WakeMargin = 0.05f;

    private FlatGround? _flat;
    private FlatGroundShape? _flatShape;
    private Vector3[] _merged = [];
    private int[] _mergedStamp = [];
    private int _mergeStamp;
    private readonly List<int> _moved = new();
    private Opening? _opening;

    /// <summary>Whether the shape is the flat mesh's plane rather than its triangles.</summary>
    internal bool IsFlat => _flat is not null;

    /// <summary>The region the plane is solid in (tests look at it).</summary>
    internal FlatGround? Region => _flat;

    /// <summary>The walls under the moving edges, when there are any (tests look at them).</summary>
    internal Opening? Walls => _opening;

    private bool TryBuildFlat(MeshCollider owner, List<JVector> positions, int[] uniqueOf, ReadOnlySpan<int> tris, List<RigidBodyShape> into)
    {
        var merged = new Vector3[positions.Count];
        for (int i = 0; i < merged.Length; i++) merged[i] = positions[i].ToNumerics();
        var distinct = new List<int>(tris.Length);
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = uniqueOf[tris[t]], b = uniqueOf[tris[t + 1]], c = uniqueOf[tris[t + 2]];
            if (a == b || b == c || a == c) continue;
            distinct.AddRange([a, b, c]);
        }

        var flat = FlatGround.TryCreate(merged, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(distinct));
        if (flat is null) return false;
        _flat = flat;
        _merged = merged;
        _mergedStamp = new int[merged.Length];
        _toJitter = uniqueOf;
        _canEdit = true;
        _flatShape = new FlatGroundShape(owner, flat);
        into.Add(_flatShape);
        return true;
    }

    private bool TryEditFlat(MeshCollider owner, Mesh? mesh, PhysicsBody host)
    {
        var flat = _flat!;
        if (mesh is null || mesh != _mesh || mesh.TopologyVersion != _topology || mesh.vertexCount != _built.Length || owner.transform.lossyScale != Scale)
            return false;
        Dirty = false;
        var verts = mesh.VerticesReadOnly;
        int stamp = ++_mergeStamp;
        _moved.Clear();
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i] * Scale;
            if (v == _built[i]) continue;
            _built[i] = v;
            int u = _toJitter[i];
            if (_mergedStamp[u] == stamp)
            {
                // Two vertices that were one when the shape was made have come apart.
                if (_merged[u] != v) return false;
                continue;
            }

            _mergedStamp[u] = stamp;
            _merged[u] = v;
            _moved.Add(u);
        }

        if (_moved.Count == 0) return true;

        // Vertices merged with a moved one that did not move themselves have parted from it.
        for (int i = 0; i < verts.Length; i++)
        {
            int u = _toJitter[i];
            if (_mergedStamp[u] == stamp && _built[i] != _merged[u]) return false;
        }

        MovedBox(host, flat, out var before);
        if (!flat.Update(_merged, _moved)) return false;
        if (_flatShape!.Refit()) host.World.Jitter.DynamicTree.Update(_flatShape);
        MovedBox(host, flat, out var after);
        var near = new JBoundingBox(JVector.Min(before.Min, after.Min) - new JVector(WakeMargin), JVector.Max(before.Max, after.Max) + new JVector(WakeMargin));
        Unstick(host, near);

        if (_opening is not null && !_opening.Follow(flat))
        {
            // Reshaped, or other edges moving too: the walls are made again round what moves now.
            _opening.Release(host.World);
            _opening = null;
        }

        _opening ??= Opening.Make(owner, flat, host, owner.openingDepth);
        return true;
    }

    /// <summary>World box round the edges that have moved.</summary>
    private static void MovedBox(PhysicsBody host, FlatGround flat, out JBoundingBox box)
    {
        flat.MovingBounds(out var min, out var max);
        if (min.X > max.X)
        {
            box = new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
            return;
        }

        var q = host.Body.Orientation;
        var p = host.Body.Position;
        float y = flat.Height, flip = flat.Flip;
        var a = JVector.Transform(new JVector(min.X, y, flip * min.Y), q) + p;
        var b = JVector.Transform(new JVector(max.X, y, flip * max.Y), q) + p;
        box = new JBoundingBox(JVector.Min(a, b), JVector.Max(a, b));
    }

    /// <summary>
    /// Wakes the bodies near the moved edges (a change of the ground under a sleeping body does not)
    /// and drops their contact points that are no longer over the ground, which would otherwise hold
    /// them up over the opening.
    /// </summary>
    private void Unstick(PhysicsBody ground, JBoundingBox near)
    {
        var world = ground.World;
        var found = world.NearScratch;
        found.Clear();
        world.Jitter.DynamicTree.Query(found, near);
        int seen = ++world.NearStamp;
        var shape = _flatShape!;
        foreach (var proxy in found)
        {
            if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody pb } || pb.NearStamp == seen) continue;
            pb.NearStamp = seen;
            if (!pb.IsDynamic) continue;
            var body = pb.Body;
            if (!body.IsActive) body.SetActivationState(true);
            foreach (var arbiter in body.Contacts)
            {
                ref var data = ref arbiter.Handle.Data;
                bool groundFirst = data.Key.Key1 == shape.ShapeId;
                if (!groundFirst && data.Key.Key2 != shape.ShapeId) continue;
                var origin = groundFirst ? arbiter.Body1.Position : arbiter.Body2.Position;
                for (int i = 0; i < 4; i++)
                {
                    uint bit = 1u << i;
                    if ((data.UsageMask & bit) == 0) continue;
                    ref var contact = ref ContactAt(ref data, i);
                    var p = origin + (groundFirst ? contact.RelativePosition1 : contact.RelativePosition2);
                    if (!shape.Covers(p)) data.UsageMask &= ~bit;
                }
            }
        }

        found.Clear();
    }

    /// <summary>Keeps the walls where they belong this step (still when the rim did not move).</summary>
    internal void SettleWalls(float dt) => _opening?.Settle(dt);

    internal void ReleaseWalls(PhysicsWorld world)
    {
        _opening?.Release(world);
        _opening = null;
    }
}
