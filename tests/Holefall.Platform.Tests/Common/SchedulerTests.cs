/*
 * Checks the shared scheduler on a headless runtime: work queued with After runs from a later
 * frame, in due order and on unscaled time, and outlives a scene load. Each test creates its
 * SdkRun first, queues through the static PlatformServices.Scheduler, then steps time by hand with
 * Frame or Advance, so a callback can fire only where the test lets time pass.
 */
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Tests.Common;

public sealed class SchedulerTests
{
    [Fact]
    public void Work_runs_on_a_later_frame_once_its_delay_has_passed_on_the_runtime_clock()
    {
        using var run = new SdkRun();
        var fired = new List<double>();
        double start = run.Now;
        PlatformServices.Scheduler.After(0.5, () => fired.Add(run.Now));
        PlatformServices.Scheduler.After(0, () => fired.Add(-1));
        Assert.Empty(fired); // never inside the call

        run.Frame();
        Assert.Equal([-1.0], fired);
        run.Advance(0.45);
        Assert.Single(fired);
        run.Advance(0.1);
        Assert.Equal(2, fired.Count);
        // A callback can land only on a frame, so it may be late by part of one; the bound allows
        // two frames, about 0.033 s, but nothing early.
        Assert.InRange(fired[1] - start, 0.5, 0.5 + (2 * SdkRun.Dt));
    }

    [Fact]
    public void Delays_run_on_unscaled_time_so_a_paused_game_does_not_hold_them()
    {
        using var run = new SdkRun();
        bool fired = false;
        PlatformServices.Scheduler.After(1.0, () => fired = true);
        Time.timeScale = 0;
        run.Advance(1.1);
        Assert.True(fired);
    }

    [Fact]
    public void Timers_due_in_the_same_frame_run_in_due_order_and_a_cancelled_one_never_runs()
    {
        using var run = new SdkRun();
        var order = new List<string>();
        PlatformServices.Scheduler.After(0.3, () => order.Add("late"));
        PlatformServices.Scheduler.After(0.1, () => order.Add("early"));
        PlatformServices.Scheduler.After(0.2, () => order.Add("cancelled")).Cancel();
        // One long frame makes both live timers due together. "late" was queued first, so the
        // order must come from the due times, 0.1 before 0.3.
        run.Runtime.Frame(0.5f);
        run.Frame();
        Assert.Equal(["early", "late"], order);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_others_due_in_that_frame_still_run()
    {
        using var run = new SdkRun();
        bool later = false;
        PlatformServices.Scheduler.After(0.1, () => throw new FormatException("bad callback"));
        PlatformServices.Scheduler.After(0.1, () => later = true);
        run.Frame();
        // SdkRun sets RethrowExceptions, so the failure surfaces from Frame, wrapped. The failing
        // callback was queued first, yet the other one has run by the time the exception gets out.
        var e = Assert.Throws<InvalidOperationException>(() => run.Runtime.Frame(0.2f));
        Assert.IsType<FormatException>(e.InnerException);
        Assert.True(later);
        Assert.True(run.Log.ContainsPart("bad callback"));
    }

    [Fact]
    public void The_driver_object_survives_scene_loads()
    {
        using var run = new SdkRun();
        run.Runtime.Content.AddScene("empty", """{"objects": []}""");
        bool fired = false;
        PlatformServices.Scheduler.After(0.2, () => fired = true);
        run.Frame();
        Assert.True(run.Runtime.LoadSceneNow("empty"));
        run.Advance(0.3);
        Assert.True(fired);
        Assert.NotNull(GameObject.Find(PlatformServices.ObjectName));
    }
}
