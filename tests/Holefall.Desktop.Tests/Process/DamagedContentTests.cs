using System.Collections.Concurrent;
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// The real program over a copy of the game's content with one thing damaged, as a bad update or a
/// disk fault would leave it, and a save of a player who has got somewhere: whatever the damage, the
/// progress stored stays as it was, and the player sees a level to play or a screen that says none can be.
/// </summary>
[Collection(ChildProcessCollection.DamagedContent)]
public sealed class DamagedContentTests
{
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>A player at level 3 (the fourth) with a score, gems and a skin bought and worn.</summary>
    private static readonly Dictionary<string, int> Progress = new()
    {
        ["lvl_num"] = 3,
        ["bst_score"] = 412,
        ["GemAmount"] = 35,
        ["chrindx"] = 2,
        ["chr_unlcok_2"] = 1,
        ["FirstLounch"] = 1,
        ["snd_mode"] = 1,
        ["vib_mode"] = 0,
    };

    private const string Consent = "1.0 press ConsentAccept\n";

    /// <summary>What is damaged, how, and the scene the player ends up in ("boot": none can be played).</summary>
    public static readonly (string What, Action<string> Damage, string Scene)[] Damages =
    [
        ("level 3's file cut off halfway", c => Cut(Level(c, 3)), "2"),
        ("level 3's file gone", c => File.Delete(Level(c, 3)), "2"),
        ("level 3 places a prefab that does not exist", c => Replace(Level(c, 3), "\"prefab\": \"crate\"", "\"prefab\": \"crat\""), "2"),
        ("levels 2 and 3 name a component that does not exist", c => { Replace(Level(c, 3), "\"level_rig\"}", "\"level_rig\", \"components\": [{\"type\": \"Nope\"}]}"); Cut(Level(c, 2)); }, "1"),
        ("the theme of levels 0 to 3 is not JSON", c => Cut(Path.Combine(c, "themes", "park.json")), "boot"),
        ("the level rig holds itself", c => Replace(Path.Combine(c, "prefabs", "level_rig.json"), "\"children\": [", "\"children\": [ { \"prefab\": \"level_rig\" },"), "boot"),
        ("no level files at all", c => { foreach (var f in Directory.GetFiles(Path.Combine(c, "scenes", "levels"))) File.Delete(f); }, "boot"),
    ];

    [Fact]
    public void Damaged_content_never_changes_the_stored_progress_and_leaves_a_level_to_play_or_says_none_can_be()
    {
        var failures = new ConcurrentBag<string>();
        Parallel.ForEach(Damages, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(Damages.Length, Environment.ProcessorCount) }, d =>
        {
            try
            {
                Check(d.What, d.Damage, d.Scene);
            }
            catch (Exception e)
            {
                failures.Add($"{d.What}: {e.Message}");
            }
        });

        Assert.True(failures.IsEmpty, string.Join("\n\n", failures));
    }

    private static void Check(string what, Action<string> damage, string expectedScene)
    {
        var dir = TestPaths.NewScratchDir("damaged-content");
        var content = Path.Combine(dir, "content");
        TestPaths.CopyTree(TestPaths.Content, content);
        damage(content);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), new JsonObject(Progress.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))).ToJsonString());

        var r = Run(dir, "damaged", content, data);
        Assert.True((string?)r["scene"] == expectedScene, $"played scene {r["scene"]}, expected {expectedScene}; log: {r["log"]?["last"]?.ToJsonString()}");
        var store = r["store"]!.AsObject();
        foreach (var (key, value) in Progress)
            Assert.True(store[key] is { } v && (int)v == value, $"\"{key}\" is {store[key]?.ToJsonString() ?? "gone"}, was {value}");
        if (expectedScene == "boot")
            Assert.True(r["tracked"]?["LevelNoticeTitle"] is not null, "no level plays and the screen does not say so");

        // Mended (a fresh copy of the content): the player is back at the level reached.
        var mended = Run(dir, "mended", TestPaths.Content, data);
        Assert.True((string?)mended["scene"] == "3", $"after the mend: scene {mended["scene"]}");
    }

    private static JsonNode Run(string dir, string label, string content, string data)
    {
        var script = Path.Combine(dir, label + ".txt");
        File.WriteAllText(script, Consent);
        var report = Path.Combine(dir, label + ".json");
        var run = HolefallProcess.Run(
            ["--headless", "--frames", "420", "--content", content, "--data-dir", data, "--input", script, "--report", report,
             "--endpoint", DeadEndpoint.Url(), "--track", "LevelNoticeTitle"],
            NoDisplay);
        Assert.True(run.ExitCode == 0 && File.Exists(report), $"exit {run.ExitCode}: {run.Errors}");
        return JsonNode.Parse(File.ReadAllText(report))!;
    }

    private static string Level(string content, int n) => Path.Combine(content, "scenes", "levels", $"{n}.json");

    private static void Cut(string file)
    {
        var text = File.ReadAllText(file);
        File.WriteAllText(file, text[..(text.Length / 2)]);
    }

    private static void Replace(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.True(text.Contains(from, StringComparison.Ordinal), $"{file} has no {from}");
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }
}
