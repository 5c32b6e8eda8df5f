using System.Numerics;
using Holefall.Engine;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Benchmarks;

/// <summary>
/// The same play in bare Jitter2, hand-written as a game without our layer would: a copy of a
/// <see cref="PlayWorld"/>'s bodies, shapes and settings, with the same ground (the flat mesh's plane
/// with its opening, one shape whose contacts are made against the outline, and walls under the rim
/// on a kinematic body moved by velocity); each step moves the rim around the hole, wakes and
/// unsticks what lies near it, pulls every body within the suction radius towards the hole, steps,
/// and removes what reached the counter under the hole.
/// </summary>
/// <remarks>
/// The fair world (<see cref="StartFair"/>) is the yardstick for what the physics costs: the same bodies
/// and settings on a plain static box for a ground, none of our ground's code, the same pull, and what
/// comes within the opening's radius of the hole removed at once, as the plainest game would.
/// </remarks>
internal sealed class BarePlayWorld : IDisposable
{
    private const float Radius = 5f, Pull = 55f, BombPull = 2f, RimRadius = 1f;

    private readonly World _world = new();
    private readonly RigidBody _ground;
    private readonly FlatGround _flat;
    private readonly FlatGroundShape _groundShape;
    private readonly Vector3[] _vertices;
    private readonly List<int> _rim;
    private readonly Vector3[] _rimOffsets;
    private readonly float _openingDepth;
    private RigidBody? _walls;
    private List<Vector2>? _wallsFrom;
    private List<int>? _wallEdges;
    private Vector2 _wallsAt;
    private readonly RigidBody _counter;
    private readonly Vector3 _counterOffset;
    private readonly HashSet<RigidBody> _bombs = new();
    private readonly List<RigidBody> _loose = new();
    private readonly Dictionary<RigidBody, float> _thickness = new();
    private readonly List<IDynamicTreeProxy> _hits = new();
    private readonly HashSet<RigidBody> _pulled = new();
    private readonly List<RigidBody> _swallowed = new();
    private readonly bool _multiThread;
    private readonly bool _fair;
    private int _frame;

    /// <summary>Radius round the hole within which the fair world removes a body: the opening's.</summary>
    public const float FairOpening = 0.8f;

    /// <summary>Processor ticks spent in Jitter's own step, for splitting a frame's time.</summary>
    public long StepTicks { get; private set; }

    /// <summary>
    /// Plays <paramref name="scene"/> the bare way: copies the world our layer built for it before either
    /// settles, then lets the copy settle as long (nothing pulled) so both start play alike.
    /// </summary>
    public static BarePlayWorld Start(string scene, bool multiThread, out PlayWorld play)
    {
        BarePlayWorld? bare = null;
        play = PlayWorld.Start(scene, beforeSettle: rt => bare = new BarePlayWorld(rt, multiThread, fair: false));
        for (int i = 0; i < PlayWorld.SettleFrames; i++) bare!.Settle();
        return bare!;
    }

    /// <summary>The fair bare world beside <paramref name="play"/>: a plain box ground, no layer.</summary>
    public static BarePlayWorld StartFair(string scene, bool multiThread, bool deterministic, out PlayWorld play)
    {
        BarePlayWorld? bare = null;
        play = PlayWorld.Start(scene, deterministic, rt => bare = new BarePlayWorld(rt, multiThread, fair: true));
        for (int i = 0; i < PlayWorld.SettleFrames; i++) bare!.Settle();
        return bare!;
    }

    /// <summary>Copies the runtime's physics world as it is now.</summary>
    private BarePlayWorld(Holefall.Engine.Runtime rt, bool multiThread, bool fair)
    {
        _multiThread = multiThread;
        _fair = fair;
        var ours = rt.Physics;
        var src = ours.Jitter;
        _world.Gravity = src.Gravity;
        _world.SolveMode = src.SolveMode;
        _world.AllowDeactivation = src.AllowDeactivation;
        _world.SolverIterations = src.SolverIterations;
        _world.SubstepCount = src.SubstepCount;

        RigidBody? ground = null, counter = null;
        FlatGround? flat = null;
        FlatGroundShape? groundShape = null;
        Vector3[] vertices = [];
        foreach (var pb in ours.Bodies)
        {
            var from = pb.Body;
            if (from.Shapes.Count == 0) continue;
            var colliders = pb.Colliders;
            if (colliders.Count > 0 && colliders.TrueForAll(c => c.isTrigger)) continue;
            var body = _world.CreateRigidBody();
            body.Position = from.Position;
            body.Orientation = from.Orientation;
            if (fair && colliders.Count > 0 && colliders[0] is MeshCollider)
            {
                // A plain box as wide as the level's ground, its top where the ground's surface is.
                body.MotionType = MotionType.Static;
                body.Orientation = JQuaternion.Identity;
                body.Position = new JVector(0, -0.5f, 0);
                body.AddShape(new BoxShape(80, 1, 80), MassInertiaUpdateMode.Preserve);
                ground = body;
                continue;
            }

            if (fair && colliders.Count > 0 && colliders[0].GetComponent<Holefall.Game.Gameplay.deactive_boxes>() is not null)
            {
                // What reaches the hole is removed instead.
                _world.Remove(body);
                continue;
            }

            if (colliders.Count > 0 && colliders[0] is MeshCollider meshCollider)
            {
                vertices = meshCollider.sharedMesh!.vertices;
                flat = FlatGround.TryCreate(vertices, meshCollider.sharedMesh.TrianglesReadOnly) ?? throw new InvalidOperationException("the ground mesh is not flat");
                body.MotionType = MotionType.Static;
                groundShape = new FlatGroundShape(meshCollider, flat);
                body.AddShape(groundShape, MassInertiaUpdateMode.Preserve);
                _openingDepth = meshCollider.openingDepth;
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
        _counter = counter ?? (fair ? _world.CreateRigidBody() : throw new InvalidOperationException("no counter under the hole"));
        if (fair)
        {
            _world.Remove(_counter);
            _flat = null!;
            _groundShape = null!;
            _vertices = [];
            _rim = [];
            _rimOffsets = [];
            return;
        }

        _flat = flat!;
        _groundShape = groundShape!;
        _vertices = vertices;
        _world.BroadPhaseFilter = new GroundContacts(_groundShape);
        _world.NarrowPhaseFilter = new SweptOverOpening();

        // The rim: ground vertices within reach of the hole, as offsets from it.
        var h = Holefall.Game.Gameplay.EatTheBoxes.eatTheBoxes!.transform.position;
        _rim = new List<int>();
        var offsets = new List<Vector3>();
        for (int i = 0; i < vertices.Length; i++)
        {
            if ((vertices[i] - h).Length() < RimRadius)
            {
                _rim.Add(i);
                offsets.Add(vertices[i] - h);
            }
        }

        _rimOffsets = offsets.ToArray();
    }

    /// <summary>Contacts with the ground made against its outline, as the game's ground makes them; swept bodies go Jitter's way.</summary>
    private sealed class GroundContacts(FlatGroundShape ground) : IBroadPhaseFilter
    {
        /// <summary>
        /// Returning false stops Jitter from testing the pair itself, which would add a second set
        /// of contacts to those Collide has just made. Pairs without the ground, and swept bodies,
        /// return true and take the normal path.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA != ground && proxyB != ground) return true;
            var other = (RigidBodyShape)(proxyA == ground ? proxyB : proxyA);
            if (other.RigidBody.EnableCcd) return true;
            ground.Collide(other);
            return false;
        }
    }

    /// <summary>A swept body's contact with the ground counts only where the ground is.</summary>
    private sealed class SweptOverOpening : INarrowPhaseFilter
    {
        /// <summary>
        /// The contact point is taken from the ground's side of the pair, so a hit on the plane
        /// inside the opening is rejected and the body can fall through.
        /// </summary>
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is FlatGroundShape a) return a.Covers(pointA);
            if (shapeB is FlatGroundShape b) return b.Covers(pointB);
            return true;
        }
    }

    public int LooseCount => _loose.Count;

    /// <summary>A step before play: the rim where the scene put the hole, nothing pulled.</summary>
    public void Settle()
    {
        if (!_fair) _counter.Position = (Holefall.Game.Gameplay.Hole_mesh.StartPosition + _counterOffset).ToJ();
        Step();
    }

    private void Step()
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(GameClock.FixedStep, _multiThread && _world.RawData.ActiveRigidBodies.Length >= PhysicsWorld.MultiThreadFrom);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
    }

    public int AwakeCount => _loose.Count(b => b.IsActive && b.MotionType == MotionType.Dynamic);

    public World World => _world;

    /// <summary>One step of play with the hole at <paramref name="hole"/>.</summary>
    public void Frame(Vector3 hole)
    {
        _frame++;
        var h = hole.ToJ();
        if (_fair)
        {
            SuckIn(h);
            Step();
            RemoveAt(hole);
            return;
        }

        MoveRim(h);
        _counter.Position = (hole + _counterOffset).ToJ();
        SuckIn(h);
        SweepFast();
        Step();
        Swallow();
    }

    private void MoveRim(JVector hole)
    {
        var h = hole.ToNumerics();
        // Taken before the vertices change, since the outline's moving bounds follow the update;
        // bodies at both the old and the new rim position must be woken.
        var before = RimBox();
        for (int j = 0; j < _rim.Count; j++) _vertices[_rim[j]] = h + _rimOffsets[j];
        if (!_flat.Update(_vertices, _rim)) throw new InvalidOperationException("the rim folded the ground");
        var after = RimBox();

        // Wake what lies near the moved rim and drop its ground contacts over the opening.
        var near = new JBoundingBox(JVector.Min(before.Min, after.Min) - new JVector(0.05f), JVector.Max(before.Max, after.Max) + new JVector(0.05f));
        // The box joins the old and new rim bounds with a margin of 0.05 on each side, so bodies
        // just touching the rim are found too.
        _hits.Clear();
        _world.DynamicTree.Query(_hits, near);
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape { RigidBody: { MotionType: MotionType.Dynamic } b }) continue;
            if (!b.IsActive) b.SetActivationState(true);
            foreach (var arbiter in b.Contacts)
            {
                // Taken by reference so that clearing a bit reaches the engine's own contact data
                // and not a local copy.
                ref var d = ref arbiter.Handle.Data;
                bool groundFirst = d.Key.Key1 == _groundShape.ShapeId;
                if (!groundFirst && d.Key.Key2 != _groundShape.ShapeId) continue;
                // The ground may be either body of the pair, and contact points are stored
                // relative to their own body, so the ground's position is added to get a world
                // point.
                var origin = groundFirst ? arbiter.Body1.Position : arbiter.Body2.Position;
                for (int i = 0; i < 4; i++)
                {
                    uint bit = 1u << i;
                    // Each of the four low bits marks a contact slot in use. With a mask of 0101
                    // and slot 2 now over the opening, the mask becomes 0001 and the solver
                    // ignores that slot.
                    if ((d.UsageMask & bit) == 0) continue;
                    var rel = i switch { 0 => d.Contact0, 1 => d.Contact1, 2 => d.Contact2, _ => d.Contact3 };
                    if (!_groundShape.Covers(origin + (groundFirst ? rel.RelativePosition1 : rel.RelativePosition2))) d.UsageMask &= ~bit;
                }
            }
        }

        _hits.Clear();
        MoveWalls();
    }

    /// <summary>
    /// World bounds of the moving outline points. With none, the box is inverted (minimum at the
    /// largest float), so joining it by Min and Max with a real box leaves the real one unchanged.
    /// </summary>
    private JBoundingBox RimBox()
    {
        _flat.MovingBounds(out var min, out var max);
        if (min.X > max.X) return new JBoundingBox(new JVector(float.MaxValue), new JVector(float.MinValue));
        var a = new JVector(min.X, _flat.Height, _flat.Flip * min.Y) + _ground.Position;
        var b = new JVector(max.X, _flat.Height, _flat.Flip * max.Y) + _ground.Position;
        // Flip can reverse the order along Z: with Flip at -1, outline values -1 and 2 become 1
        // and -2, so the corners are sorted again.
        return new JBoundingBox(JVector.Min(a, b), JVector.Max(a, b));
    }

    /// <summary>Walls under the rim, made once it has moved, then moved with it by velocity.</summary>
    private void MoveWalls()
    {
        if (!(_openingDepth > 0)) return;
        if (_walls is null)
        {
            // Until some outline edge has moved there is nothing to wall, and the method returns
            // to try again next step. The start points are read after the current update, so the
            // first displacement is zero.
            _wallEdges = Enumerable.Range(0, _flat.BoundaryEdgeCount).Where(_flat.EdgeMoved).ToList();
            if (_wallEdges.Count == 0) return;
            _wallsFrom = _wallEdges.Select(e => _flat.Edge(e).A).ToList();
            _walls = _world.CreateRigidBody();
            _walls.MotionType = MotionType.Kinematic;
            _walls.AffectedByGravity = false;
            _walls.Position = _ground.Position;
            foreach (var run in Opening.Runs(_flat, _wallEdges))
            {
                if (Opening.WallBox(_flat, run, _openingDepth) is var (size, at, turn)) _walls.AddShape(new TransformedShape(new BoxShape(size), at, turn), MassInertiaUpdateMode.Preserve);
            }
        }

        // The walls are one rigid body, so the displacement of a single edge serves for them all.
        var offset = _flat.Edge(_wallEdges![0]).A - _wallsFrom![0];
        var step = offset - _wallsAt;
        ref var data = ref _walls.Data;
        // The body is put where the last step should have left it, and the velocity covers the
        // rest, so errors do not add up. Going from 0.10 to 0.13 in a step of 0.02 s gives 1.5
        // units per second.
        data.Position = _ground.Position + new JVector(_wallsAt.X, 0, _flat.Flip * _wallsAt.Y);
        data.Velocity = step.Length() > Opening.MaxStep ? JVector.Zero : new JVector(step.X, 0, _flat.Flip * step.Y) * (1f / GameClock.FixedStep);
        // A jump beyond MaxStep is placed directly with zero velocity; otherwise the walls would
        // hit nearby bodies at enormous speed.
        if (step.Length() > Opening.MaxStep) data.Position = _ground.Position + new JVector(offset.X, 0, _flat.Flip * offset.Y);
        if (!_walls.IsActive) _walls.SetActivationState(true);
        _wallsAt = offset;
    }

    private void SuckIn(JVector h)
    {
        var ext = new JVector(Radius);
        _hits.Clear();
        // The tree query only gathers shapes whose boxes meet the cube around the hole; the sphere
        // overlap below then discards those in its corners.
        _world.DynamicTree.Query(_hits, new JBoundingBox(h - ext, h + ext));
        var sphere = SupportPrimitives.CreateSphere(Radius);
        var identity = JQuaternion.Identity;
        _pulled.Clear();
        foreach (var proxy in _hits)
        {
            if (proxy is not RigidBodyShape shape || shape.RigidBody is not { } body) continue;
            if (body.MotionType != MotionType.Dynamic || _pulled.Contains(body)) continue;
            if (!NarrowPhase.Overlap(sphere, shape, identity, body.Orientation, h, body.Position)) continue;
            // Recorded only after a real overlap, so a body with several shapes is pulled once,
            // yet a shape that misses does not rule out its siblings.
            _pulled.Add(body);
            var d = h - body.Position;
            float len = d.Length();
            // A body centred on the hole has no direction to be pulled in, so it gets zero instead
            // of a division by almost nothing.
            var dir = len > 0.00001f ? d * (1f / len) : JVector.Zero;
            var impulse = dir * ((_bombs.Contains(body) ? BombPull : Pull) * GameClock.FixedStep);
            // Strength does not depend on distance: at a step of 0.02 s it is 55 x 0.02 = 1.1, or
            // 0.04 for a bomb. The line of the impulse passes through the body's centre, so it
            // adds no spin.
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
                // Both limits must be passed. A body 0.5 thick that travels 0.3 in a step exceeds
                // half its thickness, 0.25, and is swept if 0.3 also exceeds MinCcdStep.
                fast = step > PhysicsBody.MinCcdStep && step > 0.5f * _thickness[b];
            }

            if (b.EnableCcd != fast) b.EnableCcd = fast;
        }
    }

    /// <summary>
    /// Joins the boxes of all shapes in the body's own frame and returns the shortest side, so a 1
    /// x 0.5 x 2 block gives 0.5.
    /// </summary>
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

    /// <summary>
    /// Bodies are collected first and removed afterwards, because removing one changes the
    /// counter's contact set while it is being enumerated.
    /// </summary>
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

    /// <summary>The fair world's swallow: loose bodies whose centre comes within the opening's radius of the hole go.</summary>
    private void RemoveAt(Vector3 hole)
    {
        for (int i = _loose.Count - 1; i >= 0; i--)
        {
            var b = _loose[i];
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            var p = b.Position;
            if (((p.X - hole.X) * (p.X - hole.X)) + ((p.Z - hole.Z) * (p.Z - hole.Z)) > FairOpening * FairOpening) continue;
            _loose.RemoveAt(i);
            _world.Remove(b);
        }
    }

    /// <summary>
    /// Builds a new shape of the same size, as a Jitter shape belongs to one body; an unsupported
    /// kind throws, so the two worlds cannot silently differ.
    /// </summary>
    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape b => new BoxShape(b.Size),
        SphereShape sp => new SphereShape(sp.Radius),
        CapsuleShape c => new CapsuleShape(c.Radius, c.Length),
        _ => throw new NotSupportedException($"no copy for {s.GetType().Name}"),
    };

    public void Dispose() => _world.Dispose();
}
