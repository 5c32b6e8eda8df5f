using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

public sealed partial class PhysicsWorld
{
    private readonly record struct ContactEvent(Collider A, Collider B, Vector3 Point);

    private readonly record struct TriggerEvent(Collider Trigger, Collider Other);

    // Live Jitter arbiters (one per touching shape pair) and how many join each collider pair.
    private readonly Dictionary<(ulong, ulong), (Collider A, Collider B)> _arbiters = new();
    private readonly Dictionary<(int, int), int> _pairs = new();
    private readonly List<ContactEvent> _contactEvents = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<TriggerEvent> _triggerEvents = new();
    private readonly List<IDynamicTreeProxy> _proxies = new();
    private readonly List<List<Behaviour>> _receiverLists = new();
    private int _sendDepth;
    private readonly List<(ulong, ulong)> _keyScratch = new();
    private HashSet<Collider>? _leaving;
    private Action<Arbiter> _onBegin = null!;
    private Action<Arbiter> _onEnd = null!;

    private void InitContacts()
    {
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
        Jitter.NarrowPhaseFilter = new TriggerAwareFilter();
        Jitter.BroadPhaseFilter = new FlatGroundContacts();
        Jitter.DynamicTree.Filter = PairsWithoutTriggers;
    }

    /// <summary>
    /// Triggers never touch anything (their entries are found apart, <see cref="UpdateTriggers"/>), and
    /// neither do two things that physics never moves (the ground, the walls under its rim, the counter
    /// riding the hole): such a pair never enters the broad phase's set, so no step looks at it again.
    /// </summary>
    private static bool PairsWithoutTriggers(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b) && !BuiltAsTrigger(a) && !BuiltAsTrigger(b) && (HasBody(a) || HasBody(b));

    /// <summary>Whether the proxy belongs to a Rigidbody's body, the only kind physics may move.</summary>
    private static bool HasBody(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.Tag: PhysicsBody { Owner: not null } };

    private static bool BuiltAsTrigger(IDynamicTreeProxy p) => p is IColliderShape { Collider.Link.BuiltTrigger: true };

    internal void Subscribe(RigidBody body)
    {
        body.BeginCollide += _onBegin;
        body.EndCollide += _onEnd;
    }

    /// <summary>Room kept in the contact tables per body: about twice the most a minute of play among 1,000 crates needed.</summary>
    internal const int ContactsPerBody = 4;

    private int _contactRoom;

    /// <summary>
    /// Grows the contact tables before the first step of what has just been built, once, instead of
    /// in play as contacts pile up: at a thousand bodies each growth is a large-object allocation.
    /// </summary>
    private void ReserveContacts()
    {
        int want = _bodies.Count * ContactsPerBody;
        if (want <= _contactRoom) return;
        _contactRoom = Math.Max(want, 2 * _contactRoom);
        _arbiters.EnsureCapacity(_contactRoom);
        _pairs.EnsureCapacity(_contactRoom);
    }

    private void BeginStepEvents()
    {
        ReserveContacts();
        _contactEvents.Clear();
        _triggerEvents.Clear();
    }

    private void OnBeginCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        var key = (data.Key.Key1, data.Key.Key2);

        // Raised on both bodies when both listen: the first call counts.
        ref var link = ref CollectionsMarshal.GetValueRefOrAddDefault(_arbiters, key, out bool known);
        if (known) return;
        var a = ColliderOfShape(key.Key1);
        var b = ColliderOfShape(key.Key2);
        if (a is null || b is null || a == b)
        {
            _arbiters.Remove(key);
            return;
        }

        link = (a, b);
        a.Link.LiveArbiters++;
        b.Link.LiveArbiters++;
        ref int n = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(a, b), out _);
        if (n++ == 0) _contactEvents.Add(new ContactEvent(a, b, ContactPoint(arbiter, ref data)));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        ref var data = ref arbiter.Handle.Data;
        Forget((data.Key.Key1, data.Key.Key2));
    }

    private void Forget((ulong, ulong) key)
    {
        if (!_arbiters.Remove(key, out var link)) return;
        link.A.Link.LiveArbiters--;
        link.B.Link.LiveArbiters--;
        var pair = PairKey(link.A, link.B);
        ref int n = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pair);
        if (!Unsafe.IsNullRef(ref n) && n > 1) n--;
        else _pairs.Remove(pair);
    }

    /// <summary>Drops what is known about a collider's contacts; Jitter raises nothing when shapes or bodies go.</summary>
    internal void ForgetArbiters(Collider c, ulong onlyShape = 0)
    {
        // A count per collider instead of a set of its arbiters: contacts come and go every step and
        // a set for each object touched would be garbage; leaving the world is rare enough to search.
        if (c.Link.LiveArbiters <= 0) return;
        if (_leaving is not null && onlyShape == 0)
        {
            _leaving.Add(c);
            return;
        }

        _keyScratch.Clear();
        foreach (var (k, link) in _arbiters)
        {
            if ((link.A == c || link.B == c) && (onlyShape == 0 || k.Item1 == onlyShape || k.Item2 == onlyShape)) _keyScratch.Add(k);
        }

        foreach (var k in _keyScratch) Forget(k);
        _keyScratch.Clear();
    }

    /// <summary>
    /// Colliders that leave until <see cref="EndLeaving"/> have their contacts dropped in one pass at the
    /// end, instead of one search of every contact each: a scene's teardown removes thousands at once.
    /// </summary>
    internal void BeginLeaving() => _leaving ??= new();

    internal void EndLeaving()
    {
        var leaving = _leaving;
        _leaving = null;
        if (leaving is null || leaving.Count == 0) return;
        _keyScratch.Clear();
        foreach (var (k, link) in _arbiters)
        {
            if (leaving.Contains(link.A) || leaving.Contains(link.B)) _keyScratch.Add(k);
        }

        foreach (var k in _keyScratch) Forget(k);
        _keyScratch.Clear();
    }

    private static (int, int) PairKey(Collider a, Collider b) =>
        a.Link.Id < b.Link.Id ? (a.Link.Id, b.Link.Id) : (b.Link.Id, a.Link.Id);

    private static Vector3 ContactPoint(Arbiter arbiter, ref ContactData data)
    {
        var p1 = arbiter.Body1.Position;
        if ((data.UsageMask & ContactData.MaskContact0) != 0) return (p1 + data.Contact0.RelativePosition1).ToNumerics();
        if ((data.UsageMask & ContactData.MaskContact1) != 0) return (p1 + data.Contact1.RelativePosition1).ToNumerics();
        if ((data.UsageMask & ContactData.MaskContact2) != 0) return (p1 + data.Contact2.RelativePosition1).ToNumerics();
        if ((data.UsageMask & ContactData.MaskContact3) != 0) return (p1 + data.Contact3.RelativePosition1).ToNumerics();
        return ((p1 + arbiter.Body2.Position) * 0.5f).ToNumerics();
    }

    // ---- triggers ----

    /// <summary>
    /// Adds a registered collider that is a trigger to the list <see cref="UpdateTriggers"/> walks,
    /// in the order the colliders entered the world, so that entries come in the same order as a
    /// walk over every collider would give them.
    /// </summary>
    internal void ListTrigger(Collider c)
    {
        if (c.Link.ListedTrigger) return;
        c.Link.ListedTrigger = true;
        int at = _triggers.Count;
        while (at > 0 && _triggers[at - 1].Link.Id > c.Link.Id) at--;
        _triggers.Insert(at, c);
    }

    internal void ForgetTrigger(Collider c)
    {
        c.Link.Inside?.Clear();
        c.Link.InsideScratch?.Clear();
    }

    /// <summary>
    /// Tests every trigger against what overlaps it, whatever sleeps or is kinematic: Jitter's own
    /// pair tests skip pairs where nothing is awake and dynamic, and a frozen object can still enter a
    /// moving trigger. A pair counts only when at least one side has a body.
    /// </summary>
    private void UpdateTriggers()
    {
        for (int i = 0; i < _triggers.Count; i++)
        {
            var t = _triggers[i];
            if (!t.isTrigger)
            {
                // No longer a trigger: what it held is forgotten and it leaves the list.
                t.Link.Inside?.Clear();
                t.Link.ListedTrigger = false;
                _triggers.RemoveAt(i--);
                continue;
            }

            if (t.Link.Host is not { } host || t.Link.Shapes.Count == 0)
            {
                if (t.Link.Inside is { Count: > 0 } stale) stale.Clear();
                continue;
            }

            var inside = t.Link.Inside ??= new();
            var now = t.Link.InsideScratch ??= new();
            now.Clear();
            var (min, max) = ShapeBounds.Of(host.Body, t.Link.Shapes);
            var box = new JBoundingBox(min.ToJ(), max.ToJ());
            bool filled = FillsItsBounds(host.Body, t.Link.Shapes);
            _proxies.Clear();
            Jitter.DynamicTree.Query(_proxies, box);
            foreach (var proxy in _proxies)
            {
                if (proxy is not RigidBodyShape shape || shape is not IColliderShape owned) continue;
                var other = owned.Collider;
                if (other == t || other.Link.Host is not { } otherHost || otherHost == host || now.Contains(other)) continue;
                if (host.Owner is null && otherHost.Owner is null) continue;
                // What lies wholly inside an unturned box trigger meets it: no contact search.
                if (!(filled && box.Contains(shape.WorldBoundingBox) == JBoundingBox.ContainmentType.Contains) && !Overlaps(t.Link.Shapes, host.Body, shape, shape.RigidBody)) continue;
                now.Add(other);
                if (!inside.Contains(other)) _triggerEvents.Add(new TriggerEvent(t, other));
            }

            t.Link.Inside = now;
            t.Link.InsideScratch = inside;
        }

        _proxies.Clear();
    }

    /// <summary>Whether the shapes are one box lined up with the world axes, so that they fill their bounds.</summary>
    private static bool FillsItsBounds(RigidBody body, List<RigidBodyShape> shapes) =>
        shapes.Count == 1 && shapes[0] is TransformedShape { OriginalShape: BoxShape } placed
        && body.Orientation == JQuaternion.Identity && placed.Transformation == JMatrix.Identity;

    private static bool Overlaps(List<RigidBodyShape> shapes, RigidBody body, RigidBodyShape other, RigidBody otherBody)
    {
        var q1 = body.Orientation;
        var p1 = body.Position;
        var q2 = otherBody.Orientation;
        var p2 = otherBody.Position;
        foreach (var s in shapes)
        {
            if (NarrowPhase.Overlap(s, other, q1, q2, p1, p2)) return true;
        }

        return false;
    }

    // ---- delivery ----

    /// <summary>Delivers the contacts and trigger entries of the last step, skipping objects switched off meanwhile.</summary>
    internal void DispatchNotifications()
    {
        for (int i = 0; i < _contactEvents.Count; i++)
        {
            var e = _contactEvents[i];
            if (!InWorld(e.A) || !InWorld(e.B)) continue;
            SendContact(e.A, e.B, e.Point);
            if (!InWorld(e.A) || !InWorld(e.B)) continue;
            SendContact(e.B, e.A, e.Point);
        }

        for (int i = 0; i < _triggerEvents.Count; i++)
        {
            var e = _triggerEvents[i];
            if (!InWorld(e.Trigger) || !InWorld(e.Other)) continue;
            Send(e.Trigger.gameObject, e.Other, CallbackMask.TriggerEnter, static (b, c) => b.CallTriggerEnter(c));
            if (!InWorld(e.Trigger) || !InWorld(e.Other)) continue;
            Send(e.Other.gameObject, e.Trigger, CallbackMask.TriggerEnter, static (b, c) => b.CallTriggerEnter(c));
        }

        _contactEvents.Clear();
        _triggerEvents.Clear();
    }

    internal void RaiseTriggerEnter(Collider trigger, Collider other)
    {
        if (!trigger.IsAlive || !trigger.enabled || !other.IsAlive || !other.gameObject.activeInHierarchy) return;
        Send(trigger.gameObject, other, CallbackMask.TriggerEnter, static (b, c) => b.CallTriggerEnter(c));
    }

    private static bool InWorld(Collider c) => c.Link.Registered && c.IsAlive && c.gameObject.activeInHierarchy;

    private void SendContact(Collider self, Collider other, Vector3 point)
    {
        // Most objects have no contact handler: nothing is made for them.
        var body = self.attachedRigidbody;
        bool toBody = body is not null && body.gameObject != self.gameObject && body.gameObject.activeInHierarchy;
        if (!Listens(self.gameObject, CallbackMask.Contact) && !(toBody && Listens(body!.gameObject, CallbackMask.Contact))) return;
        var collision = new Collision { collider = other, rigidbody = other.attachedRigidbody, point = point };
        Send(self.gameObject, collision, CallbackMask.Contact, static (b, c) => b.CallContact(c));
        if (toBody && body!.gameObject.activeInHierarchy) Send(body.gameObject, collision, CallbackMask.Contact, static (b, c) => b.CallContact(c));
    }

    private static bool Listens(GameObject target, CallbackMask mask)
    {
        if (!target.IsAlive || !target.activeInHierarchy) return false;
        foreach (var c in target.components)
        {
            if (c is Behaviour b && (b.Callbacks & mask) != 0 && b.isActiveAndEnabled) return true;
        }

        return false;
    }

    private void Send<T>(GameObject target, T arg, CallbackMask mask, Action<Behaviour, T> call)
    {
        if (!target.IsAlive || !target.activeInHierarchy) return;

        // A handler may switch things off or touch off another delivery: each depth walks its own copy.
        if (_sendDepth == _receiverLists.Count) _receiverLists.Add(new List<Behaviour>());
        var receivers = _receiverLists[_sendDepth++];
        try
        {
            receivers.Clear();
            foreach (var c in target.components)
            {
                if (c is Behaviour b && (b.Callbacks & mask) != 0) receivers.Add(b);
            }

            foreach (var b in receivers)
            {
                if (!b.isActiveAndEnabled) continue;
                try
                {
                    call(b, arg);
                }
                catch (Exception e)
                {
                    _runtime.ReportException(e, $"'{b.name}' ({b.GetType().Name})");
                }
            }
        }
        finally
        {
            receivers.Clear();
            _sendDepth--;
        }
    }

    /// <summary>
    /// Makes the contacts with flat grounds and the walls under their rims itself, instead of Jitter's
    /// general search. A swept body (one moving fast) goes Jitter's way against a ground, against the
    /// plane's rectangle, and its contacts over an opening are turned away by the narrow-phase filter.
    /// </summary>
    private sealed class FlatGroundContacts : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // No pair here has a trigger in it (PairsWithoutTriggers).
            var ground = proxyA as FlatGroundShape ?? proxyB as FlatGroundShape;
            if (ground is null)
            {
                var walls = proxyA as WallsShape ?? proxyB as WallsShape;
                if (walls is null) return true;
                if ((walls == proxyA ? proxyB : proxyA) is RigidBodyShape body) walls.Collide(body);
                return false;
            }

            if ((ground == proxyA ? proxyB : proxyA) is not RigidBodyShape other) return false;
            if (other.RigidBody is { EnableCcd: true }) return true;
            ground.Collide(other);
            return false;
        }
    }

    /// <summary>Keeps Jitter's edge filter for mesh contacts, and lets triggers pass through everything.</summary>
    private sealed class TriggerAwareFilter : INarrowPhaseFilter
    {
        private readonly TriangleEdgeCollisionFilter _edges = new();

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is IColliderShape a && a.Collider.isTrigger) return false;
            if (shapeB is IColliderShape b && b.Collider.isTrigger) return false;
            // Only a swept body's contacts with a flat ground get here (the rest are made by FlatGroundContacts).
            if (shapeA is FlatGroundShape groundA) return groundA.Covers(pointA);
            if (shapeB is FlatGroundShape groundB) return groundB.Covers(pointB);
            return _edges.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
        }
    }
}
