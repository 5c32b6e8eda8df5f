using System.Numerics;

namespace Holefall.Engine;

/// <summary>What a ray cast hit.</summary>
public struct RaycastHit
{
    public Collider collider;

    /// <summary>The hit point in world space.</summary>
    public Vector3 point;

    /// <summary>The surface normal at the hit point, in world space.</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray's origin to the hit point.</summary>
    public float distance;

    /// <summary>The body the hit collider belongs to, if any.</summary>
    public Rigidbody? rigidbody;

    public Transform transform;
}
