using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Holefall.Tests;
using Xunit.Abstractions;

namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// The proof that every level can be won: the autopilot plays each one from a fresh install,
/// headless, through the boot screen as a player would, three times with different seeds, and must
/// win every time within the level's own time limit without swallowing a bomb, and every box and
/// gem stays in the camera's view of the virtual 540×960 screen from the level's start to its end.
/// The runs go side by side in processes of their own.
/// </summary>
/// <remarks>
/// Deterministic runs: a level's outcome for a seed is the same on every run of the same build, so
/// the proof does not flicker with the thread timing of a busy machine; a change that breaks a level
/// for a seed breaks it every time. Three seeds, because one play can be lucky: a level that only
/// some plays can finish is what a player meets as a level that cannot be finished.
/// </remarks>
[Collection(ChildProcessCollection.LevelProof)]
public sealed class LevelProofTests(ITestOutputHelper output)
{
    public const int LastLevel = HostOptions.LastLevel;

    // Game seconds a run may spend besides the level itself: boot, consent, the start menu.
    private const double BootSeconds = 8;

    /// <summary>Longest a box may sit over the opening of a still hole: more is a pile jammed over it.</summary>
    public const double MostStuck = 2;

    /// <summary>The seeds each level is played with.</summary>
    public static readonly int[] Seeds = [1, 2, 3];

    // Many short runs side by side: physics on each run's main thread alone (worker threads only wait
    // for each other on a full machine) and no profile-guided second compilation (a short run spends
    // much of its time compiling). The outcomes are the same; the processor time about a third.
    private static readonly Dictionary<string, string?> Quick = new() { ["DOTNET_TieredPGO"] = "0" };

    [Fact]
    public void The_autopilot_wins_every_level_with_every_seed_within_its_time_limit_swallows_no_bomb_and_sees_every_box_and_gem()
    {
        var runs = Enumerable.Range(0, LastLevel + 1)
            .SelectMany(n => Seeds.Select(seed => (Level: n, Seed: seed, Limit: TimeLimit(n))))
            .ToList();
        var failures = new ConcurrentBag<string>();
        var played = new ConcurrentBag<(int Level, int Seed, string Summary)>();
        var clock = Stopwatch.StartNew();

        // The longest levels start first, so the last to finish is not a long one started late. Two plays a
        // core: each also waits on its own (the first answer from the network, outbox writes, the quit's
        // second try at the dead endpoint a tenth of a second later), and its neighbour uses that time.
        Parallel.ForEach(
            runs.OrderByDescending(r => r.Limit),
            new ParallelOptions { MaxDegreeOfParallelism = 2 * Environment.ProcessorCount },
            r =>
            {
                var (fault, summary) = Play(r.Level, r.Seed, r.Limit);
                played.Add((r.Level, r.Seed, summary));
                if (fault is not null) failures.Add($"level {r.Level}, seed {r.Seed}: {fault}");
            });

        output.WriteLine($"{LastLevel + 1} levels, {runs.Count} plays in {clock.Elapsed.TotalSeconds:F1} s of wall time");
        foreach (var (_, _, line) in played.OrderBy(p => p.Level).ThenBy(p => p.Seed)) output.WriteLine(line);
        Assert.True(failures.IsEmpty, string.Join("\n", failures.OrderBy(f => f, StringComparer.Ordinal)));
    }

    private static double TimeLimit(int level)
    {
        var file = Path.Combine(TestPaths.Content, "scenes", "levels", $"{level}.json");
        Assert.True(File.Exists(file), $"level {level} has no file");
        var limit = JsonNode.Parse(File.ReadAllText(file), documentOptions: new() { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })?["timeLimit"];
        Assert.True(limit is not null, $"level {level} has no time limit");
        return (double)limit;
    }

    private static (string? Fault, string Summary) Play(int level, int seed, double limit)
    {
        var dir = TestPaths.NewScratchDir($"proof-{level}-{seed}");
        var report = Path.Combine(dir, "report.json");
        string frames = ((int)((limit + BootSeconds) * 60)).ToString(CultureInfo.InvariantCulture);
        var run = HolefallProcess.Run(
            [
                "--headless", "--deterministic", "--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay", "1", "--frames", frames,
                "--seed", seed.ToString(CultureInfo.InvariantCulture), "--single-thread",
                "--data-dir", Path.Combine(dir, "data"), "--endpoint", DeadEndpoint.Url(), "--report", report,
            ],
            Quick,
            timeoutSeconds: 600);
        if (run.ExitCode != 0 || !File.Exists(report)) return ($"the run failed (exit {run.ExitCode}): {run.Errors}", $"level {level}, seed {seed}: no report");

        var r = JsonNode.Parse(File.ReadAllText(report))!;
        var first = r["levels"]!.AsArray().FirstOrDefault();
        string result = (string?)first?["result"] ?? "not played";
        double seconds = (double?)first?["seconds"] ?? 0;
        int boxes = (int?)first?["boxes"] ?? 0;
        int bombs = (int?)r["objects"]?["bomb"]?["below"] ?? 0;
        double wall = (double?)r["perf"]?["wallSeconds"] ?? 0;
        double stuck = (double?)r["stuck"] ?? double.NaN;
        int? offscreen = (int?)r["offscreen"];
        string summary = $"level {level}, seed {seed}: {result} in {seconds:F1} s of {limit} s, {boxes} boxes, {bombs} bombs swallowed, stuck {stuck:F2} s, {offscreen} out of view at most, {wall:F1} s of wall time";

        if (first is null || (int?)first["level"] != level) return ($"the autopilot did not play it ({r["levels"]?.ToJsonString()}; last log lines: {r["log"]?["last"]?.ToJsonString()})", summary);
        if (bombs > 0) return ($"{bombs} bomb(s) swallowed; {summary}", summary);
        if (result != "won") return ($"{result}, not won; {summary}", summary);
        if (seconds > limit) return ($"won in {seconds:F1} s, over its time limit of {limit} s", summary);
        if (!(stuck <= MostStuck)) return ($"a box sat {stuck:F2} s over the opening of the still hole (at most {MostStuck} s); {summary}", summary);
        if (offscreen != 0) return ($"{offscreen?.ToString(CultureInfo.InvariantCulture) ?? "no count of"} boxes and gems outside the view in one frame; {summary}", summary);
        return (null, summary);
    }
}
