/*
 * Plays the shipped level "0" from content, first checking that it loads with what play needs and
 * then playing it by finger. The second test clicks Play, closes the tutorial and sends drags
 * through the runtime's input, so buttons, touch, hole movement, suction and counting all work
 * together. Its results are read from LevelStats, whose counts are compared with the number of
 * boxes found before play.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Platform.Glide;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

public sealed class LevelZeroTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Level_zero_loads_from_content_without_errors_and_holds_what_play_needs()
    {
        Assert.True(_rt.LoadSceneNow("0"));
        _rt.Advance(1f);

        Assert.Equal(0, _rt.Log.ErrorCount);
        Assert.Equal("0", _rt.ActiveScene.name);
        var hole = GameObject.Find("Hole")!;
        Assert.Equal(Hole_mesh.StartPosition, hole.transform.position);
        Assert.Same(hole.GetComponent<EatTheBoxes>(), EatTheBoxes.eatTheBoxes);
        // A full rim shows that the hole's place in the scene matches the opening in the level's
        // ground.
        Assert.Equal(64, hole.GetComponent<Hole_mesh>()!.VerIndexes.Count);
        Assert.Equal(new Vector3(50, 0.1f, 50), GameObject.Find("Mouth")!.transform.localScale);
        Assert.NotNull(Camera.main);
        Assert.NotNull(GameObject.Find("HoleController"));

        // The touch input waits for play; boxes are the level's target.
        Assert.Null(GameObject.Find(GlideTouch.ObjectName));
        Assert.InRange(GameObject.FindGameObjectsWithTag("box").Length, 30, 60);
        // The first level teaches the hole alone: bombs come with level 2's tutorial.
        Assert.Empty(GameObject.FindGameObjectsWithTag("bomb"));
    }

    [Fact]
    public void Playing_level_zero_with_a_finger_swallows_boxes_and_counts_them_below_the_ground()
    {
        _rt.LoadSceneNow("0");
        _rt.Advance(0.5f);
        var stats = LevelStats.Current!;
        int boxes = GameObject.FindGameObjectsWithTag("box").Length;
        // Before play all boxes are active and none is below the ground, the baseline for the
        // final count.
        Assert.Equal(new LevelStats.TagCount(boxes, 0), stats.Counts.Single(kv => kv.Key == "box").Value);
        Assert.False(EatTheBoxes.eatTheBoxes!.Starttoeat);

        // Play, past the tutorial page; then slow drags up the screen take the hole into the crates.
        GameObject.Find("Play")!.GetComponent<Button>()!.Click();
        GameObject.Find("CloseTutorial")!.GetComponent<Button>()!.Click();
        var hole = GameObject.Find("Hole")!;
        // Each drag goes from Y 300 to 420 in moves of 6, six times over, since a single one
        // carries the hole only part of the way.
        for (int drag = 0; drag < 6; drag++)
        {
            for (int i = 0; i <= 20; i++)
            {
                _rt.Input.BeginFrame();
                _rt.Input.SetFinger(0, new Vector2(270, 300 + (i * 6)));
                _rt.Input.EndFrame();
                _rt.Frame();
            }

            // An input frame without fingers lifts the finger. Otherwise the next drag's start at
            // 300 would look like a move back down from 420. The half second lets the remaining
            // displacement pay out.
            _rt.Input.BeginFrame();
            _rt.Input.EndFrame();
            _rt.Advance(0.5f);
        }

        _rt.Advance(3f);
        Assert.True(EatTheBoxes.eatTheBoxes.Starttoeat);
        Assert.NotNull(GameObject.Find(GlideTouch.ObjectName));
        // The hole starts at Z -7, so this asks for more than 2 units of travel.
        Assert.True(hole.transform.position.Z > -5, $"hole at {hole.transform.position}");
        // If 5 of 40 boxes are switched off, at least 5 must be counted below, and at least one
        // must have been switched off at all.
        var box = stats.Counts.Single(kv => kv.Key == "box").Value;
        // Everything the catcher switched off lies below the ground (some may still be falling, active).
        Assert.InRange(boxes - box.active, 1, box.below);
        Assert.True(_rt.Log.ErrorCount == 0, string.Join("\n", _rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
    }
}
