/*
 * Checks NimbusApp's dependency check and the ContinueWithOnMainThread extension that game code
 * uses to get back to the main thread. The check is timed by the runtime's clock, so it ends only
 * while the test runs frames. A continuation is queued wherever its task ends and runs inside a
 * later Runtime.Frame, on the thread that calls it. Each test therefore has an SdkRun alive and
 * compares what has run before and after a frame.
 */
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Nimbus;

public sealed class NimbusAppTests
{
    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableUpdateRequired)]
    public void The_dependency_check_ends_after_its_delay_with_the_configured_status(DependencyStatus status)
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Nimbus.DependencyStatus = status;
            c.Nimbus.DependencyCheckDelay = 0.8;
        });
        var task = NimbusApp.CheckAndFixDependenciesAsync();
        // 0.75 s stops just short of the 0.8 s delay, and the further 0.1 s passes it, so both an
        // early and a late end are caught.
        run.Advance(0.75);
        Assert.False(task.IsCompleted);
        run.Advance(0.1);
        Assert.True(task.IsCompletedSuccessfully);
        Assert.Equal(status, SdkRun.ResultOf(task));
        Assert.Equal(status == DependencyStatus.Available, NimbusApp.IsAvailable);
        Assert.Same(NimbusApp.DefaultInstance, NimbusApp.DefaultInstance);
    }

    [Fact]
    public void A_main_thread_continuation_runs_on_the_frame_after_the_task_ends_never_inside_the_call()
    {
        using var run = new SdkRun(configure: c => c.Nimbus.DependencyCheckDelay = 0.5);
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(long Frame, int Thread, DependencyStatus Status)>();
        long endedOnFrame = -1;
        var task = NimbusApp.CheckAndFixDependenciesAsync();
        // ExecuteSynchronously runs this on the spot as the task ends, so it notes the very frame
        // of the ending; the other continuation is measured against it.
        _ = task.ContinueWith(_ => endedOnFrame = run.Runtime.Clock.FrameCount, TaskContinuationOptions.ExecuteSynchronously);
        task.ContinueWithOnMainThread(t => seen.Add((run.Runtime.Clock.FrameCount, Environment.CurrentManagedThreadId, SdkRun.ResultOf(t))));

        run.RunUntil(() => seen.Count > 0);
        Assert.Equal(endedOnFrame + 1, seen[0].Frame);
        Assert.Equal(mainThread, seen[0].Thread);
        Assert.Equal(DependencyStatus.Available, seen[0].Status);

        // Already finished: still not inside the call, but on the next frame.
        bool ran = false;
        task.ContinueWithOnMainThread(_ => ran = true);
        Assert.False(ran);
        run.Frame();
        Assert.True(ran);
    }

    [Fact]
    public void A_task_ended_off_the_main_thread_continues_on_it()
    {
        using var run = new SdkRun();
        int mainThread = Environment.CurrentManagedThreadId;
        var tcs = new TaskCompletionSource<int>();
        int? ranOn = null;
        var continued = tcs.Task.ContinueWithOnMainThread(_ => ranOn = Environment.CurrentManagedThreadId);
        var worker = new Thread(() => tcs.SetResult(1));
        worker.Start();
        worker.Join();
        // The task has ended by now, since the worker was joined, yet nothing has run: the
        // continuation waits for a frame instead of using the worker's thread.
        Assert.Null(ranOn);
        run.Frame();
        Assert.Equal(mainThread, ranOn);
        Assert.True(continued.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_faulted_task_still_reaches_its_continuation_and_a_throwing_continuation_is_reported()
    {
        using var run = new SdkRun();
        var failed = Task.FromException(new InvalidOperationException("boom"));
        Task? seen = null;
        failed.ContinueWithOnMainThread(t => seen = t);
        var throwing = Task.CompletedTask.ContinueWithOnMainThread(_ => throw new FormatException("bad"));
        // SdkRun sets RethrowExceptions, so the frame throws what a continuation threw, wrapped in
        // an InvalidOperationException. The inner type matters: "boom" is an
        // InvalidOperationException too, and only the FormatException shows that the throwing
        // continuation was the one reported.
        var e = Assert.Throws<InvalidOperationException>(run.Frame);
        Assert.IsType<FormatException>(e.InnerException);
        Assert.True(seen!.IsFaulted);
        // The exception also ends up in the task that ContinueWithOnMainThread returned, so a
        // caller who holds that task can see the failure.
        Assert.True(throwing.IsFaulted);
    }
}
