using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Holefall.Platform.Common;

namespace Holefall.Collector;

/// <summary>Push tokens shown on the dashboard the way the game's log shows them (<see cref="TokenMask"/>, one rule for both).</summary>
internal static class DashboardTokens
{
    private static readonly JsonWriterOptions Readable = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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
                        w.WriteString(member.Name, TokenMask.Mask(member.Value.GetString()!));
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
