/*
 * Runs the game in child processes, once to record a session and once more to play the recording
 * back, and compares the JSON reports the two runs write. A recording run leaves its session at
 * replays/last.replay under its data folder; Replay hands that file to a second process and parses
 * its report, and AssertSameOutcome holds the two against each other. The last test feeds in
 * malformed files instead and looks at the exit code and the error text.
 */
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>A run recorded by the program plays back headless, in another process, to the same outcome.</summary>
[Collection(ChildProcessCollection.Replay)]
public sealed class ReplayTests
{
    private readonly string _dir = TestPaths.NewScratchDir("replay");

    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>What a replay must reproduce: the levels with their results, boxes and gems, the stored values, the frames and the scene.</summary>
    internal static void AssertSameOutcome(JsonNode recorded, JsonNode replayed)
    {
        // Compared as JSON text, so the order of properties and the way numbers are written must
        // match as well as the values.
        Assert.Equal(recorded["levels"]!.ToJsonString(), replayed["levels"]!.ToJsonString());
        Assert.Equal(recorded["store"]!.ToJsonString(), replayed["store"]!.ToJsonString());
        Assert.Equal((long)recorded["frames"]!, (long)replayed["frames"]!);
        Assert.Equal((string)recorded["scene"]!, (string)replayed["scene"]!);
    }

    /// <summary>
    /// The label must differ from the recording's report name, since both land in _dir: with
    /// "window" here the replay would overwrite window.json.
    /// </summary>
    private JsonNode Replay(string file, string label)
    {
        var report = Path.Combine(_dir, label + ".json");
        var run = HolefallProcess.Run(["--replay", file, "--report", report], NoDisplay);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    [Fact]
    public void A_window_session_of_the_autopilot_in_real_time_replays_headless_to_the_same_levels_and_stored_values()
    {
        // Real time: frames as long as the machine made them, recorded one by one, with its wall clock.
        var data = Path.Combine(_dir, "window");
        var report = Path.Combine(_dir, "window.json");
        using var display = new XvfbDisplay();
        var run = HolefallProcess.Run(
            ["--level", "1", "--autoplay", "1", "--report", report, "--data-dir", data, "--endpoint", DeadEndpoint.Url()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name }, timeoutSeconds: 180, realTime: true);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var recorded = JsonNode.Parse(File.ReadAllText(report))!;
        // Two runs that both stopped early would agree as well, so the recording must first be
        // shown to hold a won level.
        Assert.Equal("won", (string)recorded["levels"]![0]!["result"]!);

        var replayed = Replay(Path.Combine(data, "replays", "last.replay"), "window-replayed");
        AssertSameOutcome(recorded, replayed);
        // A fresh folder's player id is made in the run and handed to its replay, so even it agrees.
        Assert.False(string.IsNullOrEmpty((string?)replayed["store"]!["UserId"]));
    }

    [Fact]
    public void A_replay_leaves_the_players_saves_and_last_replay_alone()
    {
        var data = Path.Combine(_dir, "headless");
        var report = Path.Combine(_dir, "headless.json");
        var run = HolefallProcess.Run(["--headless", "--deterministic", "--level", "0", "--frames", "400", "--autoplay", "--report", report, "--data-dir", data], NoDisplay);
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var last = Path.Combine(data, "replays", "last.replay");
        var store = File.ReadAllText(Path.Combine(data, "store.json"));
        // Read before the replay, which is given this very file from inside the player's folder: a
        // replay that recorded itself over it would show as changed bytes.
        var lastBefore = File.ReadAllBytes(last);

        AssertSameOutcome(JsonNode.Parse(File.ReadAllText(report))!, Replay(last, "headless-replayed"));
        Assert.Equal(store, File.ReadAllText(Path.Combine(data, "store.json")));
        Assert.Equal(lastBefore, File.ReadAllBytes(last));
    }

    [Theory]
    [InlineData("", "is not a Holefall replay")]
    [InlineData("holefall-replay 1\n[1, 2]\n", "line 2 is not a JSON object")]
    [InlineData("holefall-replay 1\n{}\n0.016 q\n0.016\n", "line 3 is not a frame")]
    public void A_file_that_is_no_replay_is_refused_with_its_fault(string text, string message)
    {
        var file = Path.Combine(_dir, "bad.replay");
        File.WriteAllText(file, text);
        var run = HolefallProcess.Run(["--replay", file], NoDisplay);
        Assert.Equal(HostCommandLine.UsageError, run.ExitCode);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
    }
}
