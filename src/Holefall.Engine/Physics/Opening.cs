using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// Walls under the edges of a flat mesh collider that move together (an opening's rim), on a
/// kinematic body of their own that travels with them by velocity: what hangs in the opening is
/// pushed along as the opening moves, as the sides of a real hole would, instead of being left
/// behind under a surface that only jumps.
/// </summary>
/// <remarks>
/// The walls start a little below the surface, so bodies resting on it never touch them, and reach
/// <see cref="MeshCollider.openingDepth"/> down. When the edges change shape instead of only moving,
/// the walls are made again.
/// </remarks>
internal sealed class Opening
{
    /// <summary>How far below the surface the walls begin.</summary>
    internal const float Gap = 0.05f;

    /// <summary>How thick each wall is, on the ground's side of its edge.</summary>
    internal const float Thickness = 0.25f;

    /// <summary>A larger jump in one step is a teleport, not a motion: the walls follow without pushing.</summary>
    internal const float MaxStep = 1f;

    private readonly PhysicsBody _ground;
    private readonly RigidBody _walls;
    private readonly List<RigidBodyShape> _shapes = new();
    private readonly List<int> _edges = new();
    private readonly List<Vector2> _madeFrom = new();
    private readonly float _flip;
    private Vector2 _offset;
    private Vector2 _placed;
    private bool _moved;
    private bool _released;
    private int _movedVersion;

    private Opening(PhysicsBody ground, float flip)
    {
        _ground = ground;
        _flip = flip;
        _walls = ground.World.Jitter.CreateRigidBody();
        _walls.MotionType = MotionType.Kinematic;
        _walls.AffectedByGravity = false;
        _walls.Position = ground.Body.Position;
        _walls.Orientation = ground.Body.Orientation;
    }

    public int WallCount { get; private set; }

    /// <summary>Walls <paramref name="depth"/> deep under the edges of <paramref name="flat"/> that have moved; null when none has.</summary>
    public static Opening? Make(MeshCollider owner, FlatGround flat, PhysicsBody ground, float depth)
    {
        if (!(depth > 0)) return null;
        var opening = new Opening(ground, flat.Flip) { _movedVersion = flat.MovedEdgesVersion };
        for (int e = 0; e < flat.BoundaryEdgeCount; e++)
        {
            if (!flat.EdgeMoved(e)) continue;
            opening._edges.Add(e);
            var (a, b) = flat.Edge(e);
            opening._madeFrom.Add(a);
            opening._madeFrom.Add(b);
        }

        if (opening._edges.Count == 0)
        {
            opening.Release(ground.World);
            return null;
        }

        opening.MakeWalls(owner, flat, depth);
        opening.Place(Vector2.Zero, Vector2.Zero, 0);
        return opening;
    }

    private void Add(RigidBody body, RigidBodyShape shape)
    {
        _shapes.Add(shape);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _ground.World.RegisterShape(shape);
    }

    /// <summary>The edges these walls follow (the bare-Jitter benchmark builds the same).</summary>
    internal IReadOnlyList<int> Edges => _edges;

    /// <summary>A wall may span several edges while no vertex between lies farther than this from its line.</summary>
    internal const float WallTolerance = 0.01f;

    private void MakeWalls(MeshCollider owner, FlatGround flat, float depth)
    {
        var boxes = new List<(JVector Size, JVector At, JMatrix Turn, JVector EdgeMiddle)>();
        foreach (var run in Runs(flat, _edges))
        {
            if (WallBox(flat, run, depth) is not var (size, at, turn)) continue;
            var middle = (run[0] + run[^1]) * 0.5f;
            boxes.Add((size, at, turn, new JVector(middle.X, at.Y, flat.Flip * middle.Y)));
        }

        if (boxes.Count == 0) return;
        flat.OpeningBounds(out var min, out var max);
        float width = min.X > max.X ? float.MaxValue : MathF.Max(max.X - min.X, max.Y - min.Y);
        Add(_walls, new WallsShape(owner, boxes, width));
        WallCount = boxes.Count;
    }

    /// <summary>
    /// The box of one wall along a run of edges, on the ground's side of the run, in the ground's
    /// frame: its size, where its centre is and how it is turned; null for a run of no length.
    /// </summary>
    internal static (JVector Size, JVector At, JMatrix Turn)? WallBox(FlatGround flat, List<Vector2> run, float depth)
    {
        var a = run[0];
        var b = run[^1];
        float len = Vector2.Distance(a, b);
        if (len < 1e-4f) return null;
        float height = MathF.Max(depth - Gap, 0.01f);
        float y = flat.Height - (flat.Facing * (Gap + depth) * 0.5f);
        var t = (b - a) / len;
        var left = new Vector2(-t.Y, t.X);
        var c = ((a + b) * 0.5f) + (left * (Thickness * 0.5f));
        var along = new Vector3(t.X, 0, flat.Flip * t.Y);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-along.Z, along.X));
        return (new JVector(len + Thickness, height, Thickness), new JVector(c.X, y, flat.Flip * c.Y), turn.ToJMatrix());
    }

    /// <summary>The edges joined into loops and cut into nearly straight runs, one wall each.</summary>
    internal static List<List<Vector2>> Runs(FlatGround flat, List<int> edges)
    {
        var next = new Dictionary<Vector2, int>();
        foreach (int e in edges) next.TryAdd(flat.Edge(e).A, e);
        var used = new HashSet<int>();
        var runs = new List<List<Vector2>>();
        foreach (int start in edges)
        {
            if (used.Contains(start)) continue;
            var loop = new List<Vector2>();
            int e = start, last = start;
            while (used.Add(e))
            {
                loop.Add(flat.Edge(e).A);
                last = e;
                if (!next.TryGetValue(flat.Edge(e).B, out e)) break;
            }

            loop.Add(flat.Edge(last).B);
            var run = new List<Vector2> { loop[0] };
            for (int i = 1; i < loop.Count; i++)
            {
                run.Add(loop[i]);
                if (run.Count > 2 && !Straight(run))
                {
                    run.RemoveAt(run.Count - 1);
                    runs.Add(run);
                    run = [run[^1], loop[i]];
                }
            }

            runs.Add(run);
        }

        return runs;

        static bool Straight(List<Vector2> run)
        {
            var a = run[0];
            var b = run[^1];
            float len = Vector2.Distance(a, b);
            if (len < 1e-6f) return false;
            for (int i = 1; i < run.Count - 1; i++)
            {
                if (MathF.Abs(FlatGround.Cross(a, b, run[i])) / len > WallTolerance) return false;
            }

            return true;
        }
    }

    /// <summary>
    /// Takes where the edges are now; false when they are no longer the same edges moved as one
    /// (reshaped, or others moving too), and the walls must be made again.
    /// </summary>
    public bool Follow(FlatGround flat)
    {
        if (flat.MovedEdgesVersion != _movedVersion) return false;
        Vector2? d = null;
        for (int i = 0; i < _edges.Count; i++)
        {
            var (a, b) = flat.Edge(_edges[i]);
            var da = a - _madeFrom[2 * i];
            var db = b - _madeFrom[(2 * i) + 1];
            d ??= da;
            if (Vector2.DistanceSquared(da, d.Value) > 1e-8f || Vector2.DistanceSquared(db, d.Value) > 1e-8f) return false;
        }

        _offset = d ?? Vector2.Zero;
        _moved = true;
        return true;
    }

    /// <summary>Before a step: the walls move to where the edges are, by velocity over the step.</summary>
    public void Settle(float dt)
    {
        var from = _placed;
        var to = _offset;
        if (!_moved || Vector2.Distance(from, to) > MaxStep || !(dt > 0)) Place(to, to, dt);
        else Place(from, to, dt);
        _moved = false;
    }

    private void Place(Vector2 from, Vector2 to, float dt)
    {
        // Written straight into the body: the step refits its proxies in its own broad phase, where
        // moves within the proxies' margin cost nothing (a position set through Jitter re-inserts
        // every proxy of the body at once).
        var ground = _ground.Body;
        var q = ground.Orientation;
        var step = to - from;
        ref var walls = ref _walls.Data;
        walls.Orientation = q;
        walls.Position = ground.Position + JVector.Transform(new JVector(from.X, 0, _flip * from.Y), q);
        walls.Velocity = dt > 0 ? JVector.Transform(new JVector(step.X, 0, _flip * step.Y), q) * (1f / dt) : JVector.Zero;
        walls.AngularVelocity = JVector.Zero;
        if (!_walls.IsActive) _walls.SetActivationState(true);
        _placed = to;
    }

    public void Release(PhysicsWorld world)
    {
        if (_released) return;
        _released = true;
        foreach (var s in _shapes)
        {
            if (s is IColliderShape owned) world.ForgetArbiters(owned.Collider, s.ShapeId);
            world.UnregisterShape(s);
        }

        _shapes.Clear();
        if (!world.Jitter.IsDisposed) world.Jitter.Remove(_walls);
    }
}
