using System.Globalization;
using System.Numerics;
using System.Text;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>
/// Piles dropped onto a still hole with the pull on, as the pull gathers them in play: whatever lands
/// over the opening goes down it, however many there are and whatever they are.
/// </summary>
public sealed class OpeningPileTests : IDisposable
{
    private Runtime? _rt;

    public void Dispose() => _rt?.Dispose();

    /// <summary>A level of its own: the rig and a pile over the hole's start, three by three a layer, a little askew.</summary>
    private static string PileLevel(int count, string[] kinds, int seed)
    {
        var rnd = new Random(seed);
        var start = Hole_mesh.StartPosition;
        var sb = new StringBuilder("""{"objects": [ { "prefab": "level_rig" }""");
        for (int i = 0; i < count; i++)
        {
            int layer = i / 9, k = i % 9;
            float x = start.X + (((k % 3) - 1) * 0.66f) + ((rnd.NextSingle() - 0.5f) * 0.02f);
            float z = start.Z + (((k / 3) - 1) * 0.66f) + ((rnd.NextSingle() - 0.5f) * 0.02f);
            float y = 0.4f + (layer * 0.7f);
            float turn = (rnd.NextSingle() - 0.5f) * 6;
            sb.Append(CultureInfo.InvariantCulture,
                $$""", { "prefab": "{{kinds[i % kinds.Length]}}", "name": "Pile{{i}}", "position": [{{x}}, {{y}}, {{z}}], "rotation": [0, {{turn}}, 0] }""");
        }

        return sb.Append("]}").ToString();
    }

    /// <summary>The rig and crates standing round the hole's start on the ground, square ring by ring, for the pull to gather.</summary>
    private static string GatheredLevel(int count)
    {
        var start = Hole_mesh.StartPosition;
        var sb = new StringBuilder("""{"objects": [ { "prefab": "level_rig" }""");
        int placed = 0;
        for (int ring = 1; placed < count; ring++)
        {
            for (int x = -ring; x <= ring && placed < count; x++)
            {
                for (int z = -ring; z <= ring && placed < count; z++)
                {
                    var at = new Vector2(x, z) * 0.66f;
                    if (Math.Max(Math.Abs(x), Math.Abs(z)) != ring || at.Length() < 1.2f) continue;
                    sb.Append(CultureInfo.InvariantCulture,
                        $$""", { "prefab": "crate", "name": "Crate{{placed++}}", "position": [{{start.X + at.X}}, 0.36, {{start.Z + at.Y}}] }""");
                }
            }
        }

        return sb.Append("]}").ToString();
    }

    [Theory]
    [InlineData(8, "crate", false)]
    [InlineData(16, "crate", false)]
    [InlineData(30, "crate", false)]
    [InlineData(30, "crate,barrel,ball", false)]
    [InlineData(30, "crate", true)]
    [InlineData(30, "crate,barrel,ball", true)]
    public void A_pile_dropped_onto_a_still_hole_is_all_below_the_ground_within_three_seconds(int count, string kinds, bool deterministic) =>
        AllBelowAfterThreeSeconds(PileLevel(count, kinds.Split(','), seed: count), count, deterministic);

    [Fact]
    public void Crates_the_pull_gathers_from_round_a_still_hole_do_not_wedge_over_it() =>
        AllBelowAfterThreeSeconds(GatheredLevel(16), 16, deterministic: true);

    private void AllBelowAfterThreeSeconds(string level, int count, bool deterministic)
    {
        _rt = new Runtime(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true, DeterministicPhysics = deterministic });
        _rt.Content.AddScene("pile", level);
        Assert.True(_rt.LoadSceneNow("pile"));
        _rt.Frame(GameClock.FixedStep);
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        var pile = GameObject.FindGameObjectsWithTag("box");
        Assert.Equal(count, pile.Length);
        for (int i = 0; i < 150; i++) _rt.Frame(GameClock.FixedStep);

        var above = pile.Where(b => b.activeInHierarchy && b.transform.position.Y > 0).Select(b => $"{b.name} at {b.transform.position}").ToList();
        Assert.True(above.Count == 0, $"{above.Count} of {count} still above the ground after 3 s (stuck {LevelStats.Current!.Stuck:F2} s):\n{string.Join("\n", above)}");
    }
}
