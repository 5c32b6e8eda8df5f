using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Input;

/// <summary>Counts the pauses and resumes the game hears, in the store, where the run report shows them.</summary>
public sealed class PauseRecorder : Behaviour
{
    protected override void OnPause(bool paused)
    {
        string key = paused ? "pauses" : "resumes";
        Store.SetInt(key, Store.GetInt(key) + 1);
    }
}

/// <summary>
/// Whole runs, headless, in this process, played with keys and a virtual stick through scripts:
/// no finger and no mouse press anywhere. The level "0" here is the test's own (the rig and the
/// tutorial, as the game's level "0" has them, with three groups of boxes and a bomb), so the
/// route stays right while the game's levels change.
/// </summary>
public sealed class KeyboardPlayTests
{
    private const string Level = """
        { "theme": "park", "timeLimit": 60, "objects": [
          { "prefab": "level_rig", "overrides": { "LevelUI/Canvas": { "children": [ { "prefab": "tutorial" } ] } } },
          { "name": "Recorder", "components": [ { "type": "PauseRecorder" } ] },
          { "formation": "grid", "prefab": "crate", "name": "Near", "origin": [0, 0.3, -4.6], "count": [2, 2], "spacing": [0.8, 0.8] },
          { "formation": "grid", "prefab": "crate", "name": "Far", "origin": [5.2, 0.3, 5.2], "count": [2, 2], "spacing": [0.8, 0.8] },
          { "formation": "line", "prefab": "barrel", "name": "Barrel", "origin": [-5, 0.35, 1], "count": 3, "step": [0, 0, 1] },
          { "prefab": "bomb", "name": "Bomb", "position": [-6, 0.3, -6] } ] }
        """;

    private static readonly Lazy<string> Content = new(() =>
    {
        var content = Path.Combine(TestPaths.NewScratchDir("keys-content"), "content");
        foreach (var file in Directory.EnumerateFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(TestPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(content, "scenes", "levels", "0.json"), Level);
        return content;
    });

    private readonly string _dir = TestPaths.NewScratchDir("keys");
    private int _runs;

    /// <summary>Plays a script; extra arguments go on the command line.</summary>
    private (JsonNode Report, string Errors) Run(string script, double seconds, params string[] extra)
    {
        int n = ++_runs;
        var scriptFile = Path.Combine(_dir, $"in{n}.txt");
        File.WriteAllText(scriptFile, script);
        var report = Path.Combine(_dir, $"r{n}.json");
        var errors = new StringWriter();
        var parsed = HostCommandLine.Parse([
            "--headless", "--deterministic", "--content", Content.Value, "--data-dir", Path.Combine(_dir, $"data{n}"),
            "--input", scriptFile, "--report", report, "--track", "Hole",
            "--frames", ((int)Math.Ceiling(seconds * 60)).ToString(CultureInfo.InvariantCulture), .. extra,
        ]);
        Assert.True(parsed.ShouldRun, parsed.Errors);
        int code = new GameHost(parsed.Options!, TextWriter.Null, errors).Run();
        Assert.True(code == 0, errors.ToString());
        return (JsonNode.Parse(File.ReadAllText(report))!, errors.ToString());
    }

    private static float HoleX(JsonNode report) => (float)report["tracked"]!["Hole"]!["world"]![0]!;

    private static float HoleZ(JsonNode report) => (float)report["tracked"]!["Hole"]!["world"]![2]!;

    /// <summary>Key holds one after another from <paramref name="start"/>: keys ("" waits), seconds.</summary>
    private static string Route(double start, params (string Keys, double Seconds)[] legs)
    {
        var s = new StringBuilder();
        double t = start;
        foreach (var (keys, seconds) in legs)
        {
            var held = keys.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var k in held) s.Append(CultureInfo.InvariantCulture, $"{t:F2} keydown {k}\n");
            t += seconds;
            foreach (var k in held) s.Append(CultureInfo.InvariantCulture, $"{t:F2} keyup {k}\n");
        }

        return s.ToString();
    }

    [Fact]
    public void From_a_fresh_install_the_keys_alone_answer_consent_play_level_0_and_win_it()
    {
        var script = new StringBuilder();
        script.Append("1.0 key Enter          # consent: its first choice\n");
        // The start menu: the first arrow shows the focus on Play, the next go to the skins and back.
        script.Append("3.0 key Down\n3.2 key Down\n3.4 key Up\n3.6 key Enter          # play\n");
        script.Append("4.0 key Space          # the tutorial: got it\n");
        // Stop short of each group and let the suction bring it in: the near crates, the far crates
        // round the left of the screen, then the barrels on the right; the bomb sits in the near right corner.
        script.Append(Route(4.5, ("Up", 0.5), ("", 3), ("Left", 0.7), ("Up", 2.6), ("", 3.5), ("Right", 1.6), ("", 3.5)));
        Assert.DoesNotContain(" down", script.ToString());
        Assert.DoesNotContain(" press", script.ToString());

        var (report, errors) = Run(script.ToString(), 24);

        var level = Assert.Single(report["levels"]!.AsArray())!;
        Assert.True((string)level["result"]! == "won", $"{level}\n{string.Join("\n", report["log"]!["last"]!.AsArray())}\n{errors}");
        Assert.Equal(0, (int)level["level"]!);
        Assert.Equal(11, (int)level["boxes"]!);
        Assert.Equal(1, (int)report["objects"]!["bomb"]!["active"]!);
        Assert.Equal(0, (int)report["objects"]!["bomb"]!["below"]!);
        Assert.Equal(1, (int)report["store"]!["lvl_num"]!);
    }

    [Fact]
    public void Escape_pauses_play_for_the_game_as_a_lost_focus_would_and_escape_goes_on_where_it_stopped()
    {
        // Left is held throughout; two seconds of pause in the middle; a second run holds it for the same frames without one.
        const string Start = "0.20 key Enter\n0.40 key Enter\n0.60 keydown Left\n";
        var (paused, _) = Run(Start + "1.60 key Escape\n3.60 key Escape\n4.60 keyup Left\n", 5.4, "--scene", "0");
        var (straight, _) = Run(Start + "1.60 keyup Left\n1.617 keydown Left\n2.60 keyup Left\n", 3.4, "--scene", "0");

        var store = paused["store"]!;
        Assert.Equal(1, (int)store["pauses"]!);
        Assert.Equal(1, (int)store["resumes"]!);
        // Game time stood still for the two seconds: the run lasted 5.4 s, the game 3.4 s.
        Assert.Equal(5.4, (double)paused["seconds"]!, 1);
        Assert.Equal(3.4, (double)paused["gameSeconds"]!, 1);
        // The hole went as far as without the pause: the held key did nothing while paused.
        Assert.True(HoleX(straight) > 2f, $"the hole only got to {HoleX(straight)}");
        Assert.Equal(HoleX(straight), HoleX(paused), 1);
        Assert.Null(straight["store"]!["pauses"]);
    }

    [Fact]
    public void Quit_on_the_pause_screen_ends_the_run_with_the_store_written()
    {
        var (report, _) = Run("0.20 key Enter\n0.40 key Enter\n0.60 key Escape\n0.80 key Down\n1.00 key Enter\n", 10, "--scene", "0");

        Assert.InRange((int)report["frames"]!, 55, 65);
        var data = Path.Combine(_dir, $"data{_runs}");
        var store = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "store.json")))!;
        Assert.Equal(1, (int)store["FirstLounch"]!);
        Assert.Equal(1, (int)store["pauses"]!);
    }

    [Theory]
    [InlineData("Left", "-1 0")]
    [InlineData("Up", "0 1")]
    [InlineData("Left Up", "-0.7071 0.7071")]
    public void The_stick_at_full_tilt_moves_the_hole_at_the_keys_top_speed(string keys, string stick)
    {
        const string Start = "0.20 key Enter\n0.40 key Enter\n";
        var (byKeys, _) = Run(Start + Route(0.6, (keys, 1.5)), 2.8, "--scene", "0");
        var (byStick, _) = Run(Start + $"0.60 stick {stick}\n2.10 stick 0 0\n", 2.8, "--scene", "0");

        float kx = HoleX(byKeys), kz = HoleZ(byKeys) + 7f;
        Assert.True(MathF.Abs(kx) + MathF.Abs(kz) > 2f, $"the keys moved the hole only to {kx}, {kz - 7}");
        Assert.Equal(kx, HoleX(byStick), 2);
        Assert.Equal(kz, HoleZ(byStick) + 7f, 2);
    }

    [Fact]
    public void A_stick_half_tilted_goes_slower_and_one_inside_its_dead_zone_goes_nowhere()
    {
        const string Start = "0.20 key Enter\n0.40 key Enter\n";
        var (full, _) = Run(Start + "0.60 stick -1 0\n2.10 stick 0 0\n", 2.8, "--scene", "0");
        var (half, _) = Run(Start + "0.60 stick -0.6 0\n2.10 stick 0 0\n", 2.8, "--scene", "0");
        var (rest, _) = Run(Start + "0.60 stick -0.15 0.1\n2.10 stick 0 0\n", 2.8, "--scene", "0");

        Assert.InRange(HoleX(half) / HoleX(full), 0.35f, 0.65f);
        Assert.Equal(0f, HoleX(rest));
        Assert.Equal(-7f, HoleZ(rest));
    }
}
