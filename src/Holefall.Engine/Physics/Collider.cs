using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Holefall.Engine;

/// <summary>
/// A collision shape on a scene object. It belongs to the <see cref="Rigidbody"/> on its object or
/// the nearest parent; without one it is static and follows its object's transform.
/// </summary>
/// <remarks>
/// A collider takes part while it is enabled on an active object, and leaves the world at once when
/// it is disabled, its object is switched off or it is destroyed.
/// </remarks>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports entries and does not push.</summary>
    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            _isTrigger = value;
            // The shapes are built again, so that Jitter's pairs and contacts follow the change.
            ShapeEdited();
            if (value && Link.Registered) Runtime.Current.Physics.ListTrigger(this);
        }
    }

    private bool _isTrigger;

    // Run-time state lives in one object so that a copy made by Instantiate starts with its own.
    internal ColliderLink Link = new();

    /// <summary>The body on this object or the nearest parent, or null for a static collider.</summary>
    public Rigidbody? attachedRigidbody => this is MeshCollider ? null : FindBody(null);

    /// <summary>World axis-aligned bounds of the collider's shape.</summary>
    public (Vector3 Min, Vector3 Max) bounds
    {
        get
        {
            if (Link.Host is not null && Link.Shapes.Count > 0) return ShapeBounds.Of(Link.Host.Body, Link.Shapes);
            var p = IsAlive ? transform.position : Vector3.Zero;
            return (p, p);
        }
    }

    internal Rigidbody? FindBody(Rigidbody? excluded)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var rb = t.gameObject.GetComponent<Rigidbody>();
            if (rb is not null && rb != excluded) return rb;
        }

        return null;
    }

    /// <summary>A size or offset the shapes are built from was set: the body checks them before its next step.</summary>
    private protected void ShapeEdited()
    {
        if (Link.Host is { } host) host.World.NoteShapesEdited(host);
    }

    /// <summary>Sets a shape parameter and marks the body so the next step builds its shapes again.</summary>
    private protected void Edit<T>(ref T field, T value)
    {
        field = value;
        ShapeEdited();
    }

    /// <summary>Makes the Jitter shapes for this collider, posed relative to its host body.</summary>
    internal abstract void BuildShapes(PhysicsBody host, List<RigidBodyShape> into);

    /// <summary>True when the size, offset or scale the shapes were built from no longer holds.</summary>
    internal abstract bool ShapeOutdated(PhysicsBody host);

    internal override void OnActiveChanged(bool active)
    {
        var world = Runtime.Current.Physics;
        if (active) world.AddCollider(this);
        else world.RemoveCollider(this);
    }

    internal override void OnAttached() => Link = new ColliderLink();

    internal override void OnDetached()
    {
        if (Link.Registered) Runtime.Current.Physics.RemoveCollider(this);
    }
}
