using System.Numerics;

namespace Holefall.Engine;

/// <summary>A collision shape on a scene object. Without a body on its object it is static.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports entries and does not push.</summary>
    public bool isTrigger;
}

/// <summary>What a contact notification carries about the other side.</summary>
public sealed class Collision
{
    /// <summary>The other side's collider.</summary>
    public Collider collider { get; internal set; } = null!;

    public GameObject gameObject => collider.gameObject;

    public Transform transform => collider.transform;

    /// <summary>A point of the contact in world space.</summary>
    public Vector3 point { get; internal set; }
}
