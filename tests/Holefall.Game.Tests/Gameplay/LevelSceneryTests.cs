/*
 * Opens each level in turn and compares how its scenery is laid out. Open loads one level and
 * sorts the children of "Scenery" into themed pieces and the level's own props, and also notes the
 * other root objects that stand beyond the kerbs. The test checks every View by itself, then
 * against the other levels of the same theme, and last opens one level again to show that the
 * layout repeats.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>Each level arranges its theme's scenery its own way and adds props of its own, off the field and clear of the level's things.</summary>
public sealed class LevelSceneryTests
{
    /// <summary>
    /// A position is off the field when X or Z, either one, lies further than this from the centre.
    /// </summary>
    private const float Kerb = 8.6f;

    /// <summary>
    /// Record equality compares lists by reference, so two equal views would still differ; the test
    /// compares the lists one by one instead.
    /// </summary>
    private sealed record View(string Theme, List<(string Name, bool Active, Vector3 At, float Turn, float Size)> Pieces, List<Vector3> Props, List<Vector3> Beyond);

    /// <summary>
    /// The runtime is disposed on return, so the View carries only names, numbers and vectors, no
    /// scene objects.
    /// </summary>
    private static View Open(int level)
    {
        using var rt = ServiceKit.NewRuntime();
        Assert.True(rt.LoadSceneNow(SceneLoader.SceneName(level)), string.Join("\n", rt.Log.Texts));
        rt.Advance(0.1f);
        Assert.True(rt.Log.ErrorCount == 0, string.Join("\n", rt.Log.Texts));
        var holder = GameObject.Find("Scenery")!.transform;
        var pieces = new List<(string, bool, Vector3, float, float)>();
        var props = new List<Vector3>();
        for (int i = 0; i < holder.childCount; i++)
        {
            var t = holder.GetChild(i);
            // Inactive pieces are kept with their flag, as what is hidden is part of an
            // arrangement. The "frame" child goes into neither list.
            if (t.gameObject.name.StartsWith("Prop_", StringComparison.Ordinal)) props.Add(t.position);
            else if (t.gameObject.name != "frame") pieces.Add((t.gameObject.name, t.gameObject.activeSelf, t.position, t.localEulerAngles.Y, t.localScale.Y));
        }

        // The level's own things beyond the kerbs (a van's shed).
        var beyond = rt.ActiveScene.GetRootGameObjects()
            .Where(o => o.transform != holder)
            .Select(o => o.transform.position)
            .Where(p => MathF.Abs(p.X) > Kerb || MathF.Abs(p.Z) > Kerb)
            .ToList();
        return new View(GameObject.FindObjectOfType<LevelTheme>()!.Applied!.Name, pieces, props, beyond);
    }

    [Fact]
    public void No_two_levels_of_a_theme_share_an_arrangement_each_has_props_of_its_own_off_the_field_and_a_level_is_the_same_every_time()
    {
        // Levels run from 0 without gaps, so an index in this list is also the level number, which
        // views[42] below relies on.
        var views = Enumerable.Range(0, SceneLoader.LastLevel + 1).Select(n => (Level: n, View: Open(n))).ToList();
        foreach (var (level, view) in views)
        {
            Assert.True(view.Props.Count is >= 3 and <= 4, $"level {level}: {view.Props.Count} props of its own");
            foreach (var p in view.Props.Concat(view.Pieces.Where(x => x.Active).Select(x => x.At)))
                Assert.True(MathF.Abs(p.X) > Kerb || MathF.Abs(p.Z) > Kerb, $"level {level}: scenery at {p} stands on the field");
            foreach (var p in view.Props)
            {
                foreach (var b in view.Beyond)
                    Assert.True(Vector2.Distance(new(p.X, p.Z), new(b.X, b.Z)) >= 2.5f, $"level {level}: a prop at {p} crowds the level's own {b}");
            }
        }

        foreach (var theme in views.GroupBy(v => v.View.Theme))
        {
            var seen = new HashSet<string>();
            foreach (var (level, view) in theme)
            {
                // Rounding to 0.1 makes layouts that differ by less than can be seen count as the
                // same. Turn and size are left out, so levels must differ in place or in which
                // pieces show.
                string key = string.Join(";", view.Pieces.Select(p => $"{p.Active}{p.At.X:F1},{p.At.Z:F1}")) + "|" + string.Join(";", view.Props.Select(p => $"{p.X:F1},{p.Z:F1}"));
                Assert.True(seen.Add(key), $"level {level} looks like another level of {theme.Key}");
            }
        }

        var again = Open(42);
        var first = views[42].View;
        // Here the comparison is exact, with no rounding, and for pieces it takes in turn and size
        // as well.
        Assert.Equal(first.Props, again.Props);
        Assert.Equal(first.Pieces, again.Pieces);
    }
}
