using Jitter2.Collision.Shapes;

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

    /// <summary>
    /// For a flat mesh whose edges move (an opening's rim): how far below the surface walls follow
    /// those edges, pushing along what hangs in the opening. 0: no walls.
    /// </summary>
    public float openingDepth;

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

    internal override void BuildShapes(PhysicsBody host, List<RigidBodyShape> into) => State.Build(this, host, _mesh, into);

    internal override bool ShapeOutdated(PhysicsBody host) => State.Dirty || transform.lossyScale != State.Scale;

    /// <summary>Brings the shape up to date when only vertices moved; false when it must be rebuilt.</summary>
    internal bool TryRefreshInPlace(float dt)
    {
        if (ShapeOutdated(Link.Host!) && !State.TryEditInPlace(this, _mesh, Link.Host!)) return false;
        State.SettleWalls(dt);
        return true;
    }
}
