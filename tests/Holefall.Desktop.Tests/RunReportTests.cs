using System.Text.Json;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

public sealed class RunReportTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class per test, so each test gets its own runtime. Objects
    /// and log lines are created without naming it, yet the report built from it counts them.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// With no arguments it gives an empty set, for tests that do not look at frame times.
    /// </summary>
    private static FrameTimes Times(params double[] ms)
    {
        var t = new FrameTimes();
        foreach (var m in ms) t.Add(m);
        return t;
    }

    [Fact]
    public void Has_the_documented_shape()
    {
        _rt.Store.SetInt("lvl_num", 3);
        _rt.Store.SetString("UserId", "u-1");
        for (int i = 0; i < 60; i++) Log.Info($"line {i}");
        Log.Error("broken");
        _rt.Advance(0.5f);

        var json = RunReport.Build(_rt, Times(16, 17, 18), Times(1, 2, 3));
        // Round trip through text, as a reader of the file would see it.
        var r = JsonNode.Parse(json.ToJsonString())!.AsObject();

        // Half a second gives 30 frames, so Advance steps by a sixtieth of a second.
        Assert.Equal(30, (int)r["frames"]!);
        Assert.Equal(0.5, (double)r["seconds"]!, 3);
        Assert.Equal("Untitled", (string)r["scene"]!);
        Assert.Equal(17, (double)r["frameMs"]!["median"]!);
        Assert.Equal(18, (double)r["frameMs"]!["p99"]!);
        Assert.Equal(18, (double)r["frameMs"]!["max"]!);
        // An integer must stay a JSON number through the text round trip, not become a string.
        Assert.Equal(JsonValueKind.Number, r["store"]!["lvl_num"]!.GetValueKind());
        Assert.Equal(3, (int)r["store"]!["lvl_num"]!);
        Assert.Equal("u-1", (string)r["store"]!["UserId"]!);
        Assert.Equal(60, (int)r["log"]!["info"]!);
        Assert.Equal(1, (int)r["log"]!["error"]!);
        var last = r["log"]!["last"]!.AsArray();
        Assert.Equal(50, last.Count);
        Assert.Equal("[info] line 11", (string)last[0]!);
        Assert.Equal("[error] broken", (string)last[^1]!);
        Assert.NotNull(r["objects"]);
    }

    [Fact]
    public void Objects_count_active_objects_per_tag_when_the_level_keeps_no_count()
    {
        _ = new GameObject("a") { tag = "box" };
        _ = new GameObject("b") { tag = "box" };
        var child = new GameObject("c") { tag = "box" };
        var hidden = new GameObject("parent");
        // The child is itself still active but sits under an inactive parent, so it must not
        // count: two boxes, not three.
        child.transform.SetParent(hidden.transform);
        hidden.SetActive(false);
        _ = new GameObject("bomb") { tag = "bomb" };
        _ = new GameObject("plain");

        var objects = RunReport.Build(_rt, Times(), Times())["objects"]!.AsObject();

        // Keys come out as bomb, then box, although the boxes were made first; untagged objects
        // get no entry.
        Assert.Equal(["bomb", "box"], objects.Select(kv => kv.Key));
        Assert.Equal(2, (int)objects["box"]!["active"]!);
        Assert.Equal(0, (int)objects["box"]!["below"]!);
        Assert.Equal(1, (int)objects["bomb"]!["active"]!);
    }

    [Fact]
    public void Objects_come_from_the_level_count_when_there_is_one()
    {
        _ = new GameObject("a") { tag = "box" };
        // The tuples hold tag, active and below. The one live box is ignored in favour of the 4
        // passed in.
        var objects = RunReport.Build(_rt, Times(), Times(), [("box", 4, 6), ("bomb", 1, 0)])["objects"]!.AsObject();
        Assert.Equal(4, (int)objects["box"]!["active"]!);
        Assert.Equal(6, (int)objects["box"]!["below"]!);
        Assert.Equal(0, (int)objects["bomb"]!["below"]!);
    }

    [Fact]
    public void Write_creates_the_folder()
    {
        var path = Path.Combine(TestPaths.NewScratchDir("report"), "deep", "er", "r.json");
        RunReport.Write(path, RunReport.Build(_rt, Times(1), Times(1)));
        // The runtime was never advanced, so zero frames is a valid report.
        Assert.Equal(0, (int)JsonNode.Parse(File.ReadAllText(path))!["frames"]!);
    }

    /// <summary>
    /// No samples give zeros. An even count averages the two middle times: 1, 2, 3, 4 gives 2.5,
    /// while p99 takes rank ceil(3.96) = 4.
    /// </summary>
    [Theory]
    [InlineData(new double[0], 0, 0, 0)]
    [InlineData(new double[] { 5 }, 5, 5, 5)]
    [InlineData(new double[] { 4, 1, 3, 2 }, 2.5, 4, 4)]
    [InlineData(new double[] { 9, 1, 5 }, 5, 9, 9)]
    public void Frame_time_summary(double[] ms, double median, double p99, double max)
    {
        Assert.Equal((median, p99, max), Times(ms).Summary());
    }

    [Fact]
    public void P99_is_the_nearest_rank_so_one_slow_frame_in_200_does_not_count()
    {
        // The rank is ceil(0.99 * 200) = 198, which still falls among the 10 ms frames; the
        // maximum does show the slow one.
        var times = Enumerable.Repeat(10.0, 199).Append(500.0).ToArray();
        Assert.Equal(10, Times(times).Summary().P99);
        Assert.Equal(500, Times(times).Summary().Max);
    }

    /// <summary>
    /// A run longer than the figures kept one by one: keeping more costs no memory at all, the median and the
    /// 99th percentile stay those of the sorted figures to within a bin (half a percent), the maximum exact.
    /// Every frame kept grew a long headless run by about 41 bytes a frame.
    /// </summary>
    [Fact]
    public void A_long_run_is_summed_up_in_bounded_memory_and_to_within_a_bin()
    {
        // The least of a few runs: the runtime itself may allocate on this thread now and then (a method
        // compiled again mid-loop), which is no cost of keeping the times.
        var times = new FrameTimes();
        var all = new double[FrameTimes.Exact * 8];
        long allocated = long.MaxValue;
        for (int attempt = 0; attempt < 5 && allocated > 0; attempt++)
        {
            times = new FrameTimes();
            var random = new Random(7);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < all.Length; i++)
            {
                // Mostly steady frames around 16 ms, every hundredth a slow one, one very slow.
                double ms = i == 100_000 ? 5000 : i % 100 == 0 ? 40 + (random.NextDouble() * 20) : 15 + (random.NextDouble() * 2);
                times.Add(ms);
                all[i] = ms;
            }

            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
        var sorted = all.Order().ToArray();
        var (median, p99, max) = times.Summary();
        Assert.Equal(sorted[(sorted.Length / 2) - 1], median, sorted[sorted.Length / 2] * 0.006);
        Assert.Equal(sorted[(int)Math.Ceiling(0.99 * sorted.Length) - 1], p99, p99 * 0.006);
        Assert.Equal(5000, max);
        Assert.Equal(FrameTimes.Exact * 8, times.Count);
    }

    /// <summary>The phase times keep bins, not samples: their quantiles are the sorted samples' to within a bin.</summary>
    [Theory]
    [InlineData(0.5, 0.05)]
    [InlineData(0.99, 20)]
    public void Phase_quantiles_match_the_sorted_times_to_within_a_bin(double q, double rest)
    {
        var h = new TimeHistogram();
        var all = new List<double>();
        // Microseconds of an idle frame, milliseconds of a busy one, a spike of a second, and times that are no time.
        for (int i = 0; i < 1000; i++) all.Add(rest + (i % 97 * 0.37));
        all.AddRange([1000, 0, -1, double.NaN]);
        foreach (var t in all) h.Add(t);
        // Zero, negative and NaN times count as 0 rather than being dropped, so all 1004 samples
        // take part in the ranks and the mean.
        var sorted = all.Select(t => double.IsFinite(t) && t > 0 ? t : 0).Order().ToArray();
        // Nearest rank again: for 0.99 it is ceil(993.96) = 994, at index 993, below the
        // one-second spike at the end.
        double exact = sorted[(int)Math.Ceiling(q * sorted.Length) - 1];
        // The tolerance is a ratio, about 2 % either way, so it suits tiny and large times alike.
        Assert.InRange(h.Quantile(q), exact / 1.02, exact * 1.02);
        // The mean is held to six decimals, much tighter than the quantiles.
        Assert.Equal(sorted.Average(), h.Mean, 6);
        // An empty histogram answers 0 instead of failing.
        Assert.Equal(0, new TimeHistogram().Quantile(0.5));
    }

    /// <summary>
    /// A window's draw phase is split into the world, the smoothing's copy and the interface, each over the
    /// steady frames (a slow start-up frame left out, three slow copies of a hundred make the copy's p99);
    /// a run that drew nothing has no split at all.
    /// </summary>
    [Fact]
    public void The_draw_parts_cover_a_windows_steady_frames_and_a_run_without_a_window_has_none()
    {
        var window = new FramePerf();
        var headless = new FramePerf();
        for (int f = 0; f < FramePerf.SteadyFrom + 100; f++)
        {
            window.BeginFrame(f);
            headless.BeginFrame(f);
            double copy = f switch { 1 => 500, FramePerf.SteadyFrom + 7 or FramePerf.SteadyFrom + 40 or FramePerf.SteadyFrom + 90 => 15, _ => 2 };
            window.Phases(0.01, 0.1, 0.02, 1 + copy + 0.3, 10, 0);
            window.DrawParts(1, copy, 0.3);
            headless.Phases(0.01, 0.1, 0.02, 0, 0, 0);
            window.EndFrame();
            headless.EndFrame();
        }

        var parts = window.ToJson(_rt)["drawPartsMs"]!;
        Assert.InRange((double)parts["world"]!["median"]!, 0.98, 1.02);
        Assert.InRange((double)parts["smoothing"]!["median"]!, 1.96, 2.04);
        Assert.InRange((double)parts["smoothing"]!["p99"]!, 14.7, 15.3);
        Assert.InRange((double)parts["smoothing"]!["mean"]!, 2.38, 2.41);
        Assert.InRange((double)parts["interface"]!["p99"]!, 0.29, 0.31);
        Assert.Null(headless.ToJson(_rt)["drawPartsMs"]);
    }

    /// <summary>The wait for background work is a mean over the steady frames, not over the frames that waited.</summary>
    [Fact]
    public void The_wait_is_a_mean_over_steady_frames_and_counts_the_frames_that_waited()
    {
        var perf = new FramePerf();
        for (int f = 0; f < FramePerf.SteadyFrom + 100; f++)
        {
            perf.BeginFrame(f);
            // A start-up wait is left out; of the steady frames two wait, 3 ms and 7 ms.
            double waited = f switch { 1 => 500, FramePerf.SteadyFrom + 10 => 3, FramePerf.SteadyFrom + 50 => 7, _ => 0 };
            perf.Phases(0.01, 0.1, 0.02 + waited, 0, 0, 0, waited);
            perf.EndFrame();
        }

        var wait = perf.ToJson(_rt)["waitMs"]!;
        Assert.Equal(0.1, (double)wait["mean"]!, 6);
        Assert.Equal(2, (long)wait["frames"]!);
    }

    /// <summary>The steady speed counts game time from the steady frames on; the whole run's speed counts all of it.</summary>
    [Fact]
    public void The_steady_speed_leaves_out_the_game_time_before_the_steady_frames()
    {
        var perf = new FramePerf();
        // A second of game time passes before the steady frames, none during them.
        _rt.Advance(1f);
        for (int f = 0; f < FramePerf.SteadyFrom + 10; f++)
        {
            perf.BeginFrame(f, _rt.Clock.Time);
            perf.Phases(0.01, 0.1, 0.02, 0, 0, 0);
            perf.EndFrame();
        }

        var json = perf.ToJson(_rt);
        Assert.Equal(0, (double)json["steadySpeed"]!);
        Assert.True((double)json["speed"]! > 0);
        Assert.True((double)json["processorSeconds"]! > 0);
    }

    /// <summary>
    /// Frames held while a scene builds are loading: their wall time leaves the steady speed, from the
    /// steady frames on only. An hour held before them changes nothing; an hour held among them leaves
    /// no play time to divide by.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(FramePerf.SteadyFrom + 5, false)]
    public void Frames_held_for_a_scene_build_are_left_out_of_the_steady_speed(int heldAt, bool counted)
    {
        var perf = new FramePerf();
        for (int f = 0; f < FramePerf.SteadyFrom + 10; f++)
        {
            perf.BeginFrame(f, _rt.Clock.Time);
            if (f == heldAt) perf.Held(System.Diagnostics.Stopwatch.Frequency * 3600);
            _rt.Frame();
            perf.EndFrame();
        }

        double steady = (double)perf.ToJson(_rt)["steadySpeed"]!;
        if (counted) Assert.True(steady > 0, $"steady speed {steady}");
        else Assert.Equal(0, steady);
    }
}
