using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>The level's ground with the real rig: what tips into the opening goes down it, wherever the hole goes next.</summary>
public sealed class GroundInPlayTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(0.85f, 6f)]
    [InlineData(0.85f, -6f)]
    [InlineData(0.95f, 9f)]
    [InlineData(0.75f, 4f)]
    public void A_crate_half_into_the_opening_goes_down_it_when_the_hole_moves_on(float fromCentre, float speed)
    {
        _rt.Content.AddScene("tip", $$"""
            {"objects": [
              { "prefab": "level_rig" },
              { "prefab": "crate", "name": "Crate", "position": [{{(fromCentre).ToString(System.Globalization.CultureInfo.InvariantCulture)}}, 0.3, 0] }
            ]}
            """);
        Assert.True(_rt.LoadSceneNow("tip"));
        _rt.Advance(0.2f);
        var hole = GameObject.Find("Hole")!.transform;
        var crate = GameObject.Find("Crate")!;
        // The hole comes to the crate, then the pull tips it over the rim.
        for (int i = 1; i <= 30; i++)
        {
            hole.position = Vector3.Lerp(Hole_mesh.StartPosition, Vector3.Zero, i / 30f);
            _rt.Frame(GameClock.FixedStep);
        }

        EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        int frames = 0;
        while (crate.activeSelf && crate.transform.position.Y > 0.1f && frames++ < 100) _rt.Frame(GameClock.FixedStep);
        Assert.True(crate.transform.position.Y <= 0.1f, $"the crate never tipped in: {crate.transform.position}");

        // Off it goes, while the crate hangs in the opening.
        EatTheBoxes.eatTheBoxes.Starttoeat = false;
        for (int i = 0; i < 100 && crate.activeSelf; i++)
        {
            hole.position += new Vector3(speed * GameClock.FixedStep, 0, 0) * (i < 40 ? 1 : 0);
            _rt.Frame(GameClock.FixedStep);
        }

        Assert.False(crate.activeSelf, $"the crate was not swallowed: at {crate.transform.position}, the hole at {hole.position}");
    }
}
