using System.Numerics;

namespace Holefall.Engine;

/// <summary>World-wide physics settings and queries on the current runtime.</summary>
public static class Physics
{
    private static PhysicsWorld World => Runtime.Current.Physics;

    /// <summary>Acceleration of every body that uses gravity; (0, -9.81, 0) unless changed.</summary>
    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>
    /// Every collider, triggers included, whose shape comes within <paramref name="radius"/> of
    /// <paramref name="center"/>, on the layers of <paramref name="layerMask"/>; each collider once.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1) =>
        World.OverlapSphere(center, radius, layerMask);

    /// <summary>As <see cref="OverlapSphere"/>, into a caller's array; returns how many were written.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = -1)
    {
        ArgumentNullException.ThrowIfNull(results);
        return World.OverlapSphere(center, radius, layerMask, results, null);
    }

    /// <summary>The nearest collider, triggers included, along a ray on the mask's layers.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask);

    /// <summary>As <see cref="Raycast(Vector3, Vector3, out RaycastHit, float, int)"/>, passing through the colliders of <paramref name="ignore"/>.</summary>
    /// <remarks>For a body that sweeps its own path: a ray along it would otherwise meet the body itself.</remarks>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, Rigidbody? ignore) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, ignore);

    /// <summary>
    /// Tells the behaviours on <paramref name="trigger"/>'s object, at once, that <paramref name="other"/>
    /// entered it, as a physics step does for what it finds overlapping. Nothing is sent when either
    /// collider is gone or switched off.
    /// </summary>
    /// <remarks>
    /// For game code that finds an entry the step cannot see, such as a fast body that crossed a thin
    /// trigger between two steps. The step's own bookkeeping is untouched, so it may still report the
    /// same entry itself.
    /// </remarks>
    public static void RaiseTriggerEnter(Collider trigger, Collider other)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        ArgumentNullException.ThrowIfNull(other);
        World.RaiseTriggerEnter(trigger, other);
    }
}
