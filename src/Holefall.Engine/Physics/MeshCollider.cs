using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>
/// A static triangle-mesh collider. Assigning <see cref="sharedMesh"/> (even the same mesh after its
/// vertices changed) rebuilds the collision shape before the next step. Triangles are solid from the
/// front (the side their winding faces); zero-area triangles are left out.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    internal MeshShapeState State = new();

    /// <summary>The mesh the shape is made from.</summary>
    public Mesh? sharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            State.Dirty = true;
        }
    }

    internal override void OnAttached()
    {
        base.OnAttached();
        State = new MeshShapeState { Dirty = true };
    }

    internal override void BuildShapes(PhysicsBody host, List<RigidBodyShape> into) => State.Build(this, _mesh, into);

    internal override bool ShapeOutdated(PhysicsBody host) => State.Dirty || transform.lossyScale != State.Scale;

    /// <summary>Brings the shape up to date when only vertices moved; false when it must be rebuilt.</summary>
    internal bool TryRefreshInPlace() =>
        !ShapeOutdated(Link.Host!) || State.TryEditInPlace(this, _mesh, Link.Host!);
}
