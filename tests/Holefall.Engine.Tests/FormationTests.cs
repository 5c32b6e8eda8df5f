/*
 * Loads scenes whose objects are written as formations and checks what they expand into. Each case
 * registers the "crate" prefab and a scene in the runtime's Content, calls LoadSceneNow, then
 * looks the instances up by their numbered names or reads the error from the log. The test class
 * creates its own Runtime for each case and disposes it afterwards, so names and log lines do not
 * carry over.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

/// <summary>Each formation kind lays its prefab instances where its description says.</summary>
public sealed class FormationTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Positions are listed in numbering order. The grid is centred on its origin and X runs
    /// fastest: two columns 2 apart around 10 give 9 and 11. The ring starts on +X and turns
    /// towards +Z, and the pyramid puts its 2x2 bottom layer before the single top one.
    /// </summary>
    public static TheoryData<string, Vector3[]> Kinds => new()
    {
        { """{"formation":"grid","count":[2,3],"spacing":[2,1],"origin":[10,0,0]}""", [new(9, 0, -1), new(11, 0, -1), new(9, 0, 0), new(11, 0, 0), new(9, 0, 1), new(11, 0, 1)] },
        { """{"formation":"line","count":3,"step":[0,0,1.5],"origin":[1,2,3]}""", [new(1, 2, 3), new(1, 2, 4.5f), new(1, 2, 6)] },
        { """{"formation":"ring","count":4,"radius":2}""", [new(2, 0, 0), new(0, 0, 2), new(-2, 0, 0), new(0, 0, -2)] },
        { """{"formation":"tower","count":3,"spacing":0.5,"origin":[4,0.25,-1]}""", [new(4, 0.25f, -1), new(4, 0.75f, -1), new(4, 1.25f, -1)] },
        { """{"formation":"pyramid","count":2,"spacing":[1,0.8]}""", [new(-0.5f, 0, -0.5f), new(0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0, 0.8f, 0)] },
        { """{"formation":"tower","count":0}""", [] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_formation_places_numbered_copies_of_its_prefab(string formation, Vector3[] expected)
    {
        _rt.Content.AddPrefab("crate", """{"name":"Crate","tag":"box","components":[]}""");
        // Puts the shared fields right after the opening brace; this relies on the formation text
        // having just one brace to replace.
        var withPrefab = formation.Replace("{", """{"prefab":"crate","layer":8,""", StringComparison.Ordinal);
        _rt.Content.AddScene("f", $$"""{"objects":[{{withPrefab}}]}""");

        Assert.True(_rt.LoadSceneNow("f"), string.Join("\n", _rt.Log.Texts));

        var made = Enumerable.Range(0, expected.Length).Select(i => GameObject.Find($"crate_{i}")).ToList();
        Assert.All(made, o => Assert.NotNull(o));
        Assert.Equal(expected, made.Select(o => o!.transform.position), new Holefall.Tests.Vector3Near(1e-4f));
        // The tag comes from the prefab, the layer from the formation entry.
        Assert.All(made, o => Assert.Equal(("box", 8), (o!.tag, o.layer)));
        // One past the last number must not exist; for a count of 0 that is crate_0 itself.
        Assert.Null(GameObject.Find($"crate_{expected.Length}"));
    }

    [Theory]
    [InlineData("""{"formation":"grid","count":3}""", "formation 'grid' needs a \"prefab\"")]
    [InlineData("""{"formation":"tower","prefab":"crate"}""", "formation needs a \"count\"")]
    [InlineData("""{"formation":"tower","prefab":"crate","count":-1}""", "formation \"count\" must be 0-1000")]
    [InlineData("""{"formation":"ring","prefab":"crate","count":1.5}""", "formation \"count\" must be 0-1000")]
    [InlineData("""{"formation":"spiral","prefab":"crate","count":3}""", "unknown formation 'spiral' (grid, line, ring, tower, pyramid)")]
    [InlineData("""{"formation":"ring","prefab":"crate","count":3,"radius":"big"}""", "formation \"radius\" must be finite numbers")]
    [InlineData("""{"formation":"tower","prefab":"crate","count":3,"spacing":[]}""", "formation \"spacing\" must be a number or 1 numbers")]
    public void A_broken_formation_is_one_clear_error_naming_the_scene_and_nothing_is_made(string formation, string expected)
    {
        _rt.Content.AddPrefab("crate", """{"name":"Crate"}""");
        _rt.Content.AddScene("bad", $$"""{"objects":[{"name":"Before"},{{formation}}]}""");

        Assert.False(_rt.LoadSceneNow("bad"));

        var error = Assert.Single(_rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("bad", error);
        Assert.Contains(expected, error);
        // "Before" is a valid object listed ahead of the broken formation, so its absence shows
        // that a failed load leaves no half-built scene.
        Assert.Null(GameObject.Find("Before"));
    }
}
