/*
 * Turns one formation object from level JSON into a list of JSON objects, one per instance, each
 * carrying the prefab, a numbered name and a position. Expand checks the kind, the prefab and the
 * total first, so an oversized formation is refused before any position is made. It then picks a
 * lazy position generator and drains it while writing the instances, which is when that generator
 * reads its own spacing, step or radius. The numbers it reads go through Count, Vec and Number,
 * which put the file name in their ContentException messages.
 */
using System.Buffers;
using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// Formations a level can use instead of listing every object: each expands into prefab instances.
/// </summary>
/// <remarks>
/// <c>{"formation": "grid", "prefab": "crate", "origin": [x, y, z], "count": [nx, nz], "spacing": [sx, sz]}</c>
/// lays nx × nz on the ground centred on the origin; <c>line</c> (count, step [dx, dy, dz]);
/// <c>ring</c> (count, radius); <c>tower</c> (count, spacing = height of one level);
/// <c>pyramid</c> (count = base width, spacing = [side, height]). Any other key (name, tag, layer,
/// rotation, scale, components, overrides) is copied onto every instance; names get a number.
/// </remarks>
internal static class Formations
{
    /// <summary>Most objects one formation may make: enough for the largest levels, far below what would take minutes to load.</summary>
    public const int MaxObjects = 5000;

    /// <summary>
    /// Keys used up by the expansion and not passed on. A new formation parameter must be added
    /// here, or it is copied onto every instance. "prefab" is absent, so each instance keeps it.
    /// </summary>
    private static readonly HashSet<string> OwnKeys = new(StringComparer.Ordinal) { "formation", "origin", "count", "spacing", "step", "radius" };

    /// <summary>
    /// The element must have a "formation" key, since GetProperty throws KeyNotFoundException
    /// without one.
    /// </summary>
    public static IEnumerable<JsonElement> Expand(JsonElement f, string file)
    {
        var kindValue = f.GetProperty("formation");
        if (kindValue.ValueKind != JsonValueKind.String) throw new ContentException($"{file}: \"formation\" must be a name (grid, line, ring, tower, pyramid)");
        var kind = kindValue.GetString()!;
        if (!f.TryGetProperty("prefab", out var pf) || pf.ValueKind != JsonValueKind.String)
            throw new ContentException($"{file}: formation '{kind}' needs a \"prefab\"");
        var origin = Vec(f, "origin", [0, 0, 0], file);
        // Worked out from the counts alone: a 70 by 71 grid (4970) passes and 71 by 71 (5041) is
        // refused. An unknown kind gives 0, so it gets past the limit and reaches the clearer
        // error in the next switch.
        long total = kind switch
        {
            "grid" => (long)Count(f, 0, file) * Count(f, 1, file),
            "pyramid" => PyramidSize(Count(f, 0, file)),
            "line" or "ring" or "tower" => Count(f, 0, file),
            _ => 0,
        };
        if (total > MaxObjects)
            throw new ContentException($"{file}: formation '{kind}' would make {total} objects; a formation makes at most {MaxObjects} (a level that large would take minutes to load)");
        var positions = kind switch
        {
            "grid" => Grid(f, origin, file),
            "line" => Line(f, origin, file),
            "ring" => Ring(f, origin, file),
            "tower" => Tower(f, origin, file),
            "pyramid" => Pyramid(f, origin, file),
            _ => throw new ContentException($"{file}: unknown formation '{kind}' (grid, line, ring, tower, pyramid)"),
        };

        var baseName = f.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : pf.GetString();
        // All instances are written into one array and read back once: a document per instance cost
        // more than the rest of the load for a thousand crates.
        var buffer = new ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, because disposing flushes the
        // bytes it still holds.
        using (var w = new Utf8JsonWriter(buffer))
        {
            int i = 0;
            w.WriteStartArray();
            foreach (var pos in positions)
            {
                w.WriteStartObject();
                foreach (var p in f.EnumerateObject())
                {
                    // Name and position are written below, so copying them too would give the
                    // instance duplicate keys.
                    if (OwnKeys.Contains(p.Name) || p.Name is "name" or "position") continue;
                    p.WriteTo(w);
                }

                w.WriteString("name", $"{baseName}_{i++}");
                w.WriteStartArray("position");
                for (int k = 0; k < 3; k++) w.WriteNumberValue(pos[k]);
                w.WriteEndArray();
                w.WriteEndObject();
            }

            w.WriteEndArray();
        }

        using var doc = JsonDocument.Parse(buffer.WrittenMemory);
        var result = new List<JsonElement>();
        // The clone does not depend on the parsed document, so the elements stay usable after that
        // is disposed on return.
        foreach (var e in doc.RootElement.Clone().EnumerateArray()) result.Add(e);
        return result;
    }

    /// <summary>
    /// Sum of the squares from 1 to n, one square per level: for 3, 3 * 4 * 7 / 6 = 14, which is 9
    /// + 4 + 1. It must match what Pyramid yields.
    /// </summary>
    private static long PyramidSize(int n) => (long)n * (n + 1) * ((2 * n) + 1) / 6;

    private static int Count(JsonElement f, int index, string file)
    {
        if (!f.TryGetProperty("count", out var c)) throw new ContentException($"{file}: formation needs a \"count\"");
        // A single number serves every index, and a missing entry falls back to the first, so a
        // grid with count 4 or [4] is 4 by 4.
        var el = c.ValueKind == JsonValueKind.Array ? (index < c.GetArrayLength() ? c[index] : c[0]) : c;
        if (!el.TryGetInt32(out var v) || v is < 0 or > 1000) throw new ContentException($"{file}: formation \"count\" must be 0-1000");
        return v;
    }

    /// <summary>
    /// The fallback also sets how many numbers are required: with [1, 1], a plain 2 becomes [2, 2]
    /// and a one-entry array is refused. Longer arrays are returned whole.
    /// </summary>
    private static float[] Vec(JsonElement f, string key, float[] fallback, string file)
    {
        if (!f.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind == JsonValueKind.Number) return Enumerable.Repeat(Number(v, key, file), fallback.Length).ToArray();
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < fallback.Length)
            throw new ContentException($"{file}: formation \"{key}\" must be a number or {fallback.Length} numbers");
        return v.EnumerateArray().Select(x => Number(x, key, file)).ToArray();
    }

    private static float Number(JsonElement v, string key, string file)
    {
        // The kind is tested first because GetSingle throws on anything but a number.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
            throw new ContentException($"{file}: formation \"{key}\" must be finite numbers");
        return v.GetSingle();
    }

    private static IEnumerable<float[]> Grid(JsonElement f, float[] o, string file)
    {
        int nx = Count(f, 0, file), nz = Count(f, 1, file);
        var s = Vec(f, "spacing", [1, 1], file);
        float sx = s[0], sz = s.Length > 1 ? s[1] : s[0];
        for (int z = 0; z < nz; z++)
        {
            // Dividing by 2f keeps the half step that centres even counts: four columns at spacing
            // 1 sit at -1.5, -0.5, 0.5 and 1.5 from the origin.
            for (int x = 0; x < nx; x++)
                yield return [o[0] + ((x - ((nx - 1) / 2f)) * sx), o[1], o[2] + ((z - ((nz - 1) / 2f)) * sz)];
        }
    }

    private static IEnumerable<float[]> Line(JsonElement f, float[] o, string file)
    {
        int n = Count(f, 0, file);
        var st = Vec(f, "step", [1, 0, 0], file);
        // The origin is the first instance, not the middle of the line.
        for (int i = 0; i < n; i++) yield return [o[0] + (st[0] * i), o[1] + (st[1] * i), o[2] + (st[2] * i)];
    }

    private static IEnumerable<float[]> Ring(JsonElement f, float[] o, string file)
    {
        int n = Count(f, 0, file);
        float r = f.TryGetProperty("radius", out var rv) ? Number(rv, "radius", file) : 2f;
        for (int i = 0; i < n; i++)
        {
            // Dividing by n, not n - 1, keeps the last instance off the first: four land at 0, 90,
            // 180 and 270 degrees.
            float a = 2 * MathF.PI * i / Math.Max(1, n);
            yield return [o[0] + (r * MathF.Cos(a)), o[1], o[2] + (r * MathF.Sin(a))];
        }
    }

    private static IEnumerable<float[]> Tower(JsonElement f, float[] o, string file)
    {
        int n = Count(f, 0, file);
        var s = Vec(f, "spacing", [1], file);
        for (int i = 0; i < n; i++) yield return [o[0], o[1] + (s[0] * i), o[2]];
    }

    private static IEnumerable<float[]> Pyramid(JsonElement f, float[] o, string file)
    {
        int n = Count(f, 0, file);
        var s = Vec(f, "spacing", [1, 1], file);
        float side = s[0], h = s.Length > 1 ? s[1] : s[0];
        for (int level = 0; level < n; level++)
        {
            // Each level is one narrower and centred again, so it shifts half a side inwards:
            // width 3 sits at -1, 0, 1 and width 2 at -0.5, 0.5.
            int w = n - level;
            for (int z = 0; z < w; z++)
            {
                for (int x = 0; x < w; x++)
                    yield return [o[0] + ((x - ((w - 1) / 2f)) * side), o[1] + (level * h), o[2] + ((z - ((w - 1) / 2f)) * side)];
            }
        }
    }
}
