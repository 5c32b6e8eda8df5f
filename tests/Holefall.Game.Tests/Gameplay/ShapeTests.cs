/*
 * Checks the geometry of the named primitive meshes directly from their vertex, normal and
 * triangle arrays, with no runtime needed.
 */
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Tests.Gameplay;

public sealed class ShapeTests
{
    public static TheoryData<string> SolidShapes => new() { "crate", "sphere", "cylinder", "cone", "barrel", "gem", "trunk", "crown", "pyramid", "prism", "wedge", "torus", "lowsphere", "hexagon" };

    [Theory]
    [MemberData(nameof(SolidShapes))]
    public void Level_object_shapes_are_about_one_unit_across_and_face_outward(string shape)
    {
        var mesh = PrimitiveMeshes.Get(shape);
        var v = mesh.VerticesReadOnly;
        var n = mesh.NormalsReadOnly;
        var t = mesh.TrianglesReadOnly;
        float volume = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            // The comparison is strict, so a triangle without area, whose cross product is zero,
            // fails as well.
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0, $"{shape}: triangle {i / 3} is wound against its normal");
            // Adds the signed volume of the tetrahedron between the origin and this triangle. Over
            // a closed mesh the parts outside the shape cancel out; a unit cube sums to 1, which
            // the upper limit of 1.01 just admits.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6;
        }

        // A closed surface wound outward encloses a positive volume; one wound inward, a negative one.
        Assert.InRange(volume, 0.1f, 1.01f);
        var (min, max) = mesh.GetBounds();
        Assert.All(new[] { min, max }, p => Assert.True(MathF.Abs(p.X) <= 0.5f + 1e-5f && MathF.Abs(p.Y) <= 0.5f + 1e-5f && MathF.Abs(p.Z) <= 0.5f + 1e-5f, $"{shape} reaches {p}"));
    }
}
