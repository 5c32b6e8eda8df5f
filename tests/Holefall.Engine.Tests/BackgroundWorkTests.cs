/*
 * Checks that frames of a runtime on a virtual clock wait for background work, so its results
 * arrive on a predictable frame whatever the machine's load. Work enters through rt.Background,
 * either from a scene load or from Track with a kind and a time limit. Each Frame call then blocks
 * until the work of the awaited kinds is finished or past its limit. The tests read Pending, the
 * wait counters, the clock and the log to see what a frame did.
 */
namespace Holefall.Engine.Tests;

/// <summary>A run on a virtual clock waits for the work the game started, so results land on a fixed frame.</summary>
public sealed class BackgroundWorkTests
{
    /// <summary>A scene big enough that parsing it takes far longer than a frame of an empty runtime.</summary>
    private static string BigScene()
    {
        // With two dollar signs, {{i}} inserts the number and single braces stay literal JSON.
        var objects = Enumerable.Range(0, 3000).Select(i => $$"""{"name":"O{{i}}","position":[{{i}},0,0]}""");
        return """{"objects":[""" + string.Join(",", objects) + """,{"name":"Last"}]}""";
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void A_background_scene_load_replaces_the_scene_two_frames_after_it_was_asked_for(int busyThreads)
    {
        using var rt = new Runtime(new RuntimeOptions { WaitForBackgroundWork = BackgroundWait.SceneLoads });
        rt.Content.AddScene("big", BigScene());
        // Other threads keep the cores busy, as a loaded machine does: it must not change the frame.
        bool stop = false;
        // The threads spin until stop is set; Volatile makes sure they see the change.
        var burners = Enumerable.Range(0, busyThreads).Select(_ => new Thread(() => { while (!Volatile.Read(ref stop)) Thread.SpinWait(1000); })).ToList();
        burners.ForEach(t => t.Start());
        try
        {
            rt.Frame();
            var op = SceneManager.LoadSceneAsync("big");
            var progress = new List<float>();
            for (int i = 0; i < 2; i++)
            {
                rt.Frame();
                progress.Add(op.progress);
            }

            Assert.True(op.isDone, $"not switched after two frames (progress {string.Join(", ", progress)})");
            // The first frame ends with the scene loaded but not switched, at 0.9; the second
            // switches it and reports 1.
            Assert.Equal([0.9f, 1f], progress);
            Assert.Equal("big", rt.ActiveScene.name);
            Assert.Equal(0, rt.Background.Pending);
        }
        finally
        {
            // In finally, so that a failed assertion cannot leave the threads spinning: they are
            // foreground threads and would keep the process alive.
            Volatile.Write(ref stop, true);
            burners.ForEach(t => t.Join());
        }
    }

    [Fact]
    public void A_frame_waits_for_tracked_work_and_sees_what_it_posted_to_the_main_thread()
    {
        using var rt = new Runtime(new RuntimeOptions { WaitForBackgroundWork = BackgroundWait.All });
        // Frames with nothing in flight do not wait, nor count as waiting.
        rt.Frame();
        rt.Frame();
        Assert.Equal((0L, 0L), (rt.Background.WaitTicks, rt.Background.WaitedFrames));
        long seenOnFrame = -1;
        // The post happens inside the task, so once the task is complete the callback is already
        // queued. The frame that waited can therefore run it.
        var work = Task.Run(() =>
        {
            Thread.Sleep(150);
            rt.MainThread.Post(() => seenOnFrame = rt.Clock.FrameCount);
        });
        rt.Background.Track(work, "the test's work", BackgroundKind.Network, 30);

        rt.Frame();
        rt.Frame();

        // Two frames ran before the work began, so the third is the one that waits and sees the
        // result. Without the wait it would be over long before the 150 ms sleep.
        Assert.Equal(3, seenOnFrame);
        // Four frames make 4/60 s: the real time spent waiting does not move the virtual clock.
        Assert.Equal(4f / 60f, rt.Clock.RealTime, 5);
        Assert.Equal(1, rt.Background.WaitedFrames);
        Assert.True(rt.Background.WaitTicks > 0);
    }

    [Theory]
    [InlineData(BackgroundWait.None, BackgroundKind.SceneLoad, false)]
    [InlineData(BackgroundWait.None, BackgroundKind.Network, false)]
    [InlineData(BackgroundWait.SceneLoads, BackgroundKind.SceneLoad, true)]
    [InlineData(BackgroundWait.SceneLoads, BackgroundKind.Network, false)]
    [InlineData(BackgroundWait.All, BackgroundKind.SceneLoad, true)]
    [InlineData(BackgroundWait.All, BackgroundKind.Network, true)]
    public void Only_the_kinds_the_run_waits_for_hold_a_frame(BackgroundWait wait, BackgroundKind kind, bool held)
    {
        using var rt = new Runtime(new RuntimeOptions { WaitForBackgroundWork = wait });
        var gate = new TaskCompletionSource();
        rt.Background.Track(gate.Task, "gated work", kind, 30);

        // Work of a kind that is not awaited is not counted as pending, even while it is still
        // running.
        Assert.Equal(held ? 1 : 0, rt.Background.Pending);
        Assert.Equal(held, rt.Background.WaitsFor(kind));
        // The gate must open before the frame, or a held frame would block until the limit.
        gate.SetResult();
        rt.Frame();
        Assert.Equal(0, rt.Background.Pending);
    }

    [Fact]
    public void Work_past_its_limit_stops_holding_the_frame_with_one_error_line()
    {
        using var rt = new Runtime(new RuntimeOptions { WaitForBackgroundWork = BackgroundWait.All });
        var never = new TaskCompletionSource();
        // This task never completes, so only the short limit can end the wait.
        rt.Background.Track(never.Task, "the answer from http://example.invalid/", BackgroundKind.Network, 0.05);

        rt.Frame();
        rt.Frame();

        Assert.Equal(2, rt.Clock.FrameCount);
        // Two frames but one error: the first gives the work up, and the second no longer waits
        // for it. The text is compared only up to "after", since the measured time varies.
        Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Still waiting for the answer from http://example.invalid/ after", StringComparison.Ordinal));
        Assert.Equal(0, rt.Background.Pending);
    }
}
