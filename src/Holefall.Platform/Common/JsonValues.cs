/*
 * Maps a loosely typed value to the JSON node that fits its runtime type, falling back to text for
 * types without an arm of their own.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace Holefall.Platform.Common;

/// <summary>Turns values handed to an SDK into JSON for its record file, keeping numbers as numbers.</summary>
internal static class JsonValues
{
    /// <summary>
    /// NaN and infinities become strings because JSON has no number for them; other formattable
    /// values, such as a Guid, become culture-independent text.
    /// </summary>
    public static JsonNode? From(object? value) => value switch
    {
        null => null,
        string s => JsonValue.Create(s),
        bool b => JsonValue.Create(b),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f => float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(CultureInfo.InvariantCulture)),
        double d => double.IsFinite(d) ? JsonValue.Create(d) : JsonValue.Create(d.ToString(CultureInfo.InvariantCulture)),
        decimal m => JsonValue.Create(m),
        IFormattable f => JsonValue.Create(f.ToString(null, CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(value.ToString()),
    };
}
