using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The real program, run without a window.</summary>
public sealed class HeadlessRunTests
{
    private readonly string _dir = TestPaths.NewScratchDir("headless");

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Runs_the_boot_scene_for_the_frames_asked_and_reports_them()
    {
        var report = Path.Combine(_dir, "out", "r.json");
        var run = HolefallProcess.Run(["--headless", "--frames", "30", "--report", report, "--data-dir", Path.Combine(_dir, "data")], NoDisplay);

        Assert.True(run.ExitCode == 0, run.Errors);
        var r = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(30, (int)r["frames"]!);
        Assert.Equal(0.5, (double)r["seconds"]!, 3);
        Assert.Equal("boot", (string)r["scene"]!);
        Assert.True((double)r["frameMs"]!["max"]! >= (double)r["frameMs"]!["median"]!);
        Assert.NotNull(r["store"]!.AsObject());
        Assert.NotNull(r["log"]!["last"]!.AsArray());
        Assert.NotNull(r["objects"]!.AsObject());
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_and_exits_1()
    {
        var run = HolefallProcess.Run(["--frames", "1", "--data-dir", Path.Combine(_dir, "data")], NoDisplay);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("no display found (DISPLAY is not set)", run.Errors);
        Assert.Contains("--headless", run.Errors);
    }

    [Fact]
    public void A_bad_script_line_stops_the_run_with_exit_2_naming_the_line()
    {
        var script = Path.Combine(_dir, "in.txt");
        File.WriteAllText(script, "0.5 down 540 1500\n0.6 wiggle\n");
        var run = HolefallProcess.Run(["--headless", "--frames", "5", "--input", script], NoDisplay);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains($"{script} line 2: unknown action 'wiggle'", run.Errors);
    }

    [Fact]
    public void A_bad_level_is_exit_2()
    {
        var run = HolefallProcess.Run(["--headless", "--level", "60"], NoDisplay);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--level must be a level number from 0 to 59", run.Errors);
    }

    [Fact]
    public void An_unwritable_data_directory_costs_one_error_line_and_the_game_runs_on()
    {
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var report = Path.Combine(_dir, "r.json");
        var run = HolefallProcess.Run(["--headless", "--frames", "10", "--report", report, "--data-dir", Path.Combine(blocker, "data")], NoDisplay);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal(10, (int)JsonNode.Parse(File.ReadAllText(report))!["frames"]!);
    }
}
