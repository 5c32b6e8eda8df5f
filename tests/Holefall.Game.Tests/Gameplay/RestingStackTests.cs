/*
 * Loads a scene of crates in a tower, a pyramid and a two-layer grid, starts play with the hole
 * left where it is, and compares each box's position before and after ten seconds of physics. The
 * same scene runs with deterministic physics off and on.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>Free stacks, pyramids and towers as the levels build them stand still on the ground until the hole comes.</summary>
public sealed class RestingStackTests : IDisposable
{
    /// <summary>
    /// Nullable because each case builds its own runtime with its own physics option, so none
    /// exists before the test body runs.
    /// </summary>
    private Runtime? _rt;

    public void Dispose() => _rt?.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Free_towers_pyramids_and_stacks_stand_still_while_the_hole_is_away(bool deterministic)
    {
        _rt = new Runtime(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true, DeterministicPhysics = deterministic });
        _rt.Content.AddScene("stacks", """
            {"objects": [
              { "prefab": "level_rig" },
              { "formation": "tower", "prefab": "crate", "name": "Tower", "origin": [-4, 0.3, 3], "count": 6, "spacing": 0.6 },
              { "formation": "pyramid", "prefab": "crate", "name": "Pyramid", "origin": [0, 0.3, 3], "count": 4, "spacing": [0.62, 0.6] },
              { "formation": "grid", "prefab": "crate", "name": "Floor", "origin": [3, 0.3, 6], "count": [3, 3], "spacing": [0.6, 0.6] },
              { "formation": "grid", "prefab": "crate", "name": "Upper", "origin": [3, 0.9, 6], "count": [2, 2], "spacing": [0.6, 0.6] }
            ]}
            """);
        Assert.True(_rt.LoadSceneNow("stacks"));
        // One frame lets the level start before play is switched on; the starting positions are
        // read after that.
        _rt.Frame(GameClock.FixedStep);
        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        var boxes = GameObject.FindGameObjectsWithTag("box");
        // A kinematic box would stand still whatever the solver did, so the test means something
        // only if the boxes are free.
        Assert.All(boxes, b => Assert.False(b.GetComponent<Rigidbody>()!.isKinematic));
        var start = boxes.ToDictionary(b => b, b => b.transform.position);
        for (int i = 0; i < 500; i++) _rt.Frame(GameClock.FixedStep);

        // Up to 0.03 units of settling is allowed, a twentieth of the 0.6 spacing. Each box that
        // went further is listed with its start and end, so a failure shows which formation gave
        // way.
        var moved = boxes.Where(b => Vector3.Distance(b.transform.position, start[b]) > 0.03f)
            .Select(b => $"{b.name}: {start[b]} -> {b.transform.position}").ToList();
        Assert.True(moved.Count == 0, $"{moved.Count} of {boxes.Length} moved in 10 s:\n{string.Join("\n", moved)}");
    }
}
