using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Tests.Flow;

/// <summary>The level interface's own layout, checked as rectangles on the canvas.</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly MenuRig _rig = new(levels: [1]);

    public void Dispose() => _rig.Dispose();

    private (Vector2 Min, Vector2 Max) Box(string name)
    {
        var (c, size, _) = _rig.Object(name).GetComponent<UIRect>()!.GetCanvasRect();
        return (c - (size / 2), c + (size / 2));
    }

    /// <summary>
    /// The home button brings the start menu back over a level in play, with the score, the progress
    /// and the gems still shown: the start menu's title, hint and rank strip must stay clear of them.
    /// </summary>
    [Fact]
    public void The_start_menu_s_heading_stays_clear_of_the_hud_that_home_leaves_on_screen()
    {
        _rig.Start(1);

        string[] menu = ["Title", "Hint", "RankStrip"];
        string[] hud = ["Score", "LevelRoad", "GemCounter", "Options"];
        foreach (var m in menu)
        {
            var a = Box(m);
            foreach (var h in hud)
            {
                var b = Box(h);
                bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;
                Assert.False(overlap, $"{m} {a} overlaps {h} {b}");
            }
        }
    }
}
