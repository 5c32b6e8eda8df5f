using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// The menus in a real window, each screen checked where a player would look. Small levels made
/// for the test put a crate or a bomb over the opening, so a win or a loss comes by itself; the
/// window runs fixed-step and deterministic, so every run shows the same frame.
/// </summary>
/// <remarks>At 540×960 one screen pixel is two reference pixels; (0, 0) is the top left.</remarks>
[Collection(ChildProcessCollection.MenuWindow)]
public sealed class MenuWindowTests
{
    private const string Play = "0.05 press Play\n";

    /// <summary>The level rig with a crate that drops through the opening: the level is won as soon as it lands.</summary>
    private const string WinLevel = """
        { "theme": "park", "timeLimit": 60, "objects": [ { "prefab": "level_rig" }, { "prefab": "crate", "name": "Falling", "position": [0, 1.2, -7] } ] }
        """;

    /// <summary>
    /// A bomb over the opening and a crate far off: the bomb loses the level. A crate dropped from
    /// high above the opening arrives once the retry menu is up, so its score pop-up rises over the card.
    /// </summary>
    private const string BombLevel = """
        { "theme": "park", "timeLimit": 60, "objects": [ { "prefab": "level_rig" }, { "prefab": "bomb", "name": "Falling", "position": [0, 1.2, -7] },
                       { "prefab": "crate", "name": "Late", "position": [0, 16, -7] }, { "prefab": "crate", "name": "Far", "position": [5, 0.3, 5] } ] }
        """;

    /// <summary>Twelve crates in front of the hole that the suction pulls in once play begins, and one far off.</summary>
    private static string CratesLevel()
    {
        var crates = new List<string> { """{ "prefab": "level_rig" }""", """{ "prefab": "crate", "name": "Far", "position": [6, 0.3, 6] }""" };
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 3; j++)
                crates.Add($$"""{ "prefab": "crate", "name": "C{{i}}{{j}}", "position": [{{-0.9 + (0.9 * j)}}, 0.3, {{-5.2 + (0.8 * i)}}] }""");
        }

        return "{ \"theme\": \"park\", \"timeLimit\": 60, \"objects\": [" + string.Join(",", crates) + "] }";
    }

    private static bool Near((byte R, byte G, byte B) c, (int R, int G, int B) to, int within) =>
        Math.Abs(c.R - to.R) + Math.Abs(c.G - to.G) + Math.Abs(c.B - to.B) <= within;

    private static bool White((byte R, byte G, byte B) c) => c.R > 230 && c.G > 230 && c.B > 230;

    private static bool Green((byte R, byte G, byte B) c) => c.G > 150 && c.G > c.R + 50 && c.G > c.B + 30;

    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 140 && c.B < 110;

    private static bool Violet((byte R, byte G, byte B) c) => c.B > c.R && c.B > c.G + 20 && c.R + c.G + c.B < 330;

    /// <summary>The screen's corner pixels that are brighter than the menu's dim lets the level through.</summary>
    private static string UndimmedCorners(Png png)
    {
        var bright = new List<string>();
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(1, 1), (png.Width - 2, 1), (1, png.Height - 2), (png.Width - 2, png.Height - 2)])
        {
            var c = png[x, y];
            if (c.R + c.G + c.B > 160) bright.Add($"({x}, {y}) {c}");
        }

        return string.Join(", ", bright);
    }

    private static int Count(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> what)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (what(png[x, y])) n++;
            }
        }

        return n;
    }

    /// <summary>
    /// Runs the game in a window straight into a level scene, with a save, an input script and
    /// extra level files in a copy of the content; returns the report and the last frame.
    /// </summary>
    private static (JsonNode Report, Png Shot) Run(int level, string save, string script, int frames, Dictionary<string, string>? levels = null)
    {
        var dir = TestPaths.NewScratchDir("menus");
        var content = Path.Combine(dir, "content");
        foreach (var file in Directory.EnumerateFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(TestPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        foreach (var (name, json) in levels ?? []) File.WriteAllText(Path.Combine(content, "scenes", "levels", name + ".json"), json);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "store.json"), save);
        File.WriteAllText(Path.Combine(dir, "input.txt"), script);
        var shot = Path.Combine(dir, "shot.png");
        var report = Path.Combine(dir, "report.json");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--scene", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content, "--data-dir", data,
             "--input", Path.Combine(dir, "input.txt"), "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--deterministic", "--seed", "3", "--screenshot", shot, "--report", report, "--endpoint", DeadEndpoint.Url()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var r = JsonNode.Parse(File.ReadAllText(report))!;
        var errors = r["log"]!["last"]!.AsArray().Select(l => (string)l!)
            .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("connect", StringComparison.OrdinalIgnoreCase)).ToList();
        Assert.True(errors.Count == 0, string.Join("\n", errors));
        return (r, Png.Read(shot));
    }

    private static string Save(int level, string more = "") =>
        $$"""{ "FirstLounch": 1, "snd_mode": 1, "vib_mode": 1, "lvl_num": {{level}}, "bst_score": 12{{more}} }""";

    [Fact]
    public void The_start_menu_shows_the_title_the_level_road_and_a_green_play_button()
    {
        var (report, png) = Run(0, "{}", "", 30);

        Assert.Equal("0", (string)report["scene"]!);
        Assert.Equal(1, (int)report["store"]!["snd_mode"]!);
        Assert.True(Count(png, 200, 770, 340, 800, Green) > 2000, "no green play button across the lower screen");
        Assert.True(Count(png, 80, 180, 460, 260, White) > 1500, "no white title letters");
        Assert.True(Count(png, 74, 92, 126, 144, Yellow) > 1200, "the current level's circle should be yellow");
        Assert.True(Count(png, 414, 92, 466, 144, White) > 1200, "the next level's circle should be white");
        Assert.True(Count(png, 210, 865, 330, 905, White) > 1500, "no white skins button");
        // The options button (top left) waits for a press; the switches are not out yet.
        Assert.True(Count(png, 20, 20, 76, 76, White) > 600, "no options button");
        Assert.True(Count(png, 96, 20, 230, 76, White) < 100, "the switches show before the options button was pressed");
    }

    [Fact]
    public void The_options_button_slides_out_the_sound_and_vibration_switches()
    {
        var (_, png) = Run(0, Save(0), "0.10 press Options\n", 60);

        Assert.True(Count(png, 96, 20, 156, 76, White) > 700, "no sound switch right of the options button");
        Assert.True(Count(png, 166, 20, 226, 76, White) > 700, "no vibration switch beside it");
        Assert.True(Count(png, 110, 35, 140, 62, Violet) > 60, "no speaker drawn on the sound switch");
        Assert.True(Count(png, 200, 770, 340, 800, Green) > 2000, "the start menu should still be there");
    }

    [Fact]
    public void The_shop_with_a_skin_bought_ticks_it_and_takes_its_price()
    {
        var (report, png) = Run(0, Save(0, ", \"GemAmount\": 30"), "0.10 press Shop\n0.30 press Skin3\n", 50);

        var store = report["store"]!;
        Assert.Equal(10, (int)store["GemAmount"]!);
        Assert.Equal(3, (int)store["chrindx"]!);
        Assert.Equal(1, (int)store["chr_unlcok_3"]!);
        // Dark shop background, white tiles, and the green tick on the ghost's tile (second row, left) only.
        Assert.True(Violet(png[20, 940]), $"no shop background: {png[20, 940]}");
        Assert.True(Count(png, 37, 252, 182, 417, White) > 5000, "no white tile for the plain hole");
        Assert.True(Count(png, 150, 436, 180, 464, Green) > 250, "no tick on the bought skin");
        Assert.True(Count(png, 150, 256, 180, 284, Green) < 20, "the plain hole is still ticked");
    }

    [Fact]
    public void Play_shows_the_hud_a_praise_text_and_score_pop_ups_while_crates_fall_in()
    {
        // Two seconds in: the pull has gathered the crates and they are going down the opening one after another.
        var (report, png) = Run(4, Save(4), Play, 120, new() { ["4"] = CratesLevel() });

        Assert.True((int)report["store"]!["bst_score"]! >= 5, $"crates should have been swallowed: {report["objects"]}");
        (int, int, int)[] praise = [(1, 190, 254), (173, 255, 2), (143, 0, 255), (255, 0, 109)];
        int coloured = Count(png, 120, 235, 420, 305, c => praise.Any(p => Near(c, p, 40)));
        Assert.True(coloured > 300, $"no praise text in one of its four colours ({coloured} pixels)");
        Assert.True(Count(png, 230, 290, 310, 380, White) > 150, "no score pop-up under the praise");
        Assert.True(Count(png, 20, 20, 76, 76, White) > 600, "no home button");
        Assert.True(Yellow(png[160, 118]), $"the progress bar should have begun to fill: {png[160, 118]}");
    }

    [Fact]
    public void A_bomb_brings_the_retry_menu_with_its_share_cleared_and_the_retry_and_skip_buttons()
    {
        var (report, png) = Run(3, Save(3), Play, 125, new() { ["3"] = BombLevel });

        Assert.Equal(1, (int)report["objects"]!["bomb"]!["below"]!);
        Assert.Equal(1, (int)report["objects"]!["box"]!["below"]!);
        // The late crate's "+1" rises behind the menu, not over the bomb on its card.
        Assert.True(Count(png, 230, 295, 310, 355, White) < 20, "a score pop-up is drawn over the retry menu");
        Assert.Equal(0, (int)report["store"]!["lose"]!);
        Assert.True(Count(png, 160, 180, 380, 225, c => c.R > 220 && c.G < 150 && c.B > 90) > 2000, "no pink ribbon on the card");
        Assert.True(Violet(png[120, 560]), $"no card: {png[120, 560]}");
        Assert.True(Count(png, 160, 395, 380, 455, Yellow) > 800, "no yellow percentage");
        Assert.True(Count(png, 140, 730, 400, 790, Yellow) > 6000, "no yellow retry button");
        Assert.True(Count(png, 160, 835, 380, 880, Green) > 3000, "no green skip button");
        Assert.Equal("", UndimmedCorners(png));
    }

    [Fact]
    public void A_win_brings_confetti_and_the_next_level_menu_with_the_new_level_and_its_rank()
    {
        var (report, png) = Run(1, Save(1), Play, 110, new() { ["1"] = WinLevel });

        Assert.Equal(2, (int)report["store"]!["lvl_num"]!);
        Assert.True(Count(png, 110, 150, 430, 200, Green) > 5000, "no green ribbon");
        Assert.True(Count(png, 200, 225, 340, 265, Yellow) > 600, "no yellow level label");
        Assert.True(Count(png, 140, 770, 400, 825, Green) > 6000, "no green next button");
        Assert.Equal("", UndimmedCorners(png));
        // Level 2 of rank 1 (3 levels): the bar two thirds full.
        Assert.True(Yellow(png[200, 455]), $"the rank bar should be filled at its start: {png[200, 455]}");
        Assert.False(Yellow(png[350, 455]), $"the rank bar should not be full: {png[350, 455]}");
        var colours = new HashSet<int>();
        for (int y = 0; y < 960; y += 2)
        {
            for (int x = 0; x < 540; x += 2)
            {
                var c = png[x, y];
                if (c.R + c.G + c.B > 200 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) > 120) colours.Add((c.R / 32 << 6) | (c.G / 32 << 3) | (c.B / 32));
            }
        }

        Assert.True(colours.Count > 25, $"confetti should bring many bright colours ({colours.Count})");
    }
}
