using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Tests.Ads;

namespace Holefall.Game.Tests.Flow;

/// <summary>Moves its object in every update and every physics step (as the hole is moved).</summary>
public sealed class Mover : Behaviour
{
    public Vector3 perUpdate;
    public Vector3 perStep;

    protected override void OnUpdate() => transform.position += perUpdate;

    protected override void OnPhysicsStep() => transform.position += perStep;
}

/// <summary>Records where the follower is when physics runs, after the movers of that step.</summary>
public sealed class StepProbe : Behaviour
{
    public Transform? follower;
    public List<Vector3> seen = new();

    protected override void OnPhysicsStep() => seen.Add(follower!.position);
}

/// <summary>The small followers: an object that rides with another, and the boot screen's bar that grows with the loading.</summary>
public sealed class FollowerTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void A_follower_sits_on_its_target_after_every_update_and_keeps_its_place_once_the_target_is_gone()
    {
        _rt.LoadScene(
            """{"name":"Hole","position":[1,0,2],"components":[{"type":"Mover","perUpdate":[0.5,0,0]}]}""",
            """{"name":"Mouth","components":[{"type":"FollowTransform","target":{"ref":"/Hole"}}]}""");
        var hole = GameObject.Find("Hole")!;
        var mouth = GameObject.Find("Mouth")!;

        for (int i = 1; i <= 3; i++)
        {
            _rt.Frame();
            Assert.Equal(new Vector3(1 + (0.5f * i), 0, 2), mouth.transform.position);
        }

        GameObject.Destroy(hole); // at the end of the next frame, after one more step of 0.5
        _rt.Frame();
        _rt.Frame();
        Assert.Equal(new Vector3(3, 0, 2), mouth.transform.position);
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    [Fact]
    public void In_a_physics_step_the_follower_has_caught_up_with_a_target_moved_in_that_step()
    {
        // The hole moves in its physics step; the mouth below it must be there when bodies meet it.
        _rt.LoadScene(
            """{"name":"Hole","components":[{"type":"Mover","perStep":[0,0,1]}]}""",
            """{"name":"Mouth","components":[{"type":"FollowTransform","target":{"ref":"/Hole"}}]}""",
            """{"name":"Probe","components":[{"type":"StepProbe","follower":{"ref":"/Mouth"}}]}""");
        var probe = GameObject.Find("Probe")!.GetComponent<StepProbe>()!;

        _rt.Advance(0.1f, GameClock.FixedStep);

        Assert.Equal(Enumerable.Range(1, 5).Select(i => new Vector3(0, 0, i)), probe.seen);
    }

    private const string Bar = """{"name":"Bar","components":[{"type":"Image","fillMethod":"Horizontal","fillAmount":0}]}""";

    private Image BootWithBar(bool corvid, bool nimbus, bool ads)
    {
        _rt.Content.AddScene("0", """{"objects":[{"name":"Level0"}]}""");
        _rt.LoadScene(
            AdFacadeTests.Canvas, AdFacadeTests.Facade(),
            """{"name":"AnalyticsManager","components":[{"type":"AnalyticsManager"}]}""",
            Bar,
            """{"name":"Loader","components":[{"type":"Loader","loadingBar":{"ref":"/Bar"}}]}""",
            """{"name":"Follow","components":[{"type":"LoadingBarFollow","loader":{"ref":"/Loader"},"bar":{"ref":"/Bar"},"speed":1.5}]}""");
        var analytics = AnalyticsManager.GetInstance()!;
        analytics.IsCorvidInitialized = corvid;
        analytics.IsNimbusInitialized = nimbus;
        AD_Manager.GetInstance()!.IsAdInit = ads;
        return GameObject.Find("Bar")!.GetComponent<Image>()!;
    }

    [Fact]
    public void The_boot_bar_glides_up_to_the_loading_share_and_no_further()
    {
        var bar = BootWithBar(corvid: true, nimbus: true, ads: false); // half of the four shares

        var fills = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _rt.Frame(0.1f);
            fills.Add(bar.fillAmount);
        }

        // 1.5 of the bar a second: 0.15 a frame of 0.1 s, up to the 0.5 the loader shows.
        Assert.Equal([0.15f, 0.3f, 0.45f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f], fills.Select(f => MathF.Round(f, 4)));
    }

    [Fact]
    public void The_loaders_own_full_fill_at_the_time_limit_is_never_taken_back()
    {
        var bar = BootWithBar(corvid: false, nimbus: false, ads: false);

        _rt.Advance(10.1f, 0.1f); // the time limit fills the bar while the loader shows 0 %

        Assert.Equal(1f, bar.fillAmount);
        _rt.Frame(0.1f);
        Assert.Equal(1f, bar.fillAmount);
    }
}
