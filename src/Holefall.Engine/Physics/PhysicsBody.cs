using System.Numerics;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// One Jitter body and the colliders whose shapes it carries: a <see cref="Rigidbody"/>'s, or the
/// body of a collider that has none (static, made kinematic once the game moves it).
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(PhysicsWorld world, Transform transform, Rigidbody? owner)
    {
        World = world;
        Transform = transform;
        Owner = owner;
        Body = world.Jitter.CreateRigidBody();
        Body.Tag = this;
        SyncedPosition = transform.position;
        SyncedRotation = transform.rotation;
        Body.Position = SyncedPosition.ToJ();
        Body.Orientation = SyncedRotation.ToJ();
        // Every contact has a body that physics moves, and only a Rigidbody's can be: listening on
        // those alone hears each contact once (box on ground) or twice (box on box) instead of twice always.
        if (owner is not null) world.Subscribe(Body);
        if (owner is null)
        {
            Body.MotionType = MotionType.Static;
        }
        else
        {
            Body.AffectedByGravity = owner.useGravity;
            ApplyDamping();
            ApplyMotionType();
        }
    }

    public PhysicsWorld World { get; }

    public RigidBody Body { get; }

    /// <summary>The Rigidbody this body simulates; null for a body-less collider.</summary>
    public Rigidbody? Owner { get; }

    /// <summary>The transform whose pose the body has.</summary>
    public Transform Transform { get; }

    public List<Collider> Colliders { get; } = new();

    /// <summary>The transform's pose when body and transform last agreed.</summary>
    public Vector3 SyncedPosition;

    public Quaternion SyncedRotation;

    /// <summary>The transform's pose stamp when the two were last in step (-1: never).</summary>
    public long SyncedStamp = -1;

    /// <summary>Marks the body as already looked at by the ground's search running now.</summary>
    public int NearStamp;

    /// <summary>The body was awake after the last step (its pose may still have changed).</summary>
    public bool WasActive = true;

    /// <summary>Place in the world's list of bodies: pushes run in this order.</summary>
    public int Order;

    /// <summary>Marks the body as already listed by the push running now.</summary>
    public int PushMark;

    /// <summary>The next body on the same transform (a static object with several colliders has one each).</summary>
    public PhysicsBody? NextOnTransform;

    /// <summary>In the world's list of bodies whose shapes are checked every step.</summary>
    public bool ListedAlways;

    /// <summary>Out of the world: dropped from the list of swept bodies.</summary>
    public bool Removed;

    /// <summary>A collider's own size or offset was set since its shapes were last checked.</summary>
    public bool ShapesEdited;

    /// <summary>
    /// Some collider's shape depends on more than the body's own transform and the collider's
    /// parameters (a mesh, or a collider on a child object): its shapes are checked every step.
    /// </summary>
    public bool ChecksShapesAlways;

    /// <summary>Moved by physics: a Rigidbody that is not kinematic (kept up by <see cref="ApplyMotionType"/>).</summary>
    public bool IsDynamic { get; private set; }

    /// <summary>Marks the body as awake after the step running now.</summary>
    public int AwakeStamp;

    public void Attach(Collider c)
    {
        c.Link.Host = this;
        Colliders.Add(c);
        c.Link.Shapes.Clear();
        c.Link.BuiltTrigger = c.isTrigger;
        c.BuildShapes(this, c.Link.Shapes);
        foreach (var s in c.Link.Shapes)
        {
            Body.AddShape(s, MassInertiaUpdateMode.Preserve);
            World.RegisterShape(s);
        }

        if (c is MeshCollider || c.transform != Transform) ChecksShapesAlways = true;
        World.NoteShapeChecks(this);
        if (Owner is not null) ApplyMass();
    }

    public void Detach(Collider c)
    {
        World.ForgetArbiters(c);
        if (c is MeshCollider mesh) mesh.State.ReleaseWalls(World);
        foreach (var s in c.Link.Shapes)
        {
            World.UnregisterShape(s);
            if (s.RigidBody == Body) Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }

        c.Link.Shapes.Clear();
        c.Link.Host = null;
        Colliders.Remove(c);
        ChecksShapesAlways = false;
        foreach (var o in Colliders)
        {
            if (o is MeshCollider || o.transform != Transform) ChecksShapesAlways = true;
        }

        World.NoteShapeChecks(this);

        if (Owner is not null && Body.Shapes.Count > 0) ApplyMass();
    }

    public void ApplyMass()
    {
        if (Owner is null) return;
        Body.SetMassInertia(Owner.mass);
    }

    public void ApplyMotionType()
    {
        if (Owner is null) return;
        IsDynamic = !Owner.isKinematic;
        if (Owner.isKinematic)
        {
            Body.MotionType = MotionType.Kinematic;
            Body.Velocity = default;
            Body.AngularVelocity = default;
        }
        else
        {
            Body.MotionType = MotionType.Dynamic;
            ApplyMass();
            Body.SetActivationState(true);
        }
    }

    public void ApplyDamping()
    {
        if (Owner is null) return;
        Body.Damping = (PerStep(Owner.drag), PerStep(Owner.angularDrag));

        // Jitter damps per step; ours is per second.
        static float PerStep(float perSecond) => Math.Clamp(1f - 1f / (1f + perSecond * GameClock.FixedStep), 0f, 1f);
    }

    /// <summary>Carries a pose the game gave the transform into the body.</summary>
    /// <returns>Whether the transform or one above it was touched since the last sync (its scale may have changed).</returns>
    public bool PushPose()
    {
        // Nothing above or at the transform has moved since the last sync: no pose to work out.
        long stamp = Transform.PoseStamp;
        if (stamp == SyncedStamp) return false;
        SyncedStamp = stamp;
        var p = Transform.position;
        var q = Transform.rotation;
        if (p == SyncedPosition && q == SyncedRotation) return true;
        SyncedPosition = p;
        SyncedRotation = q;

        // A kinematic body that moves a little (the counter and triggers riding the hole) is written
        // straight into: while it stays inside its proxies' boxes in the broad phase, the pairs it can
        // be in are already known, and the step refits the boxes itself. Each set through Jitter
        // re-inserts every proxy of the body at once, which a jump still needs.
        if (!IsDynamic && Body.MotionType == MotionType.Kinematic && Body.IsActive && StaysInItsProxies(p.ToJ(), q.ToJ()))
        {
            ref var data = ref Body.Data;
            data.Position = p.ToJ();
            data.Orientation = q.ToJ();
            return true;
        }

        // A body-less collider that the game moves becomes kinematic: unlike a static body it still
        // meets sleeping bodies. A mesh collider stays static.
        if (Owner is null && Body.MotionType == MotionType.Static && Colliders.Count > 0 && Colliders[0] is not MeshCollider)
            Body.MotionType = MotionType.Kinematic;
        // Only what changed is set.
        if (Body.Position != p.ToJ()) Body.Position = p.ToJ();
        if (Body.Orientation != q.ToJ()) Body.Orientation = q.ToJ();
        return true;
    }

    /// <summary>Whether every shape, at the pose <paramref name="p"/>, <paramref name="q"/>, lies inside its box in the broad phase, which refits it.</summary>
    private bool StaysInItsProxies(in JVector p, in JQuaternion q)
    {
        var tree = World.Jitter.DynamicTree;
        var shapes = Body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (!tree.IsActive(shape)) return false;
            shape.CalculateBoundingBox(q, p, out var box);
            if (!tree.Nodes[((IDynamicTreeProxy)shape).NodePtr].ExpandedBox.Contains(box)) return false;
        }

        return true;
    }

    /// <summary>
    /// Sweeps the body's path this step when it moves more than half its own thickness in one step
    /// (a fall from a height, a blast): the discrete test would then let it pass through the thin
    /// mesh ground. Slower bodies keep the cheaper discrete test.
    /// </summary>
    public void UpdateCcd(float dt)
    {
        bool fast = false;
        if (IsDynamic && Owner!.collisionDetectionMode == CollisionDetectionMode.ContinuousWhenFast && Body.IsActive)
        {
            float step = Body.Velocity.Length() * dt;
            fast = step > MinCcdStep && step > 0.5f * Thickness();
        }

        if (Body.EnableCcd != fast) Body.EnableCcd = fast;
    }

    /// <summary>Metres in one step below which no body is swept (the thinnest props are thicker than twice this).</summary>
    public const float MinCcdStep = 0.05f;

    // The smallest side of the box around the body's shapes in its own frame.
    private float Thickness()
    {
        var shapes = Body.Shapes;
        if (shapes.Count == 0) return float.PositiveInfinity;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        for (int i = 0; i < shapes.Count; i++)
        {
            shapes[i].CalculateBoundingBox(JQuaternion.Identity, JVector.Zero, out var box);
            min = JVector.Min(min, box.Min);
            max = JVector.Max(max, box.Max);
        }

        var size = max - min;
        return MathF.Min(size.X, MathF.Min(size.Y, size.Z));
    }

    /// <summary>Writes the simulated pose back to the transform.</summary>
    public void PullPose()
    {
        bool active = Body.IsActive;
        if (!active && !WasActive) return;
        WasActive = active;
        Transform.position = Body.Position.ToNumerics();
        Transform.rotation = Body.Orientation.ToNumerics();
        SyncedPosition = Transform.position;
        SyncedRotation = Transform.rotation;
        SyncedStamp = Transform.PoseStamp;
    }

    /// <summary>Rebuilds the shapes of colliders whose size, offset, scale, mesh or trigger flag changed.</summary>
    public void RefreshShapes(List<Collider> scratch, float dt)
    {
        scratch.Clear();
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.Link.BuiltTrigger != c.isTrigger || (c is MeshCollider m ? !m.TryRefreshInPlace(dt) : c.ShapeOutdated(this))) scratch.Add(c);
        }

        foreach (var c in scratch)
        {
            Detach(c);
            Attach(c);
        }
    }
}
