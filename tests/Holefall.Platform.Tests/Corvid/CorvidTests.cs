/*
 * Checks the Corvid SDK's static calls: initialisation with a delay and a set outcome, the hide
 * callback, and the kept app events. Each test makes its own SdkRun, whose config sets the delay
 * and outcome, and callbacks arrive only as the test steps frames.
 */
using Holefall.Platform.Corvid;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Corvid;

public sealed class CorvidTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Initialisation_ends_after_its_delay_with_the_configured_outcome(bool succeeds)
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Corvid.InitDelay = 0.7;
            c.Corvid.InitSucceeds = succeeds;
        });
        var seen = new List<bool>();
        // The callback gets no success flag, so it reads IsInitialized at the moment it runs. A
        // failed start calls it too, and then it sees false.
        CorvidSdk.Init(() => seen.Add(CorvidSdk.IsInitialized));
        Assert.Empty(seen);
        run.Advance(0.65);
        Assert.Empty(seen);
        // 0.65 + 0.1 = 0.75 s, just past the 0.7 s delay.
        run.Advance(0.1);
        Assert.Equal([succeeds], seen);

        CorvidSdk.ActivateApp();
        Assert.Equal(succeeds ? 1 : 0, CorvidSdk.Activations);
        Assert.Equal(!succeeds, run.Log.ContainsPart("ActivateApp before initialisation"));
    }

    [Fact]
    public void The_hide_callback_runs_on_the_next_frame_whenever_the_sdk_covers_or_uncovers_the_game()
    {
        using var run = new SdkRun();
        var shown = new List<bool>();
        CorvidSdk.Init(null, shown.Add);
        CorvidSdk.SimulateHide(false);
        Assert.Empty(shown);
        run.Frame();
        CorvidSdk.SimulateHide(true);
        run.Frame();
        Assert.Equal([false, true], shown);
    }

    [Fact]
    public void App_events_are_kept_as_handed_and_later_changes_to_the_callers_map_do_not_reach_them()
    {
        using var run = new SdkRun();
        var parameters = new Dictionary<string, object> { ["level"] = "12" };
        CorvidSdk.LogAppEvent("level_fail", null, parameters);
        // The event logged above must still read "12", so the SDK has to copy the map during the
        // call and not keep a reference to it.
        parameters["level"] = "13";
        CorvidSdk.LogAppEvent("purchase", 4.5f, new Dictionary<string, object>());

        Assert.Equal(2, CorvidSdk.AppEvents.Count);
        Assert.Equal("12", CorvidSdk.AppEvents[0].Parameters["level"]);
        Assert.Null(CorvidSdk.AppEvents[0].ValueToSum);
        Assert.Equal(4.5f, CorvidSdk.AppEvents[1].ValueToSum);
    }
}
