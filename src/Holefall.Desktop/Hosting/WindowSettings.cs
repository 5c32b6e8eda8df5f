using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>A monitor's rectangle on the desktop, in screen pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window was: its size and position while windowed, and whether it was fullscreen.
/// Kept in a small file of its own in the data directory, apart from the game's store, so a
/// damaged one costs the placement and nothing else.
/// </summary>
public sealed record WindowSettings
{
    public const string FileName = "window.json";

    /// <summary>Smallest size kept: a third of the portrait start size.</summary>
    public const int MinWidth = WindowScreen.StartWidth / 3, MinHeight = WindowScreen.StartHeight / 3;

    /// <summary>Largest size believed (bigger than any monitor made).</summary>
    public const int MaxSize = 16384;

    /// <summary>How much of the window's top must lie on a monitor for a saved position to be used: enough to grab and drag.</summary>
    public const int GrabWidth = 100, GrabHeight = 40;

    public int Width { get; init; } = WindowScreen.StartWidth;

    public int Height { get; init; } = WindowScreen.StartHeight;

    /// <summary>Top-left corner of the window's content; null lets the system place it.</summary>
    public (int X, int Y)? Position { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>Smooths the world's stair-stepped edges (a pass after the world is drawn).</summary>
    public bool Antialiasing { get; init; } = true;

    /// <summary>Marks the borders of boxes' faces, so a stack of one colour reads as separate crates.</summary>
    public bool Outlines { get; init; } = true;

    public static WindowSettings Defaults { get; } = new();

    /// <summary>
    /// Reads the file; a missing one gives the defaults quietly, an unreadable one gives the
    /// defaults, one log line, and (when <paramref name="canWrite"/>) a file of defaults in its place.
    /// </summary>
    public static WindowSettings Load(string path, LogBook log, bool canWrite)
    {
        string text;
        try
        {
            if (!File.Exists(path)) return Defaults;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Replace(path, log, canWrite, e.Message);
        }

        if (TryParse(text, out var settings, out var problem)) return settings;
        return Replace(path, log, canWrite, problem);
    }

    private static WindowSettings Replace(string path, LogBook log, bool canWrite, string problem)
    {
        log.Write(LogLevel.Error, $"Window settings: {path} is unreadable ({problem}); the window starts with its defaults{(canWrite ? " and the file is replaced" : "")}");
        if (canWrite) Defaults.TrySave(path, log: null);
        return Defaults;
    }

    /// <summary>Parses the file's text; every field is optional, but one that is there must make sense.</summary>
    public static bool TryParse(string text, out WindowSettings settings, out string problem)
    {
        settings = Defaults;
        problem = "";
        JsonObject? o;
        try
        {
            o = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException e)
        {
            problem = "not JSON: " + e.Message;
            return false;
        }

        if (o is null)
        {
            problem = "not a JSON object";
            return false;
        }

        int? width = null, height = null, x = null, y = null;
        bool fullscreen = false, antialiasing = Defaults.Antialiasing, outlines = Defaults.Outlines;
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "width":
                    if (!Int(value, MinWidth, MaxSize, out int w)) return Bad($"width must be a whole number from {MinWidth} to {MaxSize}", out problem);
                    width = w;
                    break;
                case "height":
                    if (!Int(value, MinHeight, MaxSize, out int h)) return Bad($"height must be a whole number from {MinHeight} to {MaxSize}", out problem);
                    height = h;
                    break;
                case "x":
                    if (!Int(value, -MaxSize * 4, MaxSize * 4, out int px)) return Bad("x must be a whole number of pixels", out problem);
                    x = px;
                    break;
                case "y":
                    if (!Int(value, -MaxSize * 4, MaxSize * 4, out int py)) return Bad("y must be a whole number of pixels", out problem);
                    y = py;
                    break;
                case "fullscreen":
                    if (!Bool(value, out fullscreen)) return Bad("fullscreen must be true or false", out problem);
                    break;
                case "antialiasing":
                    if (!Bool(value, out antialiasing)) return Bad("antialiasing must be true or false", out problem);
                    break;
                case "outlines":
                    if (!Bool(value, out outlines)) return Bad("outlines must be true or false", out problem);
                    break;
                default:
                    // Written by a later version, perhaps: not ours to judge.
                    break;
            }
        }

        if (x.HasValue != y.HasValue) return Bad("a position needs both x and y", out problem);
        settings = new WindowSettings
        {
            Width = width ?? Defaults.Width,
            Height = height ?? Defaults.Height,
            Position = x is { } px2 && y is { } py2 ? (px2, py2) : null,
            Fullscreen = fullscreen,
            Antialiasing = antialiasing,
            Outlines = outlines,
        };
        return true;
    }

    private static bool Bool(JsonNode? node, out bool value)
    {
        value = false;
        if (node is null || node.GetValueKind() is not (JsonValueKind.True or JsonValueKind.False)) return false;
        value = node.GetValue<bool>();
        return true;
    }

    private static bool Bad(string why, out string problem)
    {
        problem = why;
        return false;
    }

    private static bool Int(JsonNode? node, int min, int max, out int value)
    {
        value = 0;
        if (node is null || node.GetValueKind() != JsonValueKind.Number) return false;
        if (!double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || !double.IsFinite(d)) return false;
        if (d != Math.Floor(d) || d < min || d > max) return false;
        value = (int)d;
        return true;
    }

    public string ToJson()
    {
        var o = new JsonObject { ["width"] = Width, ["height"] = Height };
        if (Position is { } p)
        {
            o["x"] = p.X;
            o["y"] = p.Y;
        }

        o["fullscreen"] = Fullscreen;
        o["antialiasing"] = Antialiasing;
        o["outlines"] = Outlines;
        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
    }

    /// <summary>Writes the file whole or not at all (a temporary file renamed over it).</summary>
    public bool TrySave(string path, LogBook? log)
    {
        string temp = path + ".tmp";
        try
        {
            File.WriteAllText(temp, ToJson());
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Write(LogLevel.Error, $"Window settings: cannot write {path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do; the old file, if any, is untouched.
            }

            return false;
        }
    }

    /// <summary>
    /// True when a window of this size at this position could be grabbed: a strip along its top,
    /// <see cref="GrabWidth"/> × <see cref="GrabHeight"/> (or the whole width when narrower), lies on one monitor.
    /// </summary>
    public static bool PositionVisible((int X, int Y) position, int width, int height, IReadOnlyList<MonitorArea> monitors)
    {
        int needW = Math.Min(GrabWidth, Math.Max(1, width));
        int needH = Math.Min(GrabHeight, Math.Max(1, height));
        long left = position.X, top = position.Y, right = left + Math.Max(1, width), bottom = top + needH;
        foreach (var m in monitors)
        {
            if (m.Width <= 0 || m.Height <= 0) continue;
            long overlapW = Math.Min(right, (long)m.X + m.Width) - Math.Max(left, m.X);
            long overlapH = Math.Min(bottom, (long)m.Y + m.Height) - Math.Max(top, m.Y);
            if (overlapW >= needW && overlapH >= needH) return true;
        }

        return false;
    }
}
