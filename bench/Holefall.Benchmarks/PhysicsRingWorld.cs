using System.Numerics;

namespace Holefall.Benchmarks;

/// <summary>The level-like layout both physics benchmarks step: a ring ground around the opening and resting boxes.</summary>
internal static class PhysicsRingWorld
{
    public static readonly Vector3 Opening = new(0, 0, -7);

    /// <summary>Rim vertices first (ring order), then the matching vertices on the square boundary; faces up.</summary>
    public static (Vector3[] Vertices, int[] Triangles, Vector3[] RimOffsets) Ring(int rim = 64, float radius = 0.8f, float half = 12f)
    {
        var verts = new Vector3[2 * rim];
        var offsets = new Vector3[rim];
        for (int j = 0; j < rim; j++)
        {
            float a = MathF.Tau * j / rim;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            offsets[j] = dir * radius;
            verts[j] = Opening + offsets[j];
            verts[rim + j] = dir * (half / MathF.Max(MathF.Abs(dir.X), MathF.Abs(dir.Z)));
        }

        var tris = new List<int>();
        for (int j = 0; j < rim; j++)
        {
            int k = (j + 1) % rim;
            Up(j, rim + j, rim + k);
            Up(j, rim + k, k);
        }

        return (verts, tris.ToArray(), offsets);

        void Up(int a, int b, int c)
        {
            if (Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]).Y >= 0) tris.AddRange([a, b, c]);
            else tris.AddRange([a, c, b]);
        }
    }

    /// <summary>300 half-unit boxes on the ground; the front rows sit close enough to the rim to be woken.</summary>
    public static IEnumerable<Vector3> BoxPositions()
    {
        for (int row = 0; row < 15; row++)
            for (int col = 0; col < 20; col++)
                yield return new Vector3(-9.5f + col, 0.25f, -5.4f + row);
    }

    /// <summary>Where the rim is centred on step <paramref name="i"/>: a slow wobble around the opening.</summary>
    public static Vector3 RimCentre(int i) => Opening + new Vector3(0.3f * MathF.Sin(i * 0.05f), 0, 0.3f * MathF.Cos(i * 0.037f));
}
