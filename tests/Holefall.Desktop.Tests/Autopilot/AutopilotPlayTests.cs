using System.Text.Json.Nodes;
using Holefall.Desktop;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Autopilot;

/// <summary>
/// The autopilot on the game's own content, headless, in this process, from a fresh install: it
/// answers consent, presses play, closes the tutorial and clears the level. Physics runs in its
/// deterministic mode, so a run repeats.
/// </summary>
public sealed class AutopilotPlayTests
{
    private readonly string _dir = TestPaths.NewScratchDir("autopilot");

    /// <summary>Plays with the autopilot on the given content; level files in <paramref name="levels"/> replace the game's.</summary>
    private (int Code, JsonNode Report, string Errors) Play(int frames, IReadOnlyDictionary<string, string>? levels = null, params string[] extra)
    {
        string content = TestPaths.Content;
        if (levels is not null)
        {
            content = Path.Combine(_dir, "content");
            CopyTree(TestPaths.Content, content);
            foreach (var (name, json) in levels) File.WriteAllText(Path.Combine(content, "scenes", "levels", name + ".json"), json);
        }

        var report = Path.Combine(_dir, "r.json");
        var errors = new StringWriter();
        var parsed = HostCommandLine.Parse([
            "--headless", "--deterministic", "--content", content, "--data-dir", Path.Combine(_dir, "data"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report, .. extra,
        ]);
        Assert.True(parsed.ShouldRun, parsed.Errors);
        int code = new GameHost(parsed.Options!, TextWriter.Null, errors).Run();
        return (code, JsonNode.Parse(File.ReadAllText(report))!, errors.ToString());
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private static JsonObject OnlyLevel(JsonNode report) => Assert.Single(report["levels"]!.AsArray())!.AsObject();

    [Fact]
    public void From_a_fresh_install_it_wins_level_0_without_a_bomb()
    {
        var (code, report, errors) = Play(4200, null, "--level", "0", "--autoplay", "1");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.True((string)level["result"]! == "won", $"{level}\n{string.Join("\n", report["log"]!["last"]!.AsArray())}");
        Assert.Equal(0, (int)level["level"]!);
        Assert.Equal(51, (int)level["boxes"]!);
        Assert.InRange((double)level["seconds"]!, 5, 60);
    }

    [Fact]
    public void A_box_behind_a_bomb_a_box_beside_one_and_a_frozen_stack_are_all_taken_and_no_bomb()
    {
        const string Level = """
            { "objects": [
              { "prefab": "level_rig" },
              { "prefab": "bomb", "name": "Bomb_0", "position": [0, 0.3, -3] },
              { "prefab": "crate", "name": "Behind", "position": [0, 0.3, -1.9] },
              { "prefab": "bomb", "name": "Bomb_1", "position": [3, 0.3, 2] },
              { "prefab": "crate", "name": "Beside", "position": [3.9, 0.3, 2.3] },
              { "formation": "pyramid", "prefab": "crate", "name": "Stack", "origin": [-4, 0.3, 3], "count": 3, "spacing": [0.62, 0.6],
                "components": [ { "type": "Rigidbody", "isKinematic": false } ] } ] }
            """;

        var (code, report, errors) = Play(2400, new Dictionary<string, string> { ["0"] = Level }, "--level", "0", "--autoplay", "1");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.True((string)level["result"]! == "won", level.ToJsonString());
        Assert.Equal(16, (int)level["boxes"]!);
    }

    [Fact]
    public void A_box_too_big_for_the_opening_is_given_up_for_the_others_and_the_level_stays_open()
    {
        const string Level = """
            { "objects": [
              { "prefab": "level_rig" },
              { "prefab": "crate", "name": "Big", "position": [0, 1.0, -2], "scale": [2.6, 2.6, 2.6] },
              { "formation": "grid", "prefab": "crate", "name": "Small", "origin": [2, 0.3, 2], "count": [2, 2], "spacing": [0.8, 0.8] },
              { "prefab": "bomb", "name": "Bomb_0", "position": [-3, 0.3, 1] } ] }
            """;

        var (code, report, errors) = Play(1800, new Dictionary<string, string> { ["0"] = Level }, "--level", "0", "--autoplay");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.Equal("unfinished", (string)level["result"]!);
        Assert.Equal(4, (int)level["boxes"]!);
        Assert.Equal(1, (int)report["objects"]!["bomb"]!["active"]!);
    }
}
