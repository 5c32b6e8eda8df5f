/*
 * Builds an AnimatorState from JSON, checking its shape as it goes. Read loads the value into a
 * document and hands the root to Parse, which takes the plain fields itself and turns the rest
 * into tracks: a property field goes through Keys, an entry of "tracks" through Track. Both routes
 * meet in ReadKeys, which needs the track's property set beforehand, because Value shapes the
 * numbers by it. The helpers keep no state between calls; a "where" text is passed down and
 * extended, so that a ContentException can name the state, track or field at fault.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holefall.Engine;

/// <summary>
/// Reads an animator state from scene data:
/// <code>
/// {"name": "Options", "transition": 0.1, "loop": false, "next": null,
///  "position": {"ease": "out", "keys": [[0, [-700, 0]], [0.3, [0, 0]]]},
///  "opacity": [[0, 0], [0.2, 1]],
///  "tracks": [{"path": "Icon", "property": "rotation", "keys": [[0, 0], [0.3, 90, "back"]]}]}
/// </code>
/// A key is [time, value] or [time, value, ease]; a value is a number, an array of numbers or a
/// colour ("#RRGGBB", "orange"). Eases: linear, in, out, inOut, back, step.
/// </summary>
internal sealed class AnimatorStateJsonConverter : JsonConverter<AnimatorState>
{
    public override AnimatorState Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // A whole document, unlike a forward-only reader, lets Parse fetch the name before it
        // walks the fields. ParseValue also leaves the reader on the value's last token, as a
        // converter must. The document can be disposed on return because GetString makes separate
        // strings, so the state holds nothing of it.
        using var doc = JsonDocument.ParseValue(ref reader);
        return Parse(doc.RootElement);
    }

    public override void Write(Utf8JsonWriter writer, AnimatorState value, JsonSerializerOptions options) =>
        throw new NotSupportedException("animator states are read from scene data, not written");

    internal static AnimatorState Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"animator state: expected an object {{\"name\": ..., \"scale\": [[time, value], ...]}}, found {Short(e)}");
        var state = new AnimatorState();
        // Read ahead of the loop so that errors in other fields can name the state even when
        // "name" stands last. A missing, empty or non-string name leaves the field at "" and is
        // refused below.
        if (e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String) state.name = n.GetString()!;
        if (state.name.Length == 0) throw new ContentException("animator state: every state needs a \"name\"");
        string where = $"animator state \"{state.name}\"";
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name": break;
                case "duration": state.duration = NonNegative(p.Value, where, p.Name); break;
                case "speed": state.speed = NonNegative(p.Value, where, p.Name); break;
                case "transition": state.transition = NonNegative(p.Value, where, p.Name); break;
                case "loop":
                    state.loop = p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False ? p.Value.GetBoolean() : throw new ContentException($"{where}: loop must be true or false");
                    break;
                case "next":
                    // Null and an empty string both end in a hold, since Animator tests next with
                    // IsNullOrEmpty. The name is not looked up here; Animator searches for it when
                    // the state ends.
                    state.next = p.Value.ValueKind switch
                    {
                        JsonValueKind.Null => null,
                        JsonValueKind.String => p.Value.GetString(),
                        _ => throw new ContentException($"{where}: next must be a state name"),
                    };
                    break;
                case "tracks":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: tracks must be an array");
                    int k = 0;
                    foreach (var t in p.Value.EnumerateArray()) state.tracks.Add(Track(t, $"{where} track {k++}"));
                    break;
                default:
                    // The fixed field names above match by exact case, while property names ignore
                    // it: "Scale" makes a track, but "Loop" lands here and is refused.
                    if (!TryProperty(p.Name, out var prop))
                        throw new ContentException($"{where}: unknown field '{p.Name}' (name, duration, loop, speed, transition, next, tracks, or a property: position, rotation, scale, opacity, color)");
                    // A repeated property adds a second track. Tracks are written in list order,
                    // so the later one has the last word on the value.
                    state.tracks.Add(Keys(new AnimationTrack { property = prop }, p.Value, $"{where} {p.Name}"));
                    break;
            }
        }

        return state;
    }

    private static AnimationTrack Track(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: expected {{\"path\": ..., \"property\": ..., \"keys\": [...]}}");
        var track = new AnimationTrack();
        // Held back until every field has been seen: "keys" may come before "property", and the
        // same number reads differently for a rotation than for a scale.
        JsonElement? keys = null;
        // Needed because the enum's default is Position; without the flag, a track that names no
        // property would pass as a position track.
        bool hasProperty = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "path": track.path = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : throw new ContentException($"{where}: path must be text"); break;
                case "property":
                    if (p.Value.ValueKind != JsonValueKind.String || !TryProperty(p.Value.GetString()!, out track.property))
                        throw new ContentException($"{where}: property must be one of position, rotation, scale, opacity, color");
                    hasProperty = true;
                    break;
                case "ease": track.ease = EaseOf(p.Value, where); break;
                case "keys": keys = p.Value; break;
                default: throw new ContentException($"{where}: unknown field '{p.Name}' (path, property, ease, keys)");
            }
        }

        if (!hasProperty) throw new ContentException($"{where}: a track needs a property");
        if (keys is null) throw new ContentException($"{where}: a track needs keys");
        return ReadKeys(track, keys.Value, where);
    }

    /// <summary>A property's keys: an array of keys, or {"ease": ..., "keys": [...]}.</summary>
    private static AnimationTrack Keys(AnimationTrack track, JsonElement v, string where)
    {
        // The object form may list "ease" after "keys", since keys without their own ease stay
        // null and take the track's ease only when sampled.
        if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var p in v.EnumerateObject())
            {
                if (p.Name == "ease") track.ease = EaseOf(p.Value, where);
                else if (p.Name == "path") track.path = p.Value.GetString();
                else if (p.Name != "keys") throw new ContentException($"{where}: unknown field '{p.Name}' (ease, keys)");
            }

            if (!v.TryGetProperty("keys", out var keys)) throw new ContentException($"{where}: needs keys");
            return ReadKeys(track, keys, where);
        }

        return ReadKeys(track, v, where);
    }

    private static AnimationTrack ReadKeys(AnimationTrack track, JsonElement v, string where)
    {
        // At least one key is required; Sample would give zero for an empty track, which would
        // shrink a scale to nothing.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() == 0) throw new ContentException($"{where}: keys must be a non-empty array of [time, value]");
        var keys = new List<AnimationKey>();
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() is < 2 or > 3 || k[0].ValueKind != JsonValueKind.Number)
                throw new ContentException($"{where}: a key is [time, value] or [time, value, ease], found {Short(k)}");
            float time = k[0].GetSingle();
            if (!float.IsFinite(time) || time < 0) throw new ContentException($"{where}: key time must be a number of at least 0");
            // Sample scans forward and Length takes the last key's time, so both rely on this
            // order. Equal times are allowed and make a jump: with keys at 0, 0.2, 0.2 and 0.5,
            // time 0.2 gives the second key's value, and any time just after it starts from the
            // third.
            if (keys.Count > 0 && time < keys[^1].time) throw new ContentException($"{where}: keys must be in time order ({time} after {keys[^1].time})");
            var value = Value(track.property, k[1], where);
            // An ease shapes the segment arriving at its key, so one given on the first key has no
            // effect.
            Ease? ease = k.GetArrayLength() == 3 ? EaseOf(k[2], where) : null;
            keys.Add(new AnimationKey(time, value, ease));
        }

        track.keys = keys.ToArray();
        return track;
    }

    private static Vector4 Value(AnimatedProperty property, JsonElement v, string where)
    {
        if (property == AnimatedProperty.Color)
        {
            if (v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)) return new Vector4(c.r, c.g, c.b, c.a);
            // Text that is no known colour, or a lone number, becomes an empty array here and so
            // falls through to the error below. Three numbers get alpha 1; components are checked
            // for being finite, not for a range.
            var a = v.ValueKind == JsonValueKind.Array ? Numbers(v, where) : [];
            if (a.Length is 3 or 4) return new Vector4(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1);
            throw new ContentException($"{where}: a colour is \"#RRGGBB\", a name or [r, g, b, a]");
        }

        var n = Numbers(v, where);
        // Fills the parts left out with values that change nothing: scale [2, 3] becomes (2, 3,
        // 1), position [5, 6] gets z 0, and rotation 90 becomes (0, 0, 90), a turn about z. The
        // three-number arm needs no colour case, as colours have returned above. Opacity is not
        // limited here; Animator clamps it on writing.
        return (property, n.Length) switch
        {
            (AnimatedProperty.Opacity, 1) => new Vector4(n[0], 0, 0, 0),
            (AnimatedProperty.Scale, 1) => new Vector4(n[0], n[0], n[0], 0),
            (AnimatedProperty.Scale, 2) => new Vector4(n[0], n[1], 1, 0),
            (AnimatedProperty.Rotation, 1) => new Vector4(0, 0, n[0], 0),
            (AnimatedProperty.Position, 2) => new Vector4(n[0], n[1], 0, 0),
            (not AnimatedProperty.Opacity, 3) => new Vector4(n[0], n[1], n[2], 0),
            _ => throw new ContentException($"{where}: {property.ToString().ToLowerInvariant()} takes {Expected(property)}, found {Short(v)}"),
        };
    }

    private static string Expected(AnimatedProperty p) => p switch
    {
        AnimatedProperty.Opacity => "one number",
        AnimatedProperty.Scale => "one number, [x, y] or [x, y, z]",
        AnimatedProperty.Rotation => "one number (degrees about z) or [x, y, z]",
        _ => "[x, y] or [x, y, z]",
    };

    /// <summary>
    /// A lone number becomes a one-element array, so 0.5 and [0.5] mean the same to Value. An empty
    /// array passes here and is refused by Value, which has no case for length 0.
    /// </summary>
    private static float[] Numbers(JsonElement v, string where)
    {
        if (v.ValueKind == JsonValueKind.Number) return [Finite(v.GetSingle(), where)];
        if (v.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: expected a number or an array of numbers, found {Short(v)}");
        var a = new float[v.GetArrayLength()];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number) throw new ContentException($"{where}: expected numbers, found {Short(v)}");
            a[i++] = Finite(x.GetSingle(), where);
        }

        return a;
    }

    /// <summary>
    /// A JSON number too large for a float, such as 1e99, reads as infinity instead of failing, and
    /// would spread through every blend that used it.
    /// </summary>
    private static float Finite(float f, string where) => float.IsFinite(f) ? f : throw new ContentException($"{where}: number out of range");

    /// <summary>
    /// Zero is accepted and has a meaning for each caller: duration 0 runs to the last key,
    /// transition 0 cuts without a blend, and speed 0 keeps the state's time still.
    /// </summary>
    private static float NonNegative(JsonElement v, string where, string field) =>
        v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()) && v.GetSingle() >= 0
            ? v.GetSingle()
            : throw new ContentException($"{where}: {field} must be a number of at least 0");

    /// <summary>
    /// Enum.TryParse also takes digits, so "2" would read as Out; the int.TryParse test turns such
    /// text away.
    /// </summary>
    private static Ease EaseOf(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String && Enum.TryParse<Ease>(v.GetString(), ignoreCase: true, out var e) && !int.TryParse(v.GetString(), out _)
            ? e
            : throw new ContentException($"{where}: ease must be one of linear, in, out, inOut, back, step");

    /// <summary>
    /// The result in p counts only when this returns true: for "1" the enum parse sets Rotation
    /// before the digit test refuses it.
    /// </summary>
    private static bool TryProperty(string name, out AnimatedProperty p)
    {
        p = default;
        if (name.Equals("colour", StringComparison.OrdinalIgnoreCase)) name = "color";
        return Enum.TryParse(name, ignoreCase: true, out p) && !int.TryParse(name, out _);
    }

    /// <summary>
    /// Limits quoted input in error messages to its first 40 characters plus an ellipsis, so a long
    /// key list does not flood the log.
    /// </summary>
    private static string Short(JsonElement e)
    {
        var raw = e.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
