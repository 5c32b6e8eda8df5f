using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PostSender;

/// <summary>The records' JSON: compact, and quotes and backslashes escaped with a backslash.</summary>
internal static class EventJson
{
    // The relaxed encoder writes \" and \\ (the default one would write \u0022, which the endpoint's
    // unescaping of data relies on not happening) and leaves other text readable; the body stays valid JSON.
    private static readonly EventJsonContext Context = new(new JsonSerializerOptions
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
    });

    public const string BatchStart = "{\"events\":[";
    public const string BatchEnd = "]}";

    public static ReadOnlySpan<byte> BatchStartUtf8 => "{\"events\":["u8;

    public static ReadOnlySpan<byte> BatchEndUtf8 => "]}"u8;

    [ThreadStatic]
    private static Utf8JsonWriter? _writer;

    /// <summary>
    /// Writes one record in its posted form (the upload's unescaping already applied) into
    /// <paramref name="output"/>, which is cleared first. Allocates nothing once warm.
    /// </summary>
    public static void WritePosted(ParamEvent record, ArrayBufferWriter<byte> output)
    {
        output.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(output, new JsonWriterOptions { Encoder = Context.Options.Encoder, SkipValidation = true });
        w.Reset(output);
        JsonSerializer.Serialize(w, record, Context.ParamEvent);
        w.Flush();
        // The collapse only ever shortens, so it runs in place over what was written.
        var span = System.Runtime.InteropServices.MemoryMarshal.AsMemory(output.WrittenMemory).Span;
        int n = CollapseTripleBackslashes(span);
        if (n == span.Length) return;
        output.ResetWrittenCount();
        output.Advance(n);
    }

    /// <summary>The upload's unescaping in place: every run of three backslashes becomes one, left to right; returns the new length.</summary>
    public static int CollapseTripleBackslashes(Span<byte> text)
    {
        int first = text.IndexOf("\\\\\\"u8);
        if (first < 0) return text.Length;
        int w = first;
        for (int r = first; r < text.Length;)
        {
            if (r + 2 < text.Length && text[r] == '\\' && text[r + 1] == '\\' && text[r + 2] == '\\')
            {
                text[w++] = (byte)'\\';
                r += 3;
            }
            else
            {
                text[w++] = text[r++];
            }
        }

        return w;
    }

    /// <summary>One record as it stands inside the "events" array.</summary>
    public static string Record(ParamEvent record) => JsonSerializer.Serialize(record, Context.ParamEvent);

    /// <summary>The whole list, as a fresh serialisation would write it.</summary>
    public static string Handler(EventHandler handler) => JsonSerializer.Serialize(handler, Context.EventHandler);

    /// <summary>
    /// The data text of one parameter: {\"key\":\"value\"} with the backslash-quotes in the text itself,
    /// so that after the upload's unescaping the endpoint decodes it to a one-pair object.
    /// </summary>
    /// <remarks>
    /// Quotes, backslashes and control characters of the key and value are written as \u escapes:
    /// a quote or backslash left raw would make the decoded object malformed, and a \u escape is the
    /// one form that serialisation and the upload's backslash replacement carry through unchanged.
    /// </remarks>
    public static string Data(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key)) return "{}";
        var sb = new StringBuilder(key.Length + (value?.Length ?? 0) + 16);
        sb.Append("{\\\"");
        AppendEscaped(sb, key);
        sb.Append("\\\":\\\"");
        AppendEscaped(sb, value ?? "");
        sb.Append("\\\"}");
        return sb.ToString();
    }

    private static void AppendEscaped(StringBuilder sb, string text)
    {
        foreach (char c in text)
        {
            if (c is '"' or '\\' || c < ' ')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
    }

    /// <summary>The upload's unescaping: every run of three backslashes becomes one, left to right.</summary>
    public static string CollapseTripleBackslashes(string json) => json.Replace("\\\\\\", "\\", StringComparison.Ordinal);
}

[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(EventHandler))]
[JsonSerializable(typeof(ParamEvent))]
internal sealed partial class EventJsonContext : JsonSerializerContext;
