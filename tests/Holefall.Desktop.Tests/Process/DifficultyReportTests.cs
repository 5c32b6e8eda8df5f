using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The difficulty report end to end: child runs of the program, the table, the chart, the same plays for the same seeds.</summary>
[Collection(ChildProcessCollection.Difficulty)]
public sealed class DifficultyReportTests
{
    [Fact]
    public void It_plays_each_level_per_skill_and_seed_and_writes_the_same_table_for_the_same_seeds()
    {
        var dir = TestPaths.NewScratchDir("difficulty");
        string[] Args(string stem) => ["--difficulty", Path.Combine(dir, stem + ".json"), "--difficulty-levels", "1", "--difficulty-skills", "casual,expert", "--difficulty-runs", "2", "--difficulty-jobs", "4"];

        var first = HolefallProcess.Run(Args("a"), timeoutSeconds: 300);
        Assert.True(first.ExitCode == 0, first.Output + first.Errors);
        var second = HolefallProcess.Run(Args("b"), timeoutSeconds: 300);
        Assert.True(second.ExitCode == 0, second.Output + second.Errors);

        var a = JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "a.json")))!;
        Assert.Equal(["casual", "expert"], a["rows"]!.AsArray().Select(r => (string)r!["skill"]!));
        Assert.All(a["rows"]!.AsArray(), r => Assert.Equal(2, (int)r!["runs"]!));
        var plays = a["plays"]!.AsArray();
        Assert.Equal(4, plays.Count);
        Assert.All(plays, p => Assert.Contains((string)p!["result"]!, new[] { "won", "lost", "unfinished" }));
        // Deterministic runs: the same seeds give the same plays to the hundredth of a second.
        Assert.Equal(plays.ToJsonString(), JsonNode.Parse(File.ReadAllText(Path.Combine(dir, "b.json")))!["plays"]!.ToJsonString());

        Assert.StartsWith("level,skill,runs,win_rate", File.ReadAllText(Path.Combine(dir, "a.csv")));
        var png = File.ReadAllBytes(Path.Combine(dir, "a.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }
}
