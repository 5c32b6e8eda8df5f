/*
 * Each test starts the program as a child process with the display variables removed, then checks
 * its exit code together with its JSON report or its error output. The runs that should succeed
 * cover the boot scene, a scripted fresh install and an unwritable data directory; the refused
 * ones expect exit 1 for a missing display and exit 2 for bad input. FreshInstall carries the
 * scripted runs and gives each label its own directory, which lets two of them run at the same
 * time.
 */
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The real program, run without a window.</summary>
[Collection(ChildProcessCollection.HeadlessRun)]
public sealed class HeadlessRunTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs once per test.
    /// </summary>
    private readonly string _dir = TestPaths.NewScratchDir("headless");

    /// <summary>
    /// A null value makes HolefallProcess.Run remove the variable, so a developer's own desktop
    /// session does not leak into the child process.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Runs_the_boot_scene_for_the_frames_asked_and_reports_them()
    {
        // The test does not create the "out" folder, so the program has to do so to write its
        // report.
        var report = Path.Combine(_dir, "out", "r.json");
        var run = HolefallProcess.Run(["--headless", "--frames", "30", "--report", report, "--data-dir", Path.Combine(_dir, "data")], NoDisplay);

        Assert.True(run.ExitCode == 0, run.Errors);
        var r = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(30, (int)r["frames"]!);
        // 30 frames of 1/60 s each, compared to three decimals.
        Assert.Equal(0.5, (double)r["seconds"]!, 3);
        Assert.Equal("boot", (string)r["scene"]!);
        Assert.True((double)r["frameMs"]!["max"]! >= (double)r["frameMs"]!["median"]!);
        Assert.NotNull(r["store"]!.AsObject());
        Assert.NotNull(r["log"]!["last"]!.AsArray());
        Assert.NotNull(r["objects"]!.AsObject());
    }

    /// <summary>A fresh install: consent answered at 1 s, play past the tutorial, then a finger drags the hole up through the crates.</summary>
    private static string FreshInstallScript()
    {
        // The invariant culture keeps the decimal point in the times on any machine. The 60 moves
        // run from "2.75 move 569 1490" to "5.70 move 460 900": 10 pixels up each 0.05 s, swaying
        // at most 150 to either side. The finger is never lifted.
        var sb = new System.Text.StringBuilder("1.00 press ConsentAccept\n2.50 press Play\n2.60 press CloseTutorial\n2.70 down 540 1500\n");
        for (int i = 1; i <= 60; i++)
            sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{2.7 + (i * 0.05):F2} move {540 + (int)(150 * Math.Sin(i * 0.2))} {1500 - (i * 10)}\n");
        return sb.ToString();
    }

    /// <summary>
    /// Runs the script headless with a data directory of the label's own that does not exist yet,
    /// which is what makes the install fresh. Labels used within one test must differ, or the runs
    /// would share files.
    /// </summary>
    private JsonNode FreshInstall(string label, int frames, params string[] extra)
    {
        var dir = Path.Combine(_dir, label);
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "in.txt");
        File.WriteAllText(script, FreshInstallScript());
        var report = Path.Combine(dir, "r.json");
        var run = HolefallProcess.Run(
            ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--input", script, "--report", report,
             "--data-dir", Path.Combine(dir, "data"), "--endpoint", DeadEndpoint.Url(), "--track", "Hole", .. extra],
            NoDisplay);
        Assert.True(run.ExitCode == 0, run.Errors);
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    [Fact]
    public void A_fresh_install_whose_consent_is_answered_reaches_level_0_as_soon_as_the_sdks_are_ready()
    {
        // Consent at 1 s, the ad SDK ready 1.2 s later: the level is up a few frames after, long before the 10 s limit.
        var r = FreshInstall("ready", frames: 150);
        // 150 frames are 2.5 s of game time, so the 2.2 s that consent and the SDK take leave
        // about 18 frames for the level to come up.
        Assert.Equal("0", (string)r["scene"]!);
        var log = r["log"]!["last"]!.AsArray().Select(l => (string)l!).ToList();
        // The space after the name keeps longer event names that begin the same way from matching.
        Assert.Single(log, l => l.Contains("Send event: app_init ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains("CV:", StringComparison.Ordinal));
    }

    /// <summary>
    /// 480 frames are 8 s of game time, which takes in the whole drag, whose last move is at 5.70
    /// s.
    /// </summary>
    [Fact]
    public async Task A_deterministic_fresh_install_repeats_from_the_first_frame_of_the_boot_scene()
    {
        // Side by side, so each run has a busy machine beside it.
        var runs = await Task.WhenAll(new[] { "one", "two" }.Select(label => Task.Run(() => FreshInstall(label, 480, "--deterministic"))));

        var first = runs[0];
        Assert.Equal("0", (string)first["scene"]!);
        // Without this check, two runs in which the drag did nothing would also agree.
        Assert.True((int)first["objects"]!["box"]!["below"]! > 0, $"the drag should have swallowed crates: {first["objects"]}");
        // Only game state is compared, as exact JSON text; wall-clock figures such as frameMs
        // differ from run to run.
        foreach (var key in new[] { "scene", "objects", "tracked" })
            Assert.Equal(first[key]!.ToJsonString(), runs[1][key]!.ToJsonString());
    }

    [Fact]
    public void Without_a_display_a_window_run_says_so_and_exits_1()
    {
        // Leaving out --headless is what asks for a window here.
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
        // Levels run from 0 to 59, so 60 is the first number out of range.
        var run = HolefallProcess.Run(["--headless", "--level", "60"], NoDisplay);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--level must be a level number from 0 to 59", run.Errors);
    }

    [Fact]
    public void An_unwritable_data_directory_costs_one_error_line_and_the_game_runs_on()
    {
        // A path below an ordinary file cannot be created as a directory whatever the user's
        // permissions, so this also holds for a test run as root. The report goes outside it and
        // can still be written.
        var blocker = Path.Combine(_dir, "a-file");
        File.WriteAllText(blocker, "");
        var report = Path.Combine(_dir, "r.json");
        var run = HolefallProcess.Run(["--headless", "--frames", "10", "--report", report, "--data-dir", Path.Combine(blocker, "data")], NoDisplay);

        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.Equal(10, (int)JsonNode.Parse(File.ReadAllText(report))!["frames"]!);
    }
}
