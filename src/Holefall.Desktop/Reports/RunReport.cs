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
    /// <param name="below">Per tag, how many objects went below the ground; null when the level does not count them.</param>
    public static JsonObject Build(Runtime rt, FrameTimes frameTimes, FrameTimes workTimes, IReadOnlyDictionary<string, int>? below = null)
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
            ["frameMs"] = Stats(frameTimes),
            ["workMs"] = Stats(workTimes),
            ["store"] = store,
            ["log"] = new JsonObject
            {
                ["info"] = rt.Log.InfoCount,
                ["error"] = rt.Log.ErrorCount,
                ["last"] = last,
            },
            ["objects"] = Objects(below),
        };
    }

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

    private static JsonObject Objects(IReadOnlyDictionary<string, int>? below)
    {
        var active = new SortedDictionary<string, int>(StringComparer.Ordinal);
        // Every active object has exactly one transform, so this counts objects.
        foreach (var t in GameObject.FindObjectsOfType<Transform>())
        {
            var tag = t.gameObject.tag;
            if (tag == GameObject.Untagged) continue;
            active[tag] = active.GetValueOrDefault(tag) + 1;
        }

        if (below is not null)
        {
            foreach (var tag in below.Keys) active.TryAdd(tag, 0);
        }

        var result = new JsonObject();
        foreach (var (tag, count) in active)
            result[tag] = new JsonObject { ["active"] = count, ["below"] = below?.GetValueOrDefault(tag) ?? 0 };
        return result;
    }
}
