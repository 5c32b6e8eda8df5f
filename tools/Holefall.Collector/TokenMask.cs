using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Holefall.Collector;

/// <summary>Push tokens shown on the dashboard the way the game's log shows them: never more than a third of one.</summary>
internal static class TokenMask
{
    private static readonly JsonWriterOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>At most a third of the token and at most its first and last four characters; too short for two, starred out.</summary>
    public static string Mask(string token)
    {
        int shown = Math.Min(8, token.Length / 3);
        if (shown < 2) return new string('*', token.Length);
        return $"{token[..((shown + 1) / 2)]}…{token[^(shown / 2)..]}";
    }

    /// <summary>The data text with the value of any "token" member masked; other text is left as it came.</summary>
    public static string InData(string data)
    {
        if (!data.Contains("\"token\"", StringComparison.Ordinal))
        {
            return data;
        }

        try
        {
            using var doc = JsonDocument.Parse(data);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return data;
            }

            var buffer = new ArrayBufferWriter<byte>(data.Length);
            using (var w = new Utf8JsonWriter(buffer, Readable))
            {
                w.WriteStartObject();
                foreach (var member in doc.RootElement.EnumerateObject())
                {
                    if (member.NameEquals("token") && member.Value.ValueKind == JsonValueKind.String)
                    {
                        w.WriteString(member.Name, Mask(member.Value.GetString()!));
                    }
                    else
                    {
                        member.WriteTo(w);
                    }
                }

                w.WriteEndObject();
            }

            return Encoding.UTF8.GetString(buffer.WrittenSpan);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return data;
        }
    }
}
