using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Holefall.Engine;

/// <summary>
/// The runtime's physics world over Jitter2: bodies and colliders register while enabled on active
/// objects; each fixed step pushes what the game moved, steps single-threaded, writes simulated poses
/// back and collects contacts and trigger entries, which <see cref="DispatchNotifications"/> delivers.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _scratch = new();
    private readonly Dictionary<ulong, RigidBodyShape> _shapes = new();
    private int _nextColliderId;

    // Bodies being swept: with Jitter's awake ones, the only ones the sweep upkeep visits.
    private readonly List<PhysicsBody> _swept = new();
    private int _awakeStamp;

    /// <summary>Reused by the ground's edit to find what lies near the rim.</summary>
    internal readonly List<IDynamicTreeProxy> NearScratch = new();

    internal int NearStamp;

    internal PhysicsWorld(Runtime runtime)
    {
        _runtime = runtime;
        Jitter = new World();
        if (runtime.Options.DeterministicPhysics)
        {
            Jitter.SolveMode = SolveMode.Deterministic;
            Jitter.AllowDeactivation = false;
        }

        Jitter.Gravity = new Vector3(0, -9.81f, 0).ToJ();
        // Fewer passes than Jitter's (6, 4): the solve is about a third of a step in play, and stacks,
        // tumbling crates and the levels' outcomes hold at (4, 2).
        Jitter.SolverIterations = (SolverPasses, RelaxationPasses);
        MultiThreaded = runtime.Options.MultiThreadedPhysics;
        if (MultiThreaded) PrepareWorkerThreads();
        InitContacts();
    }

    /// <summary>Solver and velocity-relaxation passes a step.</summary>
    internal const int SolverPasses = 4, RelaxationPasses = 2;

    /// <summary>The Jitter world (tests and benchmarks look inside).</summary>
    internal World Jitter { get; }

    internal IReadOnlyList<PhysicsBody> Bodies => _bodies;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Acceleration of every body that uses gravity.</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity.ToNumerics();
        set => Jitter.Gravity = value.ToJ();
    }

    /// <summary>Awake bodies from which a step pays for going wide; below it the threads cost more than they save.</summary>
    internal const int MultiThreadFrom = 64;

    /// <summary>Steps that ran on the worker threads.</summary>
    internal long WideSteps { get; private set; }

    /// <summary>Whether a busy step runs on Jitter's worker threads.</summary>
    internal bool MultiThreaded { get; set; }

    /// <summary>Worker threads for the busy steps: beyond eight a level's world gains nothing on a shared machine.</summary>
    internal static int WorkerThreads => Math.Clamp(Environment.ProcessorCount, 1, 8);

    private static readonly object ThreadsLock = new();

    /// <summary>
    /// Sizes Jitter's shared worker pool for the machine. Call it before any other world steps on
    /// another thread (the warm-up): resizing waits for the old workers and must not overlap a step.
    /// </summary>
    public static void PrepareWorkerThreads()
    {
        lock (ThreadsLock)
        {
            var pool = Jitter2.Parallelization.ThreadPool.Instance;
            if (pool.ThreadCount != WorkerThreads) pool.ChangeThreadCount(WorkerThreads);
        }
    }

    /// <summary>Number of Jitter bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    // ---- registration ----

    internal void AddCollider(Collider c)
    {
        if (c.Link.Registered) return;
        c.Link.Registered = true;
        c.Link.Id = ++_nextColliderId;
        _colliders.Add(c);
        if (c.isTrigger) ListTrigger(c);
        Home(c, null);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.Link.Registered) return;
        c.Link.Registered = false;
        _colliders.Remove(c);
        if (c.Link.ListedTrigger)
        {
            c.Link.ListedTrigger = false;
            _triggers.Remove(c);
        }

        ForgetTrigger(c);
        LeaveHost(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Link.Host is not null) return;
        var host = new PhysicsBody(this, rb.transform, rb);
        rb.Link.Host = host;
        Enter(host);

        // Colliders already in the world on this object or its children now belong to this body.
        _scratch.Clear();
        rb.gameObject.GetComponentsInChildren(_scratch);
        foreach (var c in _scratch)
        {
            if (!c.Link.Registered || c is MeshCollider || c.FindBody(null) != rb || c.Link.Host == host) continue;
            LeaveHost(c);
            host.Attach(c);
        }

        _scratch.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Link.Host is not { } host) return;
        rb.Link.Host = null;
        var orphans = host.Colliders.ToArray();
        foreach (var c in orphans) host.Detach(c);
        RemoveJitterBody(host);

        // Colliders that stay in the world without this body become static or join a body further up.
        foreach (var c in orphans)
        {
            if (c.Link.Registered && ActiveUpChain(c.transform)) Home(c, rb);
        }
    }

    private void Home(Collider c, Rigidbody? excluded)
    {
        var rb = c is MeshCollider ? null : c.FindBody(excluded);
        if (rb is null)
        {
            var host = new PhysicsBody(this, c.transform, null);
            Enter(host);
            host.Attach(c);
        }
        else if (rb.Link.Host is { } host)
        {
            host.Attach(c);
        }

        // Otherwise it waits: its body adopts it when it enters the world.
    }

    private void LeaveHost(Collider c)
    {
        if (c.Link.Host is not { } host) return;
        host.Detach(c);
        if (host.Owner is null) RemoveJitterBody(host);
    }

    private void RemoveJitterBody(PhysicsBody host)
    {
        host.Removed = true;
        _bodies.Remove(host);
        if (host.ListedAlways) _alwaysChecked.Remove(host);
        var t = host.Transform;
        if (t.PhysicsHosts == host)
        {
            t.PhysicsHosts = host.NextOnTransform;
        }
        else
        {
            for (var h = t.PhysicsHosts; h is not null; h = h.NextOnTransform)
            {
                if (h.NextOnTransform != host) continue;
                h.NextOnTransform = host.NextOnTransform;
                break;
            }
        }

        Jitter.Remove(host.Body);
    }

    // ---- what the step looks at ----

    // Transforms touched since the last step (a list that overflows into a look at every body), the
    // bodies whose shapes were edited, those whose shapes are checked every step, and the step's list
    // of bodies to push.
    private readonly List<Transform> _touched = new();
    private bool _touchedOverflow;
    private bool _pulling;
    private readonly List<PhysicsBody> _edited = new();
    private readonly List<PhysicsBody> _alwaysChecked = new();
    private readonly List<PhysicsBody> _toPush = new();
    private int _pushMark;
    private int _nextOrder;
    private static readonly Comparison<PhysicsBody> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private void Enter(PhysicsBody host)
    {
        host.Order = ++_nextOrder;
        _bodies.Add(host);
        var t = host.Transform;
        host.NextOnTransform = t.PhysicsHosts;
        t.PhysicsHosts = host;
        t.PoseWatcher = this;
        WatchChain(t.parent);
        // Its first push carries the pose it starts with.
        NoteShapesEdited(host);
    }

    /// <summary>Watches <paramref name="from"/> and every transform above it, up to one already watched.</summary>
    internal void WatchChain(Transform? from)
    {
        for (var p = from; p is not null && p.PoseWatcher != this; p = p.parent) p.PoseWatcher = this;
    }

    internal void TransformTouched(Transform t)
    {
        // The write-back syncs each body with its own transform; only what hangs below one needs a look.
        if ((_pulling && t.childCount == 0) || _touchedOverflow) return;
        if (_touched.Count >= 64 + (4 * _bodies.Count))
        {
            _touchedOverflow = true;
            _touched.Clear();
            return;
        }

        _touched.Add(t);
    }

    internal void NoteShapesEdited(PhysicsBody host)
    {
        if (host.ShapesEdited || host.Removed) return;
        host.ShapesEdited = true;
        _edited.Add(host);
    }

    internal void NoteShapeChecks(PhysicsBody host)
    {
        if (host.ChecksShapesAlways == host.ListedAlways) return;
        host.ListedAlways = host.ChecksShapesAlways;
        if (host.ListedAlways) _alwaysChecked.Add(host);
        else _alwaysChecked.Remove(host);
    }

    /// <summary>The bodies the game may have moved, resized or re-meshed since the last step, in the world's order.</summary>
    private List<PhysicsBody> BodiesToPush()
    {
        int mark = ++_pushMark;
        _toPush.Clear();
        if (_touchedOverflow)
        {
            foreach (var b in _bodies) MarkToPush(b, mark);
        }
        else
        {
            foreach (var t in _touched) MarkFrom(t, mark);
        }

        _touched.Clear();
        _touchedOverflow = false;
        foreach (var b in _edited) MarkToPush(b, mark);
        _edited.Clear();
        foreach (var b in _alwaysChecked) MarkToPush(b, mark);
        _toPush.Sort(ByOrder);
        return _toPush;
    }

    private void MarkFrom(Transform t, int mark)
    {
        for (var h = t.PhysicsHosts; h is not null; h = h.NextOnTransform) MarkToPush(h, mark);
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.PoseWatcher == this) MarkFrom(child, mark);
        }
    }

    private void MarkToPush(PhysicsBody b, int mark)
    {
        if (b.PushMark == mark || b.Removed) return;
        b.PushMark = mark;
        _toPush.Add(b);
    }

    internal void RegisterShape(RigidBodyShape s)
    {
        _shapes[s.ShapeId] = s;
        if (s is FlatGroundShape flat && !_flatGrounds.Contains(flat)) _flatGrounds.Add(flat);
    }

    internal void UnregisterShape(RigidBodyShape s)
    {
        _shapes.Remove(s.ShapeId);
        if (s is FlatGroundShape flat) _flatGrounds.Remove(flat);
    }

    // Flat grounds, whose openings take the grip off what meets over them before each step.
    private readonly List<FlatGroundShape> _flatGrounds = new();
    private Func<ulong, Jitter2.Dynamics.RigidBody?>? _bodyOfShapeMade;

    private Func<ulong, Jitter2.Dynamics.RigidBody?> _bodyOfShape => _bodyOfShapeMade ??= id => ShapeById(id)?.RigidBody;

    internal RigidBodyShape? ShapeById(ulong shapeId) => _shapes.GetValueOrDefault(shapeId);

    internal Collider? ColliderOfShape(ulong shapeId) =>
        _shapes.TryGetValue(shapeId, out var s) && s is IColliderShape o ? o.Collider : null;

    private static bool ActiveUpChain(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            if (!p.gameObject.activeSelf || !p.gameObject.IsAlive) return false;
        }

        return true;
    }

    // ---- the step ----

    /// <summary>Stopwatch ticks spent in <see cref="Step"/> so far: our layer and Jitter's step, without the scripts' physics-step callbacks.</summary>
    public long StepTicks { get; private set; }

    internal void Step(float dt)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        StepWorld(dt);
        StepTicks += System.Diagnostics.Stopwatch.GetTimestamp() - started;
    }

    private void StepWorld(float dt)
    {
        // Pushes first: the game may have moved, resized or re-meshed things since the last step.
        // A collider's shape is checked when its body's transform was touched (its scale may have
        // changed), when its own size or offset was set, or always where more can change it.
        var toPush = BodiesToPush();
        for (int i = 0; i < toPush.Count; i++)
        {
            var b = toPush[i];
            bool touched = b.PushPose();
            if (!touched && !b.ShapesEdited && !b.ChecksShapesAlways) continue;
            b.ShapesEdited = false;
            b.RefreshShapes(_scratch, dt);
        }

        _toPush.Clear();

        UpdateSweeps(dt);

        _scratch.Clear();
        for (int i = 0; i < _flatGrounds.Count; i++) _flatGrounds[i].Slip(_bodyOfShape);
        BeginStepEvents();
        // Going wide is decided from the world's own state, so deterministic replays decide alike.
        bool wide = MultiThreaded && Jitter.RawData.ActiveRigidBodies.Length >= MultiThreadFrom;
        if (wide) WideSteps++;
        Jitter.Step(dt, wide);

        // Poses are written back in the world's order (a parent before its children), but only for
        // bodies awake now or after the last step: Jitter's awake ones are marked first, so that a
        // sleeping body costs a look at its own fields.
        int awake = ++_awakeStamp;
        foreach (var body in Jitter.RigidBodies.Active)
        {
            if (body.Tag is PhysicsBody pb) pb.AwakeStamp = awake;
        }

        _pulling = true;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b.IsDynamic && (b.WasActive || b.AwakeStamp == awake)) b.PullPose();
        }

        _pulling = false;

        UpdateTriggers();
    }

    /// <summary>
    /// Sweeps what moves fast. Only an awake body can be fast, and only a swept one can need turning
    /// back: Jitter's awake bodies and the swept ones are visited, not every body.
    /// </summary>
    private void UpdateSweeps(float dt)
    {
        for (int i = _swept.Count - 1; i >= 0; i--)
        {
            var b = _swept[i];
            if (!b.Removed) b.UpdateCcd(dt);
            if (b.Removed || !b.Body.EnableCcd)
            {
                _swept[i] = _swept[^1];
                _swept.RemoveAt(_swept.Count - 1);
            }
        }

        foreach (var body in Jitter.RigidBodies.Active)
        {
            if (body.Tag is not PhysicsBody b || body.EnableCcd) continue;
            b.UpdateCcd(dt);
            if (body.EnableCcd) _swept.Add(b);
        }
    }

    public void Dispose()
    {
        if (!Jitter.IsDisposed) Jitter.Dispose();
    }
}
