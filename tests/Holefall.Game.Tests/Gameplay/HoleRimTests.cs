using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>The hole's drawn edge on level "0": where it lies, what colour it takes, and what it tells the renderer.</summary>
public sealed class HoleRimTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly HoleRim _rim;
    private readonly Hole_mesh _hole;

    public HoleRimTests()
    {
        Assert.True(_rt.LoadSceneNow("0"), string.Join("\n", _rt.Log.Texts));
        _rt.Advance(0.2f);
        _rim = GameObject.Find("Rim")!.GetComponent<HoleRim>()!;
        _hole = GameObject.Find("Hole")!.GetComponent<Hole_mesh>()!;
    }

    public void Dispose() => _rt.Dispose();

    private Mesh PartMesh(string part) => _rim.transform.Find(part)!.GetComponent<MeshFilter>()!.sharedMesh!;

    private static (float Min, float Max) RadialExtent(Mesh mesh)
    {
        float min = float.MaxValue, max = 0;
        foreach (var v in mesh.VerticesReadOnly)
        {
            float r = new Vector2(v.X, v.Z).Length();
            min = Math.Min(min, r);
            max = Math.Max(max, r);
        }

        return (min, max);
    }

    [Fact]
    public void The_ring_lies_on_the_edge_the_ground_opens_at_and_grows_and_closes_with_the_hole_size()
    {
        // The ground's own rim, where things tip over, measured from the hole.
        var ground = GameObject.Find("Ground")!.GetComponent<MeshFilter>()!.sharedMesh!.vertices;
        var at = _hole.transform.position;
        float edge = _hole.VerIndexes.Average(i => new Vector2(ground[i].X - at.X, ground[i].Z - at.Z).Length());
        Assert.Equal(0.8f, edge, 3);

        foreach (float size in new[] { 1f, 1.5f, 0.6f })
        {
            _hole.Hole_size = size;
            _rt.Frame(1 / 60f);
            float r = edge * size;
            Assert.Equal(r, _rim.Radius, 3);
            Assert.Equal(r, _rim.transform.parent!.GetComponent<GroundOpening>()!.radius, 3);
            var band = RadialExtent(PartMesh("Band"));
            // The ring's inner edge overlaps the opening's by a hair, and nothing of it lies far inside.
            Assert.InRange(band.Min, r * 0.97f, r);
            Assert.InRange(band.Max, r + 0.05f, r + 0.3f);
            // The throat stands under the ground's edge, reaching down into the pit.
            var throat = PartMesh("Throat");
            Assert.InRange(RadialExtent(throat).Min, r, r * 1.05f);
            Assert.True(throat.GetBounds().Min.Y < -1f);
            Assert.All(new[] { "Band", "Lip", "Glow", "Throat" }, p => Assert.True(_rim.transform.Find(p)!.gameObject.activeSelf));
        }

        _hole.Hole_size = 0;
        _rt.Frame(1 / 60f);
        Assert.Equal(0f, _rim.transform.parent!.GetComponent<GroundOpening>()!.radius);
        Assert.All(new[] { "Band", "Lip", "Glow", "Throat" }, p => Assert.False(_rim.transform.Find(p)!.gameObject.activeSelf));
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    [Fact]
    public void The_ring_takes_the_colour_of_the_skin_that_rides_the_hole_and_the_rider_stays_in_front_of_it()
    {
        var skins = GameObject.Find("Skins")!.transform;
        var band = _rim.transform.Find("Band")!.GetComponent<MeshRenderer>()!;
        var glow = _rim.transform.Find("Glow")!.GetComponent<MeshRenderer>()!;
        float glowAlpha = glow.color.a;
        Assert.Equal(_rim.colors[0], band.color);
        Assert.Equal(skins.childCount + 1, _rim.colors.Length);

        for (int skin = 1; skin <= skins.childCount; skin++)
        {
            for (int i = 0; i < skins.childCount; i++) skins.GetChild(i).gameObject.SetActive(i == skin - 1);
            _rt.Frame(1 / 60f);
            var want = _rim.colors[skin];
            Assert.Equal(want, band.color);
            Assert.Equal(new Color(want.r, want.g, want.b, glowAlpha), glow.color);
        }

        // No one riding: the plain hole's colour again.
        for (int i = 0; i < skins.childCount; i++) skins.GetChild(i).gameObject.SetActive(false);
        _rt.Frame(1 / 60f);
        Assert.Equal(_rim.colors[0], band.color);

        Assert.True(band.seeThrough > 0, "the ring shows through a pile");
        var riders = new List<MeshRenderer>();
        skins.gameObject.GetComponentsInChildren(riders, includeInactive: true);
        Assert.NotEmpty(riders);
        Assert.All(riders, r => Assert.True(r.overSeeThrough, $"{r.gameObject.name} would show the ring over it"));
        // The colours differ from skin to skin, and none is so pale or dark that it vanishes on a light or dark ground.
        Assert.Equal(_rim.colors.Length, _rim.colors.Distinct().Count());
        Assert.All(_rim.colors, c => Assert.InRange(Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b)), 0.3f, 1f));
    }
}
