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
}
