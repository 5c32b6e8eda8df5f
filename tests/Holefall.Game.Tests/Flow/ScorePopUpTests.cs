using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Flow;

/// <summary>The score pop-ups of the level's interface when boxes fall in together and one by one.</summary>
public sealed class ScorePopUpTests : IDisposable
{
    // Three crates dropped into the opening together, a fourth well after them, and one far off so the level goes on.
    private const string Level = """
        { "objects": [ { "prefab": "level_rig" },
          { "prefab": "crate", "name": "A", "position": [0, 1.2, -7] }, { "prefab": "crate", "name": "B", "position": [0.1, 1.9, -6.9] },
          { "prefab": "crate", "name": "C", "position": [-0.1, 2.6, -7.1] }, { "prefab": "crate", "name": "Late", "position": [0, 14, -7] },
          { "prefab": "crate", "name": "Far", "position": [6, 0.3, 6] } ] }
        """;

    private readonly MenuRig _rig = new(levels: [1], scenes: new() { [1] = Level });

    public void Dispose() => _rig.Dispose();

    private List<(string Text, bool Shown)> PopUps() =>
        _rig.Object("Canvas").transform.children
            .Where(t => t.name.StartsWith("PluseScore", StringComparison.Ordinal))
            .Select(t => (t.GetComponent<Text>()!.text, t.gameObject.activeSelf))
            .ToList();

    [Fact]
    public void Boxes_falling_in_together_show_one_sum_and_a_later_box_a_pop_up_of_its_own()
    {
        _rig.Start(1);
        _rig.Menu.Play();
        _rig.Wait(1.2f);
        var together = PopUps();
        Assert.Equal(3, together.Count);
        Assert.Equal([("+3", true)], together.Where(p => p.Shown));

        _rig.Wait(2f);
        var all = PopUps();
        Assert.Equal(4, all.Count);
        Assert.Equal([("+3", true), ("+1", true)], all.Where(p => p.Shown));
        Assert.Equal(4, deactive_boxes.DeactiveBoxes!.ScoreCounter);
    }
}
