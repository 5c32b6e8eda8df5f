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
        Assert.Equal(64, hole.GetComponent<Hole_mesh>()!.VerIndexes.Count);
        Assert.Equal(new Vector3(50, 0.1f, 50), GameObject.Find("Mouth")!.transform.localScale);
        Assert.NotNull(Camera.main);
        Assert.NotNull(GameObject.Find("HoleController"));

        // The touch input waits for play; boxes are the level's target.
        Assert.Null(GameObject.Find(GlideTouch.ObjectName));
        Assert.InRange(GameObject.FindGameObjectsWithTag("box").Length, 30, 60);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("bomb"));
    }
}
