using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>An unhandled exception leaves a report, the replay so far and the saves; the next start says so once.</summary>
[Collection(ChildProcessCollection.Crash)]
public sealed class CrashReportTests
{
    private readonly string _dir = TestPaths.NewScratchDir("crash");

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Theory]
    [InlineData("400", "test-crash")]
    [InlineData("main:400", "main")]
    public void A_crash_leaves_a_report_and_a_replay_that_reaches_the_same_frame(string at, string thread)
    {
        var data = Path.Combine(_dir, thread);
        var run = HolefallProcess.Run(
            ["--headless", "--deterministic", "--level", "2", "--autoplay", "--data-dir", data, "--endpoint", DeadEndpoint.Url(), "--test-crash", at],
            NoDisplay);
        Assert.NotEqual(0, run.ExitCode);

        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Contains($"a report is in {report}", run.Errors, StringComparison.Ordinal);
        var text = File.ReadAllText(report);
        var lines = text.Split('\n');
        long frame = long.Parse(lines.Single(l => l.StartsWith("Frame: ", StringComparison.Ordinal))[7..], System.Globalization.CultureInfo.InvariantCulture);
        // A worker's crash stops the loop within a few frames; the main thread's at once.
        Assert.InRange(frame, 400, 420);
        Assert.Contains("Scene: 2", text, StringComparison.Ordinal);
        Assert.Contains($"Thread: {thread}", text, StringComparison.Ordinal);
        Assert.Contains("Version: 1.", text, StringComparison.Ordinal);
        Assert.Contains("Platform: ", text, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: Crash forced by --test-crash", text, StringComparison.Ordinal);
        Assert.Contains("Command line: --headless", text, StringComparison.Ordinal);

        // Nothing of the run is lost: the store has the level asked for, the outbox the run's events (none could be sent).
        Assert.Contains("\"lvl_num\": 2", File.ReadAllText(Path.Combine(data, "store.json")), StringComparison.Ordinal);
        var outbox = string.Concat(Directory.GetFiles(Path.Combine(data, "outbox")).Select(File.ReadAllText));
        Assert.Contains("\"en\":\"level_start\"", outbox, StringComparison.Ordinal);

        var replay = Path.ChangeExtension(report, ".replay");
        var replayReport = Path.Combine(_dir, thread + ".json");
        var replayed = HolefallProcess.Run(["--replay", replay, "--report", replayReport], NoDisplay);
        Assert.True(replayed.ExitCode == 0, replayed.Errors);
        var r = JsonNode.Parse(File.ReadAllText(replayReport))!;
        Assert.Equal(frame, (long)r["frames"]!);
        Assert.Equal("2", (string)r["scene"]!);

        // The next start says where the report is, once.
        var next = HolefallProcess.Run(["--headless", "--frames", "5", "--data-dir", data], NoDisplay);
        Assert.Contains($"The last run stopped with a fault; its report is {report}", next.Output, StringComparison.Ordinal);
        var after = HolefallProcess.Run(["--headless", "--frames", "5", "--data-dir", data], NoDisplay);
        Assert.DoesNotContain("stopped with a fault", after.Output, StringComparison.Ordinal);
    }
}
