namespace Holefall.Engine;

internal sealed partial class MeshShapeState
{
    /// <summary>Writes moved vertices into the Jitter mesh; false when only a rebuild will do.</summary>
    public bool TryEditInPlace(MeshCollider owner, Mesh? mesh, PhysicsBody host) => false;
}
