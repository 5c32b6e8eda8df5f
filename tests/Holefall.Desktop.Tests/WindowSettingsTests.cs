/*
 * Checks how window settings are saved, parsed and loaded, when a saved position is used again,
 * and how the portrait view fits in a window. The file tests write to a scratch folder and call
 * Load, then compare both the result and the lines added to the runtime's log. Three outcomes are
 * kept apart: a missing file is silent, a bad file is logged and replaced by defaults, and a file
 * with unknown members is logged but left untouched. The last two tests are pure arithmetic on
 * monitor and window sizes.
 */
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

/// <summary>The window's own settings file: what it keeps, what it refuses, and where a saved place is believed.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the folder and the runtime's
    /// log are not shared between cases. The missing-file test relies on the folder holding no
    /// settings file yet.
    /// </summary>
    private readonly string _dir = TestPaths.NewScratchDir("window");
    private readonly Runtime _rt = new();

    public void Dispose() => _rt.Dispose();


    /// <summary>
    /// This property hides the System.IO.File class inside the test class, which is why file calls
    /// here are written with the full name.
    /// </summary>
    private string File => Path.Combine(_dir, WindowSettings.FileName);

    [Fact]
    public void Size_position_fullscreen_and_the_look_come_back_as_they_were_saved()
    {
        var saved = new WindowSettings { Width = 720, Height = 1280, Position = (-1900, 40), Fullscreen = true, Antialiasing = false, Outlines = false };
        Assert.True(saved.TrySave(File, log: null));
        var log = _rt.Log;
        // Lines are counted from here because the runtime may already have logged some of its own.
        int before = log.Lines.Count;
        // Settings compare by value, so one assertion covers each property that was saved.
        Assert.Equal(saved, WindowSettings.Load(File, log, canWrite: true));
        Assert.Equal(before, log.Lines.Count);
        Assert.False(System.IO.File.Exists(File + ".tmp"));
    }

    [Fact]
    public void A_missing_file_is_the_defaults_without_a_word()
    {
        var log = _rt.Log;
        int before = log.Lines.Count;
        Assert.Equal(WindowSettings.Defaults, WindowSettings.Load(File, log, canWrite: true));
        Assert.Equal(before, log.Lines.Count);
        // Even with canWrite true, loading must not create the file.
        Assert.False(System.IO.File.Exists(File));
    }

    /// <summary>
    /// The cases cover broken JSON, a root that is not an object, wrong types, sizes out of range,
    /// a fraction, a number too large for an integer (1e30) and half a position. One bad member
    /// discards the whole file, and the log line must name the problem.
    /// </summary>
    [Theory]
    [InlineData("", "not JSON")]
    [InlineData("{\"width\": 600,", "not JSON")]
    [InlineData("[540, 960]", "not a JSON object")]
    [InlineData("\0\0\0\0", "not JSON")]
    [InlineData("{\"width\": \"wide\"}", "width must be")]
    [InlineData("{\"width\": 100}", "width must be")]
    [InlineData("{\"height\": 99999999}", "height must be")]
    [InlineData("{\"width\": 600.5}", "width must be")]
    [InlineData("{\"x\": 10}", "both x and y")]
    [InlineData("{\"x\": 10, \"y\": null}", "y must be")]
    [InlineData("{\"x\": 1e30, \"y\": 0}", "x must be")]
    [InlineData("{\"fullscreen\": 1}", "fullscreen must be true or false")]
    [InlineData("{\"antialiasing\": \"off\"}", "antialiasing must be true or false")]
    [InlineData("{\"outlines\": null}", "outlines must be true or false")]
    public void An_unreadable_file_gives_the_defaults_one_log_line_and_a_file_of_defaults(string text, string problem)
    {
        System.IO.File.WriteAllText(File, text);
        var log = _rt.Log;
        int before = log.Lines.Count;

        Assert.Equal(WindowSettings.Defaults, WindowSettings.Load(File, log, canWrite: true));
        // Single fails on zero lines as well as on two, so a bad file is reported exactly once.
        var line = Assert.Single(log.Lines.Skip(before));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(problem, line.Text);
        Assert.Contains("replaced", line.Text);
        // Reads the replacement back from disk: it must parse, so that the next start does not
        // meet the same error.
        Assert.True(WindowSettings.TryParse(System.IO.File.ReadAllText(File), out var now, out _));
        Assert.Equal(WindowSettings.Defaults, now);
    }

    [Fact]
    public void Fields_left_out_take_their_defaults_and_unknown_ones_are_ignored()
    {
        Assert.True(WindowSettings.TryParse("""{"height": 1200, "theme": "dark"}""", out var s, out _));
        Assert.Equal(WindowSettings.Defaults with { Height = 1200 }, s);
        // Smoothing and outlines are on unless the file turns them off, one at a time.
        Assert.True(s.Antialiasing && s.Outlines);
        Assert.True(WindowSettings.TryParse("""{"outlines": false}""", out var plain, out _));
        Assert.Equal(WindowSettings.Defaults with { Outlines = false }, plain);
    }

    [Fact]
    public void Members_this_version_does_not_know_are_named_in_one_log_line_and_the_rest_of_the_file_is_used()
    {
        // The unknown members stand on both sides of a known one. They are listed in file order,
        // and a nested object only by its own name, so "side" is not mentioned.
        string text = """{"height": 1200, "theme": "dark", "width": 600, "dock": {"side": "left"}}""";
        System.IO.File.WriteAllText(File, text);
        var log = _rt.Log;
        int before = log.Lines.Count;

        Assert.Equal(WindowSettings.Defaults with { Width = 600, Height = 1200 }, WindowSettings.Load(File, log, canWrite: true));
        var line = Assert.Single(log.Lines.Skip(before));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("\"theme\", \"dock\"", line.Text);
        // The file stays byte for byte as text, so settings this program does not know are not
        // lost by loading them.
        Assert.Equal(text, System.IO.File.ReadAllText(File));
    }

    [Fact]
    public void A_member_given_twice_is_read_as_the_last_one()
    {
        // It used to throw out of the window's start.
        Assert.True(WindowSettings.TryParse("""{"width": 600, "width": 700}""", out var s, out _));
        Assert.Equal(700, s.Width);
    }

    [Fact]
    public void A_saved_place_is_kept_only_where_a_strip_along_the_window_s_top_lies_on_a_monitor()
    {
        // Each area is x, y, width, height: the second monitor spans x from 1920 to 3200. A 540
        // wide window at x = 3100 has 100 pixels on it, and one at x = -480 has 60 on the first.
        // The cases only bracket the limits: 60 across is too little and 100 enough, 20 down is
        // too little and 40 enough.
        MonitorArea[] desk = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        (int X, int Y, bool Visible)[] cases =
        [
            (100, 50, true),
            (1900, 50, true),      // across both monitors
            (3100, 10, true),      // 100 px of its top on the second monitor
            (3150, 10, false),     // 50 px: too little to grab
            (-600, 100, false),    // left of the desktop
            (-480, 100, false),    // 60 px of its top on the first: too little
            (100, 1060, false),    // its top 20 px on the first monitor: too little
            (100, 1040, true),     // 40 px
            (5000, 5000, false),
        ];
        foreach (var (x, y, visible) in cases)
            Assert.True(visible == WindowSettings.PositionVisible((x, y), 540, 960, desk), $"{x},{y} should be {(visible ? "kept" : "ignored")}");
        // With no monitors known, no place counts as visible.
        Assert.False(WindowSettings.PositionVisible((0, 0), 540, 960, []));
    }

    /// <summary>
    /// The column is 9:16 of the height: for 1280 by 1024 it is 1024 * 9 / 16 = 576 wide, starting
    /// at (1280 - 576) / 2 = 352. For 1080 high, 607.5 rounds to 608. A window only slightly wider,
    /// 590 by 960, is used whole. An empty window still gives 1 by 1, so later code never gets a
    /// zero size.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 540)]
    [InlineData(590, 960, 0, 590)]     // a little wider: the layout's margins widen
    [InlineData(1280, 1024, 352, 576)]
    [InlineData(1920, 1080, 656, 608)]
    [InlineData(300, 1200, 0, 300)]    // narrower than the game: all of it
    [InlineData(0, 0, 0, 1)]
    public void A_window_much_wider_than_the_portrait_shows_it_in_a_centred_column_at_full_height(int w, int h, int x, int width)
    {
        var area = Letterbox.Fit(w, h);
        Assert.Equal((x, 0, width, Math.Max(1, h)), area);
    }
}
