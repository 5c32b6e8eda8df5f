/*
 * Turns the text of one inbox file into a message, checking its shape strictly on the way. Syntax
 * errors and wrong shapes come back as null plus a reason, which the messaging service logs when
 * it rejects the file. The first problem found ends the reading, so a message is never built from
 * part of a file.
 */
using System.Text.Json;

namespace Holefall.Platform.Nimbus;

/// <summary>Reads one inbox file into a message, or says why it is not one.</summary>
internal static class InboxReader
{
    /// <summary>
    /// A valid file needs only two levels, the root and "data". Nesting deeper than eight fails in
    /// the parser and is reported as "not JSON".
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 8 };

    /// <summary>The message in <paramref name="text"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static NimbusMessage? Parse(string text, string fileName, out string error)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, Options);
        }
        catch (JsonException e)
        {
            error = $"not JSON ({e.Message})";
            return null;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "wrong shape: the file must hold one object {\"from\": text, \"data\": {key: text}}";
                return null;
            }

            string from = "";
            if (root.TryGetProperty("from", out var f))
            {
                if (f.ValueKind != JsonValueKind.String)
                {
                    error = "wrong shape: \"from\" must be a text";
                    return null;
                }

                from = f.GetString()!;
            }

            // A list, not a dictionary, keeps file order and repeated keys: {"a":"1","a":"2"}
            // gives two pairs.
            var data = new List<KeyValuePair<string, string>>();
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object)
                {
                    error = "wrong shape: \"data\" must be an object of key to text";
                    return null;
                }

                foreach (var p in d.EnumerateObject())
                {
                    if (p.Value.ValueKind != JsonValueKind.String)
                    {
                        error = $"wrong shape: the data value of \"{p.Name}\" is not a text";
                        return null;
                    }

                    data.Add(new(p.Name, p.Value.GetString()!));
                }
            }

            error = "";
            // An "id" that is absent or not a text is not an error, unlike a bad "from": the file
            // name stands in, so "0007.json" gives "0007".
            var id = root.TryGetProperty("id", out var idEl) && idEl.ValueKind == JsonValueKind.String ? idEl.GetString() : Path.GetFileNameWithoutExtension(fileName);
            return new NimbusMessage(from, data, id);
        }
    }
}
