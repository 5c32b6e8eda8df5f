using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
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
    /// Members this version does not know are named in one log line and otherwise ignored.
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

        if (!TryParse(text, out var settings, out var problem, out var unknown)) return Replace(path, log, canWrite, problem);
        if (unknown.Count > 0)
        {
            // Written by a later version, perhaps: not ours to judge, but said, since the window's next save leaves them out.
            log.Write(LogLevel.Info, $"Window settings: {path} has {string.Join(", ", unknown.Select(n => $"\"{n}\""))}, which this version does not know; ignored");
        }

        return settings;
    }

    private static WindowSettings Replace(string path, LogBook log, bool canWrite, string problem)
    {
        log.Write(LogLevel.Error, $"Window settings: {path} is unreadable ({problem}); the window starts with its defaults{(canWrite ? " and the file is replaced" : "")}");
        if (canWrite) Defaults.TrySave(path, log: null);
        return Defaults;
    }

    /// <summary>Parses the file's text; every field is optional, but one that is there must make sense.</summary>
    public static bool TryParse(string text, out WindowSettings settings, out string problem) =>
        TryParse(text, out settings, out problem, out _);

    /// <summary>The same, with the names of the members this version does not know (a later one's, perhaps).</summary>
    public static bool TryParse(string text, out WindowSettings settings, out string problem, out IReadOnlyList<string> unknown)
    {
        settings = Defaults;
        problem = "";
        unknown = [];
        if (!SettingsJson.TryRead(text, WindowSettingsJson.Default.WindowFile, default, (member, _) => Problem(member), out var file, out var bad))
        {
            problem = bad!.Member is null ? "not JSON: " + bad.Problem : bad.Problem;
            return false;
        }

        if (!Whole(file!.Width, MinWidth, MaxSize)) return Bad(Problem("width"), out problem);
        if (!Whole(file.Height, MinHeight, MaxSize)) return Bad(Problem("height"), out problem);
        if (!Whole(file.X, -MaxSize * 4, MaxSize * 4)) return Bad(Problem("x"), out problem);
        if (!Whole(file.Y, -MaxSize * 4, MaxSize * 4)) return Bad(Problem("y"), out problem);
        if (file.X.HasValue != file.Y.HasValue) return Bad("a position needs both x and y", out problem);
        unknown = SettingsJson.Unknown(file.Unknown);
        settings = new WindowSettings
        {
            Width = (int?)file.Width ?? Defaults.Width,
            Height = (int?)file.Height ?? Defaults.Height,
            Position = file.X is { } x && file.Y is { } y ? ((int)x, (int)y) : null,
            Fullscreen = file.Fullscreen ?? false,
            Antialiasing = file.Antialiasing ?? Defaults.Antialiasing,
            Outlines = file.Outlines ?? Defaults.Outlines,
        };
        return true;
    }

    /// <summary>What a member that is there but wrong must be.</summary>
    private static string Problem(string member) => member switch
    {
        "width" => $"width must be a whole number from {MinWidth} to {MaxSize}",
        "height" => $"height must be a whole number from {MinHeight} to {MaxSize}",
        "x" or "y" => $"{member} must be a whole number of pixels",
        "fullscreen" or "antialiasing" or "outlines" => $"{member} must be true or false",
        _ => "not a JSON object",
    };

    private static bool Bad(string why, out string problem)
    {
        problem = why;
        return false;
    }

    // Numbers are read as numbers and must then be whole: 600.0 has always been a width of 600.
    private static bool Whole(double? value, int min, int max) =>
        value is not { } d || (double.IsFinite(d) && d == Math.Floor(d) && d >= min && d <= max);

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

/// <summary>window.json as it is written: every member optional, none of them null.</summary>
internal sealed class WindowFile
{
    [JsonPropertyName("width"), JsonConverter(typeof(NotNullJson<double>))]
    public double? Width { get; set; }

    [JsonPropertyName("height"), JsonConverter(typeof(NotNullJson<double>))]
    public double? Height { get; set; }

    [JsonPropertyName("x"), JsonConverter(typeof(NotNullJson<double>))]
    public double? X { get; set; }

    [JsonPropertyName("y"), JsonConverter(typeof(NotNullJson<double>))]
    public double? Y { get; set; }

    [JsonPropertyName("fullscreen"), JsonConverter(typeof(NotNullJson<bool>))]
    public bool? Fullscreen { get; set; }

    [JsonPropertyName("antialiasing"), JsonConverter(typeof(NotNullJson<bool>))]
    public bool? Antialiasing { get; set; }

    [JsonPropertyName("outlines"), JsonConverter(typeof(NotNullJson<bool>))]
    public bool? Outlines { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

[JsonSerializable(typeof(WindowFile))]
[JsonSerializable(typeof(double))]
[JsonSerializable(typeof(bool))]
internal sealed partial class WindowSettingsJson : JsonSerializerContext;
