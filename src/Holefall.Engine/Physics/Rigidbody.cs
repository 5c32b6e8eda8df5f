using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Makes its object a rigid body driven by physics. Colliders on the object and on children without a
/// body of their own make up its shape. Forces given during a physics step act on that step.
/// </summary>
public sealed class Rigidbody : Behaviour
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;

    // Run-time state lives in one object so that a copy made by Instantiate starts with its own.
    internal BodyLink Link = new();

    /// <summary>Mass in kilograms.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is zero, negative or not finite.</exception>
    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
                throw new ArgumentOutOfRangeException(null, $"mass of '{NameOrType()}' must be > 0");
            _mass = value;
            Link.Host?.ApplyMass();
        }
    }

    /// <summary>A kinematic body is moved by neither forces nor contacts, only by the game setting its transform.</summary>
    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            Link.Host?.ApplyMotionType();
        }
    }

    /// <summary>
    /// How contacts are found: by default a body moving more than half its thickness in one step has
    /// its path swept, so it cannot pass through the thin ground; <see cref="CollisionDetectionMode.Discrete"/>
    /// tests only where the body is at each step.
    /// </summary>
    public CollisionDetectionMode collisionDetectionMode { get; set; } = CollisionDetectionMode.ContinuousWhenFast;

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Link.Host is { } h) h.Body.AffectedByGravity = value;
        }
    }

    /// <summary>Linear damping, per second.</summary>
    public float drag
    {
        get => _drag;
        set
        {
            _drag = float.IsFinite(value) ? Math.Max(0, value) : 0;
            Link.Host?.ApplyDamping();
        }
    }

    /// <summary>Angular damping, per second.</summary>
    public float angularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = float.IsFinite(value) ? Math.Max(0, value) : 0;
            Link.Host?.ApplyDamping();
        }
    }

    /// <summary>Linear velocity in world space; always zero on a kinematic body.</summary>
    public Vector3 velocity
    {
        get => Link.Host is { } h ? h.Body.Velocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (Link.Host is { } h && !_isKinematic && IsFinite(value)) h.Body.Velocity = value.ToJ();
        }
    }

    /// <summary>Angular velocity in world space, radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => Link.Host is { } h ? h.Body.AngularVelocity.ToNumerics() : Vector3.Zero;
        set
        {
            if (Link.Host is { } h && !_isKinematic && IsFinite(value)) h.Body.AngularVelocity = value.ToJ();
        }
    }

    /// <summary>The body's world position.</summary>
    public Vector3 position => Link.Host is { } h ? h.Body.Position.ToNumerics() : transform.position;

    /// <summary>Adds a force at the centre of mass.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Link.Host is not { } h || _isKinematic || !IsFinite(force)) return;
        var impulse = ToImpulse(force, mode).ToJ();
        h.Body.ApplyImpulse(impulse);
    }

    /// <summary>Adds a force at a world point; off the centre of mass it also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Link.Host is not { } h || _isKinematic || !IsFinite(force) || !IsFinite(worldPoint)) return;
        var impulse = ToImpulse(force, mode).ToJ();
        var at = worldPoint.ToJ();
        h.Body.ApplyImpulse(impulse, at);
    }

    /// <summary>
    /// Pushes the body away from a point with a force that falls linearly to zero at
    /// <paramref name="explosionRadius"/> (a radius of 0 or less does not weaken it). The push is
    /// aimed from <paramref name="upwardsModifier"/> below the point, so a positive modifier lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (Link.Host is not { } h || _isKinematic || !IsFinite(explosionPosition) || !float.IsFinite(explosionForce)) return;
        var p = h.Body.Position.ToNumerics();
        float distance = Vector3.Distance(p, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (distance >= explosionRadius) return;
            scale = 1f - distance / explosionRadius;
        }

        var from = explosionPosition - Vector3.UnitY * (float.IsFinite(upwardsModifier) ? upwardsModifier : 0f);
        var d = p - from;
        var dir = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    /// <summary>Wakes a sleeping body.</summary>
    public void WakeUp() => Link.Host?.Body.SetActivationState(true);

    /// <summary>True while the body rests and is not simulated.</summary>
    public bool IsSleeping() => Link.Host is { } h && !h.Body.IsActive;

    internal override void OnAttached() => Link = new BodyLink();

    internal override void OnActiveChanged(bool active)
    {
        var world = Runtime.Current.Physics;
        if (active) world.AddBody(this);
        else world.RemoveBody(this);
    }

    internal override void OnDetached()
    {
        if (Link.Host is not null) Runtime.Current.Physics.RemoveBody(this);
    }

    private Vector3 ToImpulse(Vector3 force, ForceMode mode)
    {
        float dt = GameClock.FixedStep;
        return mode switch
        {
            ForceMode.Force => force * dt,
            ForceMode.Acceleration => force * (dt * _mass),
            ForceMode.Impulse => force,
            ForceMode.VelocityChange => force * _mass,
            _ => throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode"),
        };
    }

    private string NameOrType()
    {
        try
        {
            return gameObject.name;
        }
        catch (InvalidOperationException)
        {
            return nameof(Rigidbody);
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

/// <summary>A Rigidbody's place in the physics world.</summary>
internal sealed class BodyLink
{
    public PhysicsBody? Host;
}

/// <summary>How a <see cref="Rigidbody"/>'s contacts are found.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Only where the body is after each step: a fast body can pass through a thin collider.</summary>
    Discrete,

    /// <summary>Discrete while slow; the path of each step is swept while the body moves more than half its thickness in a step.</summary>
    ContinuousWhenFast,
}
