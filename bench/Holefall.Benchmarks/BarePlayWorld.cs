using System.Numerics;
using System.Runtime.InteropServices;
using Holefall.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Benchmarks;

/// <summary>
/// The same play in bare Jitter2, hand-written as a game without our layer would: a copy of a
/// <see cref="PlayWorld"/>'s bodies, shapes and settings; each step moves the rim of the ground mesh
/// around the hole in place, wakes and unsticks what lies near it, pulls every body within the
/// suction radius towards the hole, steps, and removes what reached the counter under the hole.
/// </summary>
internal sealed class BarePlayWorld : IDisposable
{
    private const float Radius = 5f, Pull = 55f, BombPull = 2f, RimRadius = 1f, NearMargin = 1.5f;

    private readonly World _world = new();
    private readonly RigidBody _ground;
    private readonly TriangleMesh _mesh;
    private readonly TriangleShape[] _triangles;
    private readonly int[] _rim;
    private readonly JVector[] _rimOffsets;
    private readonly int[] _rimTriangles;
    private readonly RigidBody _counter;
    private readonly Vector3 _counterOffset;
    private readonly HashSet<RigidBody> _bombs = new();
    private readonly List<RigidBody> _loose = new();
    private readonly Dictionary<RigidBody, float> _thickness = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly HashSet<RigidBody> _pulled = new();
    private readonly List<RigidBody> _swallowed = new();
    private readonly bool _multiThread;
    private int _frame;

    /// <summary>
    /// Plays <paramref name="scene"/> the bare way: copies the world our layer built for it before either
    /// settles, then lets the copy settle as long (nothing pulled) so both start play alike.
    /// </summary>
    public static BarePlayWorld Start(string scene, bool multiThread, out PlayWorld play)
    {
        BarePlayWorld? bare = null;
        play = PlayWorld.Start(scene, beforeSettle: rt => bare = new BarePlayWorld(rt, multiThread));
        for (int i = 0; i < PlayWorld.SettleFrames; i++) bare!.Settle();
        return bare!;
    }

    /// <summary>Copies the runtime's physics world as it is now.</summary>
    private BarePlayWorld(Holefall.Engine.Runtime rt, bool multiThread)
    {
        _multiThread = multiThread;
        var ours = rt.Physics;
        var src = ours.Jitter;
        _world.Gravity = src.Gravity;
        _world.SolveMode = src.SolveMode;
        _world.AllowDeactivation = src.AllowDeactivation;
        _world.SolverIterations = src.SolverIterations;
        _world.SubstepCount = src.SubstepCount;

        RigidBody? ground = null, counter = null;
        TriangleMesh? mesh = null;
        TriangleShape[] triangles = [];
        foreach (var pb in ours.Bodies)
        {
            var from = pb.Body;
            if (from.Shapes.Count == 0) continue;
            var colliders = pb.Colliders;
            if (colliders.Count > 0 && colliders.TrueForAll(c => c.isTrigger)) continue;
            var body = _world.CreateRigidBody();
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            if (colliders.Count > 0 && colliders[0] is MeshCollider)
            {
                var source = ((TriangleShape)from.Shapes[0]).Mesh;
                var verts = source.Vertices.ToArray();
                var tris = new List<int>();
                foreach (var t in source.Indices) tris.AddRange([t.IndexA, t.IndexB, t.IndexC]);
                mesh = new TriangleMesh(verts, CollectionsMarshal.AsSpan(tris));
                body.MotionType = MotionType.Static;
                triangles = TriangleShape.CreateAllShapes(mesh).ToArray();
                body.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
                ground = body;
                continue;
            }

            foreach (var s in from.Shapes)
            {
                var placed = (TransformedShape)s;
                body.AddShape(new TransformedShape(Copy(placed.OriginalShape), placed.Translation, placed.Transformation), MassInertiaUpdateMode.Preserve);
            }

            body.Friction = from.Friction;
            body.Restitution = from.Restitution;
            if (pb.Owner is { } rb)
            {
                body.SetMassInertia(rb.mass);
                body.Damping = from.Damping;
                body.AffectedByGravity = from.AffectedByGravity;
                body.MotionType = from.MotionType;
                _loose.Add(body);
                _thickness[body] = Thickness(body);
                if (rb.gameObject.CompareTag("bomb")) _bombs.Add(body);
            }
            else
            {
                body.MotionType = from.MotionType == MotionType.Static ? MotionType.Static : MotionType.Kinematic;
                if (colliders[0].GetComponent<Holefall.Game.Gameplay.deactive_boxes>() is not null)
                {
                    counter = body;
                    _counterOffset = colliders[0].transform.localPosition;
                }
            }
        }

        _ground = ground ?? throw new InvalidOperationException("no ground mesh");
        _counter = counter ?? throw new InvalidOperationException("no counter under the hole");
        _mesh = mesh!;
        _triangles = triangles;

        // The rim: ground vertices within reach of the hole, as offsets from it.
        var h = Holefall.Game.Gameplay.EatTheBoxes.eatTheBoxes!.transform.position.ToJ();
        var rim = new List<int>();
        var offsets = new List<JVector>();
        var vertices = _mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            if ((vertices[i] - h).Length() < RimRadius)
            {
                rim.Add(i);
                offsets.Add(vertices[i] - h);
            }
        }

        _rim = rim.ToArray();
        _rimOffsets = offsets.ToArray();
        var rimSet = rim.ToHashSet();
        var touching = new List<int>();
        for (int k = 0; k < _mesh.Indices.Length; k++)
        {
            var t = _mesh.Indices[k];
            if (rimSet.Contains(t.IndexA) || rimSet.Contains(t.IndexB) || rimSet.Contains(t.IndexC)) touching.Add(k);
        }

        _rimTriangles = touching.ToArray();
    }

    public int LooseCount => _loose.Count;

    /// <summary>A step before play: the rim where the scene put the hole, nothing pulled.</summary>
    public void Settle()
    {
        _counter.Position = (Holefall.Game.Gameplay.Hole_mesh.StartPosition + _counterOffset).ToJ();
        _world.Step(GameClock.FixedStep, _multiThread && _world.RawData.ActiveRigidBodies.Length >= PhysicsWorld.MultiThreadFrom);
    }

    public int AwakeCount => _loose.Count(b => b.IsActive && b.MotionType == MotionType.Dynamic);

    public World World => _world;

    /// <summary>One step of play with the hole at <paramref name="hole"/>.</summary>
    public void Frame(Vector3 hole)
    {
        _frame++;
        var h = hole.ToJ();
        MoveRim(h);
        _counter.Position = (hole + _counterOffset).ToJ();
        SuckIn(h);
        SweepFast();
        _world.Step(GameClock.FixedStep, _multiThread && _world.RawData.ActiveRigidBodies.Length >= PhysicsWorld.MultiThreadFrom);
        Swallow();
    }

    private void MoveRim(JVector h)
    {
        var verts = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_mesh.Vertices), _mesh.Vertices.Length);
        var tris = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(_mesh.Indices), _mesh.Indices.Length);
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int j = 0; j < _rim.Length; j++)
        {
            ref var v = ref verts[_rim[j]];
            min = JVector.Min(min, v);
            max = JVector.Max(max, v);
            v = h + _rimOffsets[j];
            min = JVector.Min(min, v);
            max = JVector.Max(max, v);
        }

        var tree = _world.DynamicTree;
        foreach (int k in _rimTriangles)
        {
            ref var t = ref tris[k];
            var a = verts[t.IndexA];
            t.Normal = JVector.Normalize((verts[t.IndexB] - a) % (verts[t.IndexC] - a));
            if (!tree.IsActive(_triangles[k])) tree.ActivateProxy(_triangles[k]);
        }

        // Wake what lies near the moved rim and drop its ground contacts over the opening.
        min -= new JVector(NearMargin);
        max += new JVector(NearMargin);
        foreach (var b in _loose)
        {
            var p = b.Position;
            if (p.X < min.X || p.X > max.X || p.Y < min.Y || p.Y > max.Y || p.Z < min.Z || p.Z > max.Z) continue;
            if (!b.IsActive) b.SetActivationState(true);
            foreach (var arbiter in b.Contacts)
            {
                if (arbiter.Body1 != _ground && arbiter.Body2 != _ground) continue;
                ref var d = ref arbiter.Handle.Data;
                bool groundFirst = arbiter.Body1 == _ground;
                var origin = groundFirst ? arbiter.Body1.Position : arbiter.Body2.Position;
                for (int i = 0; i < 4; i++)
                {
                    uint bit = 1u << i;
                    if ((d.UsageMask & bit) == 0) continue;
                    var rel = i switch { 0 => d.Contact0, 1 => d.Contact1, 2 => d.Contact2, _ => d.Contact3 };
                    var c = origin + (groundFirst ? rel.RelativePosition1 : rel.RelativePosition2);
                    var flat = new JVector(c.X - h.X, 0, c.Z - h.Z);
                    if (flat.Length() < 0.8f) d.UsageMask &= ~bit;
                }
            }
        }
    }

    private void SuckIn(JVector h)
    {
        var ext = new JVector(Radius);
        _hits.Clear();
        _world.DynamicTree.Query(_hits, new JBoundingBox(h - ext, h + ext));
        var sphere = SupportPrimitives.CreateSphere(Radius);
        var identity = JQuaternion.Identity;
        _pulled.Clear();
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            if (body.MotionType != MotionType.Dynamic || _pulled.Contains(body)) continue;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, h, body.Position)) continue;
            _pulled.Add(body);
            var d = h - body.Position;
            float len = d.Length();
            var dir = len > 0.00001f ? d * (1f / len) : JVector.Zero;
            var impulse = dir * ((_bombs.Contains(body) ? BombPull : Pull) * GameClock.FixedStep);
            body.ApplyImpulse(impulse, h);
        }
    }

    /// <summary>As the game must against a thin ground: a body moving more than half its thickness in a step is swept.</summary>
    private void SweepFast()
    {
        foreach (var b in _loose)
        {
            bool fast = false;
            if (b.IsActive && b.MotionType == MotionType.Dynamic)
            {
                float step = b.Velocity.Length() * GameClock.FixedStep;
                fast = step > PhysicsBody.MinCcdStep && step > 0.5f * _thickness[b];
            }

            if (b.EnableCcd != fast) b.EnableCcd = fast;
        }
    }

    private static float Thickness(RigidBody body)
    {
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        foreach (var s in body.Shapes)
        {
            s.CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }

        var size = max - min;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    private void Swallow()
    {
        _swallowed.Clear();
        foreach (var arbiter in _counter.Contacts)
        {
            var other = arbiter.Body1 == _counter ? arbiter.Body2 : arbiter.Body1;
            if (other.MotionType == MotionType.Dynamic) _swallowed.Add(other);
        }

        foreach (var b in _swallowed)
        {
            _loose.Remove(b);
            _world.Remove(b);
        }
    }

    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException($"no copy for {s.GetType().Name}"),
    };

    public void Dispose() => _world.Dispose();
}
