using System.Numerics;

namespace Holefall.Engine;

/// <summary>What a contact notification carries about the other side.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider collider { get; internal set; } = null!;

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>The other side's body, or null when it has none.</summary>
    public Rigidbody? rigidbody { get; internal set; }

    /// <summary>A point of the contact in world space.</summary>
    public Vector3 point { get; internal set; }
}
