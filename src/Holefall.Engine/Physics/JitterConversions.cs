/*
 * Copies vectors, quaternions and box corners component by component between System.Numerics and
 * Jitter, with no change of axes, scale or normalization.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Holefall.Engine;

/// <summary>The one place where our math types meet Jitter's.</summary>
internal static class JitterConversions
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Jitter builds the matrix itself, so its layout matches Jitter's own; only a unit quaternion
    /// gives a pure rotation.
    /// </summary>
    public static JMatrix ToJMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>
    /// The corners are not reordered: an inverted box, Min above Max, comes out inverted.
    /// </summary>
    public static (Vector3 Min, Vector3 Max) ToNumerics(this in JBoundingBox b) => (b.Min.ToNumerics(), b.Max.ToNumerics());
}
