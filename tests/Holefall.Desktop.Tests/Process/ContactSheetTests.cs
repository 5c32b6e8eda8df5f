using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The contact sheet command in a real window: every level's start in one picture.</summary>
[Collection(ChildProcessCollection.ContactSheet)]
public sealed class ContactSheetTests
{
    // The sheet's layout: ten columns of thumbnails, each the window at three eighths, with gaps and captions.
    private const int Gap = 6, ThumbWidth = 202, ThumbHeight = 360, CellWidth = ThumbWidth + Gap, CellHeight = ThumbHeight + 46 + Gap;

    [Fact]
    public void Each_level_gets_its_thumbnail_and_a_level_the_check_refuses_a_red_cell_and_the_command_says_so()
    {
        var dir = TestPaths.NewScratchDir("sheet");
        var content = Path.Combine(dir, "content");
        foreach (var d in Directory.GetDirectories(TestPaths.Content, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(content, Path.GetRelativePath(TestPaths.Content, d)));
        foreach (var f in Directory.GetFiles(TestPaths.Content, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(content, Path.GetRelativePath(TestPaths.Content, f)));
        // Level 1 with a time limit no one could meet is refused; the others are the game's own.
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "1.json"), """{ "theme": "park", "timeLimit": 2, "objects": [ { "prefab": "level_rig" } ] }""");
        var sheet = Path.Combine(dir, "sheet.png");
        using var display = new XvfbDisplay();

        var run = HolefallProcess.Run(
            ["--contact-sheet", sheet, "--content", content, "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name },
            timeoutSeconds: 240);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("level 1: \"timeLimit\" must be a number of seconds from 5 to 600, found 2", run.Output);
        Assert.Contains("Contact sheet of 60 levels written", run.Output);
        var png = Png.Read(sheet);
        Assert.Equal((10 * CellWidth) + Gap, png.Width);
        Assert.Equal((6 * CellHeight) + Gap, png.Height);

        // The refused level's cell is red at its foot; a played level's cell is its world, with its many colours.
        var (r, g, b) = png[Gap + CellWidth + ThumbWidth - 10, Gap + ThumbHeight - 10];
        Assert.True(r > 120 && g < 60 && b < 70, $"level 1's cell is not red: {(r, g, b)}");
        for (int level = 0; level < 60; level += 7)
        {
            if (level == 1) continue;
            int x0 = Gap + ((level % 10) * CellWidth), y0 = Gap + ((level / 10) * CellHeight);
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = y0 + 35; y < y0 + ThumbHeight; y += 3)
            {
                for (int x = x0; x < x0 + ThumbWidth; x += 3) colours.Add(png[x, y]);
            }

            Assert.True(colours.Count > 40, $"level {level}'s thumbnail looks blank ({colours.Count} colours)");
        }
    }
}
