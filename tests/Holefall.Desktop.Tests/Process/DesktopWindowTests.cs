using System.Globalization;
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>
/// The desktop's own window work in a real window: the pause screen with the keyboard focus on it,
/// fullscreen letterboxed in the level's own colours, and the window's settings file, which brings
/// a run back where the last one left off.
/// </summary>
/// <remarks>At 540×960 one screen pixel is two reference pixels; (0, 0) is the top left.</remarks>
[Collection(ChildProcessCollection.DesktopWindow)]
public sealed class DesktopWindowTests
{
    // A theme of the test's own with a blue-violet ground, so the bars' colour can only have come from
    // the level, and the green play button stands out on it.
    private const string Ground = "#6C7FD8";

    private const string Theme = $$"""{ "sky": "#30305A", "ground": "{{Ground}}" }""";

    private const string Level = """
        { "theme": "dusk", "timeLimit": 60, "objects": [ { "prefab": "level_rig" }, { "prefab": "crate", "name": "Far", "position": [5, 0.3, 5] } ] }
        """;

    private readonly string _dir = TestPaths.NewScratchDir("desktop-window");
    private readonly string _content;
    private int _runs;

    public DesktopWindowTests()
    {
        _content = Path.Combine(_dir, "content");
        foreach (var file in Directory.EnumerateFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(TestPaths.Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        File.WriteAllText(Path.Combine(_content, "scenes", "levels", "0.json"), Level);
        File.WriteAllText(Path.Combine(_content, "themes", "dusk.json"), Theme);
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "store.json"), """{ "FirstLounch": 1, "snd_mode": 1, "vib_mode": 1, "lvl_num": 0 }""");
    }

    private string Data => Path.Combine(_dir, "data");

    private string SettingsFile => Path.Combine(Data, "window.json");

    private JsonNode Settings => JsonNode.Parse(File.ReadAllText(SettingsFile))!;

    /// <summary>Runs level "0" in a window with a script; returns the report and the last frame.</summary>
    private (JsonNode Report, Png Shot) Run(XvfbDisplay display, string script, int frames)
    {
        int n = ++_runs;
        var input = Path.Combine(_dir, $"in{n}.txt");
        File.WriteAllText(input, script);
        var shot = Path.Combine(_dir, $"shot{n}.png");
        var report = Path.Combine(_dir, $"r{n}.json");
        var run = HolefallProcess.Run(
            ["--scene", "0", "--content", _content, "--data-dir", Data, "--input", input, "--frames", frames.ToString(CultureInfo.InvariantCulture),
             "--deterministic", "--seed", "3", "--screenshot", shot, "--report", report, "--endpoint", DeadEndpoint.Url()],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });
        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        return (JsonNode.Parse(File.ReadAllText(report))!, Png.Read(shot));
    }

    private static IEnumerable<string> LogLines(JsonNode report) => report["log"]!["last"]!.AsArray().Select(l => (string)l!);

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

    private static bool White((byte R, byte G, byte B) c) => c.R > 225 && c.G > 225 && c.B > 225;

    private static bool Green((byte R, byte G, byte B) c) => c.G > 150 && c.G > c.R + 50 && c.G > c.B + 30;

    private static bool Yellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 150 && c.B < 110;

    private static bool Violet((byte R, byte G, byte B) c) => c.B > c.G + 25 && c.R > c.G && c.R + c.G + c.B < 400;

    /// <summary>The smallest box holding every pixel of a kind inside a region: left, top, width, height.</summary>
    private static (int X, int Y, int W, int H) Bounds(Png png, int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B), bool> what)
    {
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (!what(png[x, y])) continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        }

        return right < 0 ? (0, 0, 0, 0) : (left, top, right - left + 1, bottom - top + 1);
    }

    [Fact]
    public void Escape_in_play_shows_the_pause_screen_over_the_dimmed_level_with_the_focus_on_resume()
    {
        using var display = new XvfbDisplay();
        // A window that was moved last time opens where it was left.
        File.WriteAllText(SettingsFile, """{ "width": 540, "height": 960, "x": 37, "y": 21, "fullscreen": false }""");

        var (report, png) = Run(display, "0.20 key Enter\n0.50 keydown Up\n1.00 keyup Up\n1.30 key Escape\n", 110);

        Assert.DoesNotContain(LogLines(report), l => l.StartsWith("[error]", StringComparison.Ordinal) && !l.Contains("connect", StringComparison.OrdinalIgnoreCase));
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The violet card in the middle, "PAUSED" in white letters near its top, the green resume
        // button with the white focus ring round it, and the white quit button below.
        Assert.True(Count(png, 70, 360, 470, 440, Violet) > 15000, "no violet card in the middle");
        Assert.True(Count(png, 110, 285, 430, 340, White) > 1500, "no white PAUSED title on the card");
        Assert.True(Count(png, 130, 470, 410, 550, Green) > 12000, "no green resume button");
        Assert.True(Count(png, 150, 450, 390, 465, White) > 300, "no focus ring above the resume button");
        Assert.True(Count(png, 150, 555, 390, 568, White) > 300, "no focus ring below the resume button");
        Assert.True(Count(png, 170, 575, 370, 625, White) > 4000, "no white quit button");
        // Under the card the level is dimmed: its blue-violet ground is dark now.
        int bright = Count(png, 20, 850, 520, 940, c => c.R + c.G + c.B > 300);
        Assert.True(bright < 500, $"{bright} bright pixels at the bottom: the level is not dimmed");

        Assert.Equal(37, (int)Settings["x"]!);
        Assert.Equal(21, (int)Settings["y"]!);
        Assert.False((bool)Settings["fullscreen"]!);
    }

    [Fact]
    public void The_pause_screen_s_dim_in_fullscreen_reaches_over_the_bars_too()
    {
        using var display = new XvfbDisplay();

        var (_, png) = Run(display, "0.20 key F11\n0.50 key Enter\n1.00 key Escape\n", 90);

        Assert.True((bool)Settings["fullscreen"]!);
        Holefall.Engine.Color.TryParse(Ground, out var g);
        int undimmed = (int)((g.r + g.g + g.b) * 0.68f * 255);
        int left = (png.Width - (int)MathF.Round(png.Height * 9f / 16f)) / 2;
        foreach (int y in new[] { 2, png.Height / 2, png.Height - 3 })
        {
            foreach (int x in new[] { 5, left / 2, png.Width - 5, png.Width - (left / 2) })
            {
                var c = png[x, y];
                Assert.True(c.R + c.G + c.B < undimmed / 2, $"bar pixel {x},{y} is {c}: not dimmed with the level (a bar's darkest undimmed shade sums to {undimmed})");
            }
        }
    }

    [Fact]
    public void F11_fills_the_monitor_with_the_portrait_game_between_bars_of_the_level_s_colour_and_alt_enter_comes_back()
    {
        using var display = new XvfbDisplay();
        // Saved last on a monitor that is gone: the window opens where the system puts it instead.
        // Its look set by hand: the window saves its place and keeps the look as it was.
        File.WriteAllText(SettingsFile, """{ "width": 540, "height": 960, "x": -9000, "y": -9000, "antialiasing": false }""");

        var (report, png) = Run(display, "0.30 key F11\n", 40);

        Assert.Contains(LogLines(report), l => l.Contains("is on no monitor", StringComparison.Ordinal));
        Assert.True((bool)Settings["fullscreen"]!);
        Assert.False((bool)Settings["antialiasing"]!);
        Assert.True((bool)Settings["outlines"]!);
        Assert.InRange((int)Settings["x"]!, 0, png.Width);
        Assert.True(png.Width > png.Height * 9 / 16 + 100, $"the monitor is {png.Width}×{png.Height}: not wider than the game");

        // The game's column: full height, 9:16, centred.
        int inner = (int)MathF.Round(png.Height * 9f / 16f), left = (png.Width - inner) / 2;

        // Bars: the same on both sides, a shade of the level's ground, darker downwards, with no scene in them.
        Holefall.Engine.Color.TryParse(Ground, out var g);
        foreach (var (y, shade) in new[] { (2, 0.86f), (png.Height - 3, 0.68f) })
        {
            var expected = ((int)(g.r * shade * 255), (int)(g.g * shade * 255), (int)(g.b * shade * 255));
            foreach (int x in new[] { 5, left / 2, png.Width - 5, png.Width - (left / 2) })
            {
                var c = png[x, y];
                Assert.True(Math.Abs(c.R - expected.Item1) + Math.Abs(c.G - expected.Item2) + Math.Abs(c.B - expected.Item3) < 24, $"bar pixel {x},{y} is {c}, expected about {expected}");
            }
        }

        // Not stretched: the current level's round badge is round, and the play button's bright face keeps its 3.4 : 1.
        var badge = Bounds(png, left, 0, left + (inner / 2), png.Height / 6, Yellow);
        Assert.True(badge.W > 20 && Math.Abs(badge.W - badge.H) <= 2, $"the level badge is {badge.W}×{badge.H}");
        var play = Bounds(png, left, png.Height * 3 / 4, left + inner, png.Height * 9 / 10, Green);
        Assert.InRange(play.W / (float)play.H, 3.2f, 3.7f);
        Assert.InRange(play.X + (play.W / 2), (png.Width / 2) - 3, (png.Width / 2) + 3);
        Assert.InRange(play.W, inner * 0.45f, inner * 0.56f);

        // The next run opens fullscreen, as this one was left; Alt+Enter brings the window back.
        var (_, back) = Run(display, "0.30 keydown LeftAlt\n0.35 key Enter\n0.40 keyup LeftAlt\n", 40);
        Assert.Equal((540, 960), (back.Width, back.Height));
        Assert.False((bool)Settings["fullscreen"]!);
        // Alt+Enter pressed nothing: the start menu is still there.
        Assert.True(Count(back, 200, 770, 340, 800, Green) > 2000, "the start menu's play button is gone");
    }
}
