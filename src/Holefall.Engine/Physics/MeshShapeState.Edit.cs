using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

internal sealed partial class MeshShapeState
{
    /// <summary>Bodies this close to a moved vertex are woken and have their ground contacts checked.</summary>
    internal const float NearMargin = 1.5f;

    /// <summary>A stored contact this far outside its (moved) triangle no longer has ground under it.</summary>
    private const float OffTriangle = 0.01f;

    private readonly List<int> _changedTriangles = new();
    private int[] _touched = [];
    private int _stamp;

    /// <summary>
    /// Writes moved vertices into the Jitter mesh, refreshing only the triangles they touch; false
    /// when only a rebuild will do (topology, vertex count, mesh or scale changed, or two vertices
    /// that Jitter holds as one came apart).
    /// </summary>
    public bool TryEditInPlace(MeshCollider owner, Mesh? mesh, PhysicsBody host)
    {
        if (Unchanged(owner, mesh))
        {
            Dirty = false;
            return true;
        }

        bool edited = _flat is not null ? TryEditFlat(owner, mesh, host) : TryEditTriangles(owner, mesh, host);
        if (edited) _verticesSeen = mesh!.VerticesVersion;
        return edited;
    }

    private bool TryEditTriangles(MeshCollider owner, Mesh? mesh, PhysicsBody host)
    {
        if (!_canEdit || _jmesh is null || mesh is null || mesh != _mesh || mesh.TopologyVersion != _topology
            || mesh.vertexCount != _built.Length || owner.transform.lossyScale != Scale) return false;
        Dirty = false;

        var verts = mesh.VerticesReadOnly;
        var jverts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_jmesh.Vertices), _jmesh.Vertices.Length);
        var triangles = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_jmesh.Indices), _jmesh.Indices.Length);
        if (_touched.Length != triangles.Length) _touched = new int[triangles.Length];
        int stamp = ++_stamp;
        _changedTriangles.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < verts.Length; i++)
        {
            var v = verts[i] * Scale;
            if (v == _built[i]) continue;
            min = Vector3.Min(min, Vector3.Min(v, _built[i]));
            max = Vector3.Max(max, Vector3.Max(v, _built[i]));
            _built[i] = v;
            int j = _toJitter[i];
            if (j < 0) continue;
            jverts[j] = v.ToJ();
            for (int a = _adjStart[j]; a < _adjStart[j + 1]; a++)
            {
                int k = _adjList[a];
                if (_touched[k] == stamp) continue;
                _touched[k] = stamp;
                _changedTriangles.Add(k);
            }
        }

        if (_changedTriangles.Count == 0) return true;

        // Vertices that shared one position at build time are one Jitter vertex; if they parted, rebuild.
        for (int i = 0; i < verts.Length; i++)
        {
            int j = _toJitter[i];
            if (j >= 0 && _shared[j] && jverts[j] != _built[i].ToJ()) return false;
        }

        var body = host.Body;
        var tree = host.World.Jitter.DynamicTree;
        foreach (int k in _changedTriangles)
        {
            ref var tri = ref triangles[k];
            var shape = _shapes[k];
            ref var a = ref jverts[tri.IndexA];
            ref var b = ref jverts[tri.IndexB];
            ref var c = ref jverts[tri.IndexC];
            if (IsDegenerate(a, b, c))
            {
                // A collapsed triangle has no normal; it leaves the body until it opens up again.
                if (!shape.Collapsed)
                {
                    host.World.ForgetArbiters(owner, shape.ShapeId);
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                    shape.Collapsed = true;
                }

                continue;
            }

            tri.Normal = JVector.Normalize((b - a) % (c - a)) * _normalSign;
            if (shape.Collapsed)
            {
                shape.Collapsed = false;
                body.AddShape(shape, MassInertiaUpdateMode.Preserve);
                continue;
            }

            // An active proxy has its bounds refreshed by the next step; Jitter stops tracking the
            // ground's proxies while nothing near it is awake.
            if (!tree.IsActive(shape)) tree.ActivateProxy(shape);
        }

        ReleaseNear(host, min - new Vector3(NearMargin), max + new Vector3(NearMargin), stamp);
        return true;
    }

    /// <summary>
    /// Wakes bodies near the moved vertices (a mesh edit does not) and drops their stored contact
    /// points that no longer lie on their moved triangle, which would otherwise hold them up over
    /// the opening.
    /// </summary>
    private void ReleaseNear(PhysicsBody ground, Vector3 min, Vector3 max, int stamp)
    {
        // The broad phase finds what lies near the rim: a level's far objects are never looked at.
        var world = ground.World;
        var near = world.NearScratch;
        near.Clear();
        world.Jitter.DynamicTree.Query(near, new JBoundingBox(min.ToJ(), max.ToJ()));
        int seen = ++world.NearStamp;
        foreach (var proxy in near)
        {
            if (proxy is not RigidBodyShape { RigidBody.Tag: PhysicsBody pb } || pb.NearStamp == seen) continue;
            pb.NearStamp = seen;
            if (!pb.IsDynamic || pb.Body.Shapes.Count == 0) continue;
            var box = pb.Body.Shapes[0].WorldBoundingBox;
            if (box.Max.X < min.X || box.Min.X > max.X || box.Max.Y < min.Y || box.Min.Y > max.Y || box.Max.Z < min.Z || box.Min.Z > max.Z) continue;
            Release(ground, pb, stamp);
        }

        near.Clear();
    }

    private void Release(PhysicsBody ground, PhysicsBody pb, int stamp)
    {
        if (!pb.Body.IsActive) pb.Body.SetActivationState(true);
        foreach (var arbiter in pb.Body.Contacts)
        {
            bool groundFirst = arbiter.Body1 == ground.Body;
            if (!groundFirst && arbiter.Body2 != ground.Body) continue;
            ref var data = ref arbiter.Handle.Data;
            // The ground's shape is normally the key's side of the ground's body.
            var tri = groundFirst
                ? TriangleOf(ground.World, data.Key.Key1) ?? TriangleOf(ground.World, data.Key.Key2)
                : TriangleOf(ground.World, data.Key.Key2) ?? TriangleOf(ground.World, data.Key.Key1);
            if (tri is null || tri.Mesh != _jmesh || _touched[tri.Index] != stamp) continue;
            tri.GetWorldVertices(out var a, out var b, out var c);
            var origin = groundFirst ? arbiter.Body1.Position : arbiter.Body2.Position;
            for (int i = 0; i < 4; i++)
            {
                uint bit = 1u << i;
                if ((data.UsageMask & bit) == 0) continue;
                ref var contact = ref ContactAt(ref data, i);
                var p = origin + (groundFirst ? contact.RelativePosition1 : contact.RelativePosition2);
                if (!OnTriangle(p, a, b, c)) data.UsageMask &= ~bit;
            }
        }
    }

    private static MeshTriangleShape? TriangleOf(PhysicsWorld world, ulong shapeId) =>
        world.ShapeById(shapeId) as MeshTriangleShape;

    private static ref ContactData.Contact ContactAt(ref ContactData d, int i)
    {
        switch (i)
        {
            case 0: return ref d.Contact0;
            case 1: return ref d.Contact1;
            case 2: return ref d.Contact2;
            default: return ref d.Contact3;
        }
    }

    private static bool OnTriangle(in JVector p, in JVector a, in JVector b, in JVector c)
    {
        var n = (b - a) % (c - a);
        float len = n.Length();
        if (!(len > 0)) return false;
        n *= 1f / len;
        if (MathF.Abs(JVector.Dot(p - a, n)) > 0.05f) return false;
        return Inside(a, b, p, n) && Inside(b, c, p, n) && Inside(c, a, p, n);

        static bool Inside(in JVector from, in JVector to, in JVector p, in JVector n)
        {
            var e = to - from;
            float el = e.Length();
            return el <= 0 || JVector.Dot(e % (p - from), n) / el >= -OffTriangle;
        }
    }
}
