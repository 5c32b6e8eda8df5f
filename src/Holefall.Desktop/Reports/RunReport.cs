using System.Text.Json;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>The JSON summary a run writes at exit (<c>--report</c>).</summary>
public static class RunReport
{
    public const int LastLogLines = 50;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <param name="frameTimes">Real time from one frame to the next, waiting included.</param>
    /// <param name="workTimes">Time the frame spent working (update, drawing, end of frame), without the wait for the next one.</param>
    /// <param name="levelCounts">The level's own count per tag of loose objects active and gone below the ground;
    /// null when the level keeps none, and then active objects are counted per tag with none below.</param>
    /// <param name="track">Names of objects whose positions are listed under "tracked".</param>
    /// <param name="levels">The levels played, listed under "levels".</param>
    /// <param name="offscreen">The most boxes and gems outside the view in any frame (<see cref="OffscreenWatch"/>).</param>
    public static JsonObject Build(Runtime rt, FrameTimes frameTimes, FrameTimes workTimes, IEnumerable<(string Tag, int Active, int Below)>? levelCounts = null,
        IReadOnlyList<string>? track = null, FramePerf? perf = null, LevelLog? levels = null, int offscreen = 0)
    {
        var store = new JsonObject();
        foreach (var (key, value) in rt.Store.Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            store[key] = value switch
            {
                int i => JsonValue.Create(i),
                string s => JsonValue.Create(s),
                _ => JsonValue.Create(value.ToString()),
            };
        }

        var lines = rt.Log.Lines;
        var last = new JsonArray();
        for (int i = Math.Max(0, lines.Count - LastLogLines); i < lines.Count; i++)
            last.Add(JsonValue.Create($"[{(lines[i].Level == LogLevel.Error ? "error" : "info")}] {lines[i].Text}"));

        return new JsonObject
        {
            ["frames"] = rt.Clock.FrameCount,
            ["seconds"] = Math.Round(rt.Clock.RealTime, 4),
            ["gameSeconds"] = Math.Round(rt.Clock.Time, 4),
            ["scene"] = rt.ActiveScene.name,
            // The desktop shows a vibration as a nudge of the picture; this counts the requests.
            ["vibrations"] = rt.GetService<IVibrationService>() is DesktopVibration v ? v.Count : 0,
            ["frameMs"] = Stats(frameTimes),
            ["workMs"] = Stats(workTimes),
            ["store"] = store,
            ["log"] = new JsonObject
            {
                ["info"] = rt.Log.InfoCount,
                ["error"] = rt.Log.ErrorCount,
                ["last"] = last,
            },
            ["objects"] = Objects(levelCounts),
            // The longest a box sat on the opening of a still hole: a pile jammed over it.
            ["stuck"] = Math.Round(levels?.Stuck ?? 0, 2),
            ["tracked"] = Tracked(rt, track ?? []),
            ["perf"] = perf?.ToJson(rt),
            ["levels"] = levels?.ToJson() ?? new JsonArray(),
            ["offscreen"] = offscreen,
        };
    }

    /// <summary>World position of each named active object and where the main camera shows it (window pixels from the top left).</summary>
    private static JsonObject Tracked(Runtime rt, IReadOnlyList<string> names)
    {
        var result = new JsonObject();
        var cam = Camera.main;
        foreach (var name in names.Distinct())
        {
            var go = GameObject.Find(name);
            if (go is null)
            {
                result[name] = null;
                continue;
            }

            var p = go.transform.position;
            var entry = new JsonObject { ["world"] = new JsonArray(Round(p.X), Round(p.Y), Round(p.Z)) };
            if (cam is not null)
            {
                var s = cam.WorldToScreenPoint(p);
                entry["screen"] = new JsonArray(Round(s.X), Round(rt.Screen.Height - s.Y));
            }

            result[name] = entry;
        }

        return result;
    }

    private static double Round(float v) => Math.Round(v, 3);

    public static void Write(string path, JsonObject report)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, report.ToJsonString(Indented) + "\n");
    }

    private static JsonObject Stats(FrameTimes t)
    {
        var (median, p99, max) = t.Summary();
        return new JsonObject
        {
            ["median"] = Math.Round(median, 3),
            ["p99"] = Math.Round(p99, 3),
            ["max"] = Math.Round(max, 3),
        };
    }

    private static JsonObject Objects(IEnumerable<(string Tag, int Active, int Below)>? levelCounts)
    {
        var result = new JsonObject();
        if (levelCounts is not null)
        {
            foreach (var (tag, active, below) in levelCounts) result[tag] = new JsonObject { ["active"] = active, ["below"] = below };
            return result;
        }

        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Every active object has exactly one transform, so this counts objects.
        foreach (var t in GameObject.FindObjectsOfType<Transform>())
        {
            var tag = t.gameObject.tag;
            if (tag != GameObject.Untagged) counts[tag] = counts.GetValueOrDefault(tag) + 1;
        }

        foreach (var (tag, count) in counts) result[tag] = new JsonObject { ["active"] = count, ["below"] = 0 };
        return result;
    }
}
