using System.Globalization;
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Raylib_cs;
using Image = Raylib_cs.Image;
using RColor = Raylib_cs.Color;

namespace Holefall.Desktop;

/// <summary>
/// Renders the start of every level into one picture: a grid of thumbnails, each with its level
/// number, theme, time limit and what it holds, so the whole set can be judged in one look.
/// </summary>
/// <remarks>
/// Each level is opened directly (no boot screen) and left to settle for a moment before play; its
/// thumbnail is the whole window with the start menu over the level, as a player first sees it, so
/// that the field's framing and the menu's readability over every level's scenery can be judged.
/// A level the content check refuses gets a red cell with its first fault, and the error goes to the log.
/// </remarks>
internal static class ContactSheet
{
    public const int Columns = 10;

    /// <summary>Thumbnail size: the window at three eighths.</summary>
    public const int ThumbWidth = WindowScreen.StartWidth * 3 / 8, ThumbHeight = WindowScreen.StartHeight * 3 / 8;

    private const int Gap = 6, Caption = 46;

    // Seconds each level runs before its picture: loose objects settle, frozen ones stay.
    private const float Settle = 0.5f;

    /// <summary>Renders levels 0 to the last and writes the sheet as a PNG; returns the number of levels that could not be shown.</summary>
    public static int Render(Runtime rt, WindowScreen screen, string path, TextWriter output)
    {
        int count = SceneLoader.LastLevel + 1;
        int rows = (count + Columns - 1) / Columns;
        int cellW = ThumbWidth + Gap, cellH = ThumbHeight + Caption + Gap;
        var sheet = Raylib.GenImageColor((Columns * cellW) + Gap, (rows * cellH) + Gap, new RColor(32, 30, 48, 255));
        var font = Raylib.LoadFontEx(FontPath(rt) ?? "", 64, null, 0);
        bool ownFont = Raylib.IsFontValid(font);
        if (!ownFont) font = Raylib.GetFontDefault();
        int broken = 0;
        try
        {
            for (int level = 0; level < count; level++)
            {
                int x = Gap + ((level % Columns) * cellW), y = Gap + ((level / Columns) * cellH);
                var caption = Shot(rt, screen, level, out var thumb, out var fault);
                if (fault is not null)
                {
                    broken++;
                    Raylib.ImageDrawRectangle(ref sheet, x, y, ThumbWidth, ThumbHeight, new RColor(150, 30, 40, 255));
                    Text(ref sheet, font, Wrap(fault, 26), new Vector2(x + 8, y + 40), 15, RColor.White);
                    output.WriteLine($"level {level}: {fault}");
                }
                else
                {
                    Raylib.ImageDraw(ref sheet, thumb, new Rectangle(0, 0, thumb.Width, thumb.Height), new Rectangle(x, y, ThumbWidth, ThumbHeight), RColor.White);
                    Raylib.UnloadImage(thumb);
                }

                Raylib.ImageDrawRectangle(ref sheet, x, y, 44, 30, new RColor(20, 18, 34, 220));
                Text(ref sheet, font, level.ToString(CultureInfo.InvariantCulture), new Vector2(x + 6, y + 2), 26, new RColor(255, 214, 77, 255));
                Text(ref sheet, font, caption, new Vector2(x + 2, y + ThumbHeight + 2), 15, new RColor(230, 230, 240, 255));
            }

            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(sheet, full))
            {
                rt.Log.Write(LogLevel.Error, $"Contact sheet: could not write {full}");
                return count;
            }

            output.WriteLine($"Contact sheet of {count} levels written to {full}" + (broken > 0 ? $" ({broken} could not be shown)" : ""));
            return broken;
        }
        finally
        {
            Raylib.UnloadImage(sheet);
            if (ownFont) Raylib.UnloadFont(font);
        }
    }

    /// <summary>Opens a level, lets it settle and grabs its world; the caption says what it holds.</summary>
    private static string Shot(Runtime rt, WindowScreen screen, int level, out Image thumb, out string? fault)
    {
        thumb = default;
        fault = null;
        string name = SceneLoader.SceneName(level);
        int errorsBefore = rt.Log.ErrorCount;
        if (!rt.Content.SceneExists(name))
        {
            fault = "no level file";
            return "";
        }

        if (!rt.LoadSceneNow(name))
        {
            var line = rt.Log.Lines.LastOrDefault(l => l.Level == LogLevel.Error).Text ?? "refused";
            var lines = line.Split('\n');
            fault = lines.Length > 1 ? lines[1].Trim(' ', '-') : line;
            // "Level 4 (...) cannot be played, 14 faults:" gives "refused: 14 faults".
            int count = lines[0].LastIndexOf(", ", StringComparison.Ordinal);
            return lines.Length > 1 && count >= 0 ? "refused: " + lines[0][(count + 2)..].TrimEnd(':') : "refused";
        }

        for (float t = 0; t < Settle; t += 1f / 60f)
        {
            rt.Update(1f / 60f);
            if (t + (1f / 60f) < Settle) rt.EndFrame();
        }

        var image = screen.CaptureFrame(rt);
        rt.EndFrame();
        // The window may not be the size it was opened at (a tiling window manager); the thumbnail is its picture scaled.
        Raylib.ImageResize(ref image, ThumbWidth, ThumbHeight);
        thumb = image;

        var settings = rt.ActiveScene.settings;
        string theme = settings.TryGetValue("theme", out var th) && th.ValueKind == System.Text.Json.JsonValueKind.String ? th.GetString()! : "?";
        string limit = settings.TryGetValue(LevelCheck.TimeLimitSetting, out var tl) && tl.ValueKind == System.Text.Json.JsonValueKind.Number
            ? tl.GetDouble().ToString("0", CultureInfo.InvariantCulture) + " s"
            : "?";
        int boxes = GameObject.FindGameObjectsWithTag("box").Length, bombs = GameObject.FindGameObjectsWithTag("bomb").Length;
        int gems = GameObject.FindObjectsOfType<Rigidbody>().Count(b => b.gameObject.layer == Layers.Gem);
        string errors = rt.Log.ErrorCount > errorsBefore ? $"  {rt.Log.ErrorCount - errorsBefore} errors" : "";
        return $"{theme}, {limit}{errors}\n{boxes} box{(boxes == 1 ? "" : "es")}, {bombs} bomb{(bombs == 1 ? "" : "s")}, {gems} gem{(gems == 1 ? "" : "s")}";
    }

    // Line by line: raylib steps image text down a line by the font's loaded size, not the drawn one,
    // which put a caption's second line under the next row.
    private static void Text(ref Image into, Font font, string text, Vector2 at, int size, RColor color)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
            Raylib.ImageDrawTextEx(ref into, font, lines[i], at + new Vector2(0, i * (size + 4)), size, size / 40f, color);
    }

    private static string Wrap(string text, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            if (line.Length + word.Length + 1 > width && line.Length > 0)
            {
                lines.Add(line);
                line = "";
            }

            line = line.Length == 0 ? word : line + " " + word;
        }

        if (line.Length > 0) lines.Add(line);
        return string.Join('\n', lines.Take(12));
    }

    private static string? FontPath(Runtime rt)
    {
        var dir = rt.Content.Root is null ? null : Path.Combine(rt.Content.Root, "fonts");
        return dir is null || !Directory.Exists(dir) ? null : Directory.EnumerateFiles(dir, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault();
    }
}
