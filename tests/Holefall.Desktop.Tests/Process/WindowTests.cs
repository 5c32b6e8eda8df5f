using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The real program in a real window (under a virtual X server when there is no display).</summary>
[Collection(ChildProcessCollection.Window)]
public sealed class WindowTests
{
    private static int Brightness((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    [Fact]
    public void The_boot_screen_shows_the_title_and_the_loading_bar()
    {
        var dir = TestPaths.NewScratchDir("window");
        var shot = Path.Combine(dir, "shots", "boot.png");
        var report = Path.Combine(dir, "r.json");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--frames", "10", "--screenshot", shot, "--report", report, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.True(run.ExitCode == 0, run.Output + run.Errors);
        Assert.Equal("boot", (string)JsonNode.Parse(File.ReadAllText(report))!["scene"]!);
        var png = Png.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"the screen looks blank: {png.DistinctColours()} colours");

        // At 540×960 the canvas scale is 0.5. The bar's track is 720×72 reference pixels centred
        // 560 below the middle: screen x 90..450, y 742..778, dark over the lighter background.
        var track = png[270, 760];
        var above = png[270, 725];
        var left = png[100, 760];
        var right = png[440, 760];
        var beside = png[60, 760];
        // Ratios, not differences: a dialog may have dimmed the whole screen.
        Assert.True(Brightness(track) < 0.75 * Brightness(above), $"track {track} should be darker than the background {above}");
        Assert.True(Brightness(left) < 0.75 * Brightness(beside), $"the track should reach x = 100: {left} vs {beside}");
        Assert.True(Brightness(right) < 0.75 * Brightness(beside), $"the track should reach x = 440: {right}");

        // The title's letters are light, 600 reference pixels above the middle (screen y 180).
        int brightest = Enumerable.Range(120, 300).SelectMany(x => Enumerable.Range(160, 40).Select(y => Brightness(png[x, y]))).Max();
        int background = Brightness(png[30, 180]);
        Assert.True(brightest > 1.5 * background, $"no light title text where the title is laid out ({brightest} vs background {background})");
    }
}
