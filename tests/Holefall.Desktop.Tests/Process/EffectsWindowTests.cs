/*
 * Two tests run the real program on a virtual display and judge it by its last screenshot and its
 * JSON report. Each builds a small content folder through Content, whose boot scene the program
 * opens because no scene is named on the command line. The first test samples single pixels where
 * the scene's geometry says a colour must or must not be; the second swaps in a scene with faulty
 * pictures and counts the error lines in the log. The content folder must be complete before the
 * process starts, and the picture and report are read only after it has exited with 0.
 */
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>Particles and turned and filled pictures, drawn by the real window.</summary>
[Collection(ChildProcessCollection.EffectsWindow)]
public sealed class EffectsWindowTests
{
    // A dark backdrop; a magenta burst at the world origin (the middle of the screen); a blue
    // square turned 45° high up; a green disc filled half-way clockwise from twelve o'clock low down.
    private const string Scene = """
    {"objects":[
      {"name":"Cam","tag":"MainCamera","position":[0,10,-10],"rotation":[45,0,0],"components":[{"type":"Camera","backgroundColor":"#202020"}]},
      {"name":"Burst","components":[{"type":"ParticleSystem","playOnStart":true,"bursts":[{"time":0,"count":30}],"lifetime":10,
        "speed":0,"gravity":0,"size":1.5,"startRotation":0,"startColors":["#FF00FF"],"shape":"circle"}]},
      {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
        {"name":"Turned","position":[0,600,0],"rotation":[0,0,45],"components":[{"type":"UIRect","size":[300,300]},{"type":"Image","color":"#0000FF","roundness":0}]},
        {"name":"Disc","position":[0,-600,0],"components":[{"type":"UIRect","size":[300,300]},{"type":"Image","sprite":"test_disc","fillMethod":"Radial360","fillAmount":0.5}]},
        {"name":"Sparkle","position":[-380,0,0],"components":[{"type":"UIRect","size":[10,10]},{"type":"ParticleSystem","playOnStart":true,"bursts":[{"time":0,"count":10}],
          "lifetime":10,"speed":0,"gravity":0,"size":80,"startRotation":0,"startColors":["#FFFF00"],"shape":"square"}]}]}
    ]}
    """;

    /// <summary>
    /// Builds the content folder inside the test's scratch directory and returns its path. Only the
    /// fonts come from the repository; the scene and the one picture are written here. File.Copy
    /// without its overwrite flag throws when the target exists, so call this once per directory.
    /// </summary>
    private static string Content(string dir)
    {
        var content = Path.Combine(dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "pictures"));
        Directory.CreateDirectory(Path.Combine(content, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(TestPaths.Content, "fonts"))) File.Copy(font, Path.Combine(content, "fonts", Path.GetFileName(font)));
        File.WriteAllText(Path.Combine(content, "scenes", "boot.json"), Scene);
        File.WriteAllText(Path.Combine(content, "pictures", "test_disc.json"), """{"size": 64, "layers": [{"shape": "circle", "radius": 1, "fill": "#00FF00"}]}""");
        return content;
    }

    /// <summary>
    /// The run lasts 6 fixed steps of 1/60 s, 0.1 s in all. The particles live 10 s with no speed
    /// or gravity, so they still sit where they were born when the screenshot is taken.
    /// </summary>
    [Fact]
    public void A_burst_a_turned_image_and_a_radial_fill_are_drawn_where_they_belong()
    {
        var dir = TestPaths.NewScratchDir("fx-window");
        var shot = Path.Combine(dir, "fx.png");
        var report = Path.Combine(dir, "r.json");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--content", Content(dir), "--frames", "6", "--fixed-step", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Read(shot);
        // At 540×960 a reference pixel is half a screen pixel; canvas (x, y) is screen (270 + x/2, 480 − y/2).
        bool Magenta((byte R, byte G, byte B) c) => c.R > 150 && c.B > 150 && c.G < 90;
        // The colour tests leave a margin round the pure colours in the scene, so blending or
        // slight shading does not fail them, yet no pixel can pass two of them.
        bool Blue((byte R, byte G, byte B) c) => c.B > 180 && c.R < 60 && c.G < 60;
        bool Green((byte R, byte G, byte B) c) => c.G > 180 && c.R < 60 && c.B < 60;
        bool Yellow((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B < 60;
        // The camera's #202020 backdrop sums to 96, just under this limit, so Dark means that
        // nothing bright was drawn over it.
        bool Dark((byte R, byte G, byte B) c) => c.R + c.G + c.B < 120;

        // The camera stands 10 up and 10 back and is pitched 45° down, so it looks straight at the
        // world origin, which lands at the centre of the 540×960 picture.
        Assert.True(Magenta(png[270, 480]), $"the world burst should cover the middle of the screen: {png[270, 480]}");
        // The element's canvas x of -380 gives 270 - 190 = 80 on screen.
        Assert.True(Yellow(png[80, 480]), $"the screen burst should sit at its element: {png[80, 480]}");
        // The diamond reaches above the square's own top edge, and leaves its corner empty.
        Assert.True(Blue(png[270, 85]), $"the turned square's top point: {png[270, 85]}");
        // The square's centre is at (270, 180) and its half side is 75 pixels, so turned by 45° it
        // reaches about 106 from the centre along each axis. The point above is 95 up: past the
        // unturned edge but inside the diamond. This one is 70 across and 70 up: inside the
        // unturned square, but 70 + 70 = 140 is beyond the diamond's 106.
        Assert.True(Dark(png[340, 110]), $"outside the turned square, inside where it stood unturned: {png[340, 110]}");
        // Half a clockwise sweep from twelve: the right half shows, the left does not.
        Assert.True(Green(png[310, 780]), $"the filled half of the disc: {png[310, 780]}");
        // The disc is centred on (270, 780) with a radius of 75, so both samples lie 40 pixels
        // from the middle, well clear of the rim and of the fill's vertical edge.
        Assert.True(Dark(png[230, 780]), $"the unfilled half of the disc: {png[230, 780]}");

        var r = JsonNode.Parse(File.ReadAllText(report))!;
        Assert.Equal(0, (int)r["log"]!["error"]!);
    }

    /// <summary>
    /// The scene holds a picture that cannot be painted, used by both a visible and a fully
    /// transparent element, a name with no file, and a good disc. A bad picture must not fail the
    /// run: the exit code is still 0.
    /// </summary>
    [Fact]
    public void A_broken_or_missing_picture_is_reported_once_and_the_pictures_around_it_still_show()
    {
        var dir = TestPaths.NewScratchDir("fx-pictures");
        var content = Content(dir);
        // Painted ahead of time (it is in the folder) and shown: its fault must still be told, once.
        File.WriteAllText(Path.Combine(content, "pictures", "test_broken.json"), """{"layers": [{"shape": "blob"}]}""");
        // Replaces the boot scene that Content has just written, so this must come after that
        // call; test_disc.json from it stays in use.
        File.WriteAllText(Path.Combine(content, "scenes", "boot.json"), """
        {"objects":[
          {"name":"Cam","tag":"MainCamera","position":[0,10,-10],"rotation":[45,0,0],"components":[{"type":"Camera","backgroundColor":"#202020"}]},
          {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
            {"name":"Broken","position":[0,600,0],"components":[{"type":"UIRect","size":[300,300]},{"type":"Image","sprite":"test_broken"}]},
            {"name":"Missing","position":[0,0,0],"components":[{"type":"UIRect","size":[300,300]},{"type":"Image","sprite":"no_such_picture"}]},
            {"name":"Disc","position":[0,-600,0],"components":[{"type":"UIRect","size":[300,300]},{"type":"Image","sprite":"test_disc"}]},
            {"name":"Hidden","components":[{"type":"UIRect","size":[300,300]},{"type":"CanvasGroup","alpha":0},{"type":"Image","sprite":"test_broken"}]}]}
        ]}
        """);
        var shot = Path.Combine(dir, "fx.png");
        var report = Path.Combine(dir, "r.json");
        using var display = new XvfbDisplay();

        // Over 20 frames, a message logged anew on each frame would push the error count past the
        // three expected below.
        var run = HolefallProcess.Run(
            ["--content", content, "--frames", "20", "--fixed-step", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        var png = Png.Read(shot);
        // No fill is set on this disc, so its very centre can be sampled; in the half-filled one
        // that point lies on the fill's edge.
        Assert.True(png[270, 780].G > 180 && png[270, 780].R < 60, $"the good picture should show: {png[270, 780]}");
        var errors = JsonNode.Parse(File.ReadAllText(report))!["log"]!["last"]!.AsArray().Select(l => (string)l!)
            .Where(l => l.StartsWith("[error]", StringComparison.Ordinal)).ToList();
        // Three lines for two bad names: test_broken gives one for its faulty layer and one for
        // the lookup that finds no picture, and no_such_picture gives only the lookup's. The exact
        // total also rules out any other error among the lines the report holds.
        Assert.True(errors.Count == 3, string.Join("\n", errors));
        Assert.Single(errors, e => e.Contains("pictures/test_broken.json: layer 0 (blob): unknown shape", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("no picture named 'test_broken'", StringComparison.Ordinal));
        Assert.Single(errors, e => e.Contains("no picture named 'no_such_picture'", StringComparison.Ordinal));
    }
}
