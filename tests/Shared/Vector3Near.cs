using System.Numerics;

namespace Holefall.Tests;

/// <summary>Vectors within a distance of each other count as equal (for Assert.Equal on positions).</summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

    // Near vectors must share a hash; a constant one makes collections fall back to Equals.
    public int GetHashCode(Vector3 v) => 0;
}
