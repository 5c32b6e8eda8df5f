using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text.Json;
using System.Text.Unicode;

namespace Holefall.Collector;

/// <summary>One record of an uploaded batch, checked and ready to store.</summary>
/// <param name="DataIsObject">False when data's text is not a JSON object; such a record is kept but flagged.</param>
/// <param name="Level">data's "level" member, as text, when it has one.</param>
internal sealed record IncomingEvent(
    string App, string Ver, string Uid, string En, int Sqn, long Edt, string Data, bool DataIsObject, string? Level);

/// <summary>
/// Reads the game's upload body: {"events":[{app, ver, uid, en, sqn, edt, data}, ...]}.
/// Member order and whitespace are free; types and the set of members are not.
/// </summary>
internal static class BatchParser
{
    private static readonly string[] Members = ["app", "ver", "uid", "en", "sqn", "edt", "data"];
    private const int Sqn = 4;
    private const int Data = 6;
    private const int AllMembers = (1 << 7) - 1;

    // Names and levels are keys of the stores' indexes, and PostgreSQL cannot index a key of more than about
    // 2.7 KB: capped well below that (at most 3 bytes of UTF-8 a character), so both stores take the same.
    internal const int MaxNameLength = 255;
    internal const int MaxLevelLength = 255;

    // data is a string, so a well-formed body is three levels deep.
    private static readonly JsonDocumentOptions BodyOptions = new() { MaxDepth = 8 };
    private static readonly JsonDocumentOptions DataOptions = new() { MaxDepth = 16 };

    public static bool TryParse(
        ReadOnlyMemory<byte> body,
        [NotNullWhen(true)] out List<IncomingEvent>? events,
        [NotNullWhen(false)] out string? error)
    {
        events = null;
        if (body.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            body = body[3..];
        }

        // The reader passes bad UTF-8 inside strings through as replacement characters; refuse it instead.
        if (!Utf8.IsValid(body.Span))
        {
            error = "body is not valid UTF-8";
            return false;
        }

        if (FastReader.TryRead(body.Span, out events))
        {
            error = null;
            return true;
        }

        return TryParseDocument(body, out events, out error);
    }

    /// <summary>The reference reading: the whole body as a document, then each check with its own error.</summary>
    internal static bool TryParseDocument(
        ReadOnlyMemory<byte> body,
        [NotNullWhen(true)] out List<IncomingEvent>? events,
        [NotNullWhen(false)] out string? error)
    {
        try
        {
            using var doc = JsonDocument.Parse(body, BodyOptions);
            return TryReadBatch(doc.RootElement, out events, out error);
        }
        catch (JsonException)
        {
            events = null;
            error = "body is not valid JSON";
            return false;
        }
        catch (InvalidOperationException)
        {
            // GetString refuses a lone surrogate escape such as \uD800.
            events = null;
            error = "body holds a string that is not valid Unicode text";
            return false;
        }
    }

    private static bool TryReadBatch(
        JsonElement root, [NotNullWhen(true)] out List<IncomingEvent>? events, [NotNullWhen(false)] out string? error)
    {
        events = null;
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "body must be a JSON object with an \"events\" array";
            return false;
        }

        JsonElement? array = null;
        foreach (var member in root.EnumerateObject())
        {
            if (!member.NameEquals("events"u8))
            {
                error = $"unexpected member {Quote(member.Name)} in the body";
                return false;
            }

            if (array is not null)
            {
                error = "\"events\" appears twice";
                return false;
            }

            array = member.Value;
        }

        if (array is not { } items)
        {
            error = "body has no \"events\" member";
            return false;
        }

        if (items.ValueKind != JsonValueKind.Array)
        {
            error = "\"events\" must be an array";
            return false;
        }

        events = new List<IncomingEvent>(items.GetArrayLength());
        int index = 0;
        foreach (var item in items.EnumerateArray())
        {
            if (!TryReadRecord(item, index, out var record, out error))
            {
                events = null;
                return false;
            }

            events.Add(record);
            index++;
        }

        error = null;
        return true;
    }

    private static bool TryReadRecord(
        JsonElement item, int index, [NotNullWhen(true)] out IncomingEvent? record, [NotNullWhen(false)] out string? error)
    {
        record = null;
        string at = $"events[{index}]";
        if (item.ValueKind != JsonValueKind.Object)
        {
            error = $"{at} must be an object";
            return false;
        }

        var values = new JsonElement[Members.Length];
        int seen = 0;
        foreach (var member in item.EnumerateObject())
        {
            int k = Array.IndexOf(Members, member.Name);
            if (k < 0)
            {
                error = $"{at} has an unexpected member {Quote(member.Name)}";
                return false;
            }

            if ((seen & (1 << k)) != 0)
            {
                error = $"{at} has \"{Members[k]}\" twice";
                return false;
            }

            seen |= 1 << k;
            values[k] = member.Value;
        }

        if (seen != AllMembers)
        {
            int missing = 0;
            while ((seen & (1 << missing)) != 0)
            {
                missing++;
            }

            error = $"{at} has no \"{Members[missing]}\"";
            return false;
        }

        for (int k = 0; k < Members.Length; k++)
        {
            if (k != Sqn && values[k].ValueKind != JsonValueKind.String)
            {
                error = $"{at}.{Members[k]} must be a string";
                return false;
            }
        }

        if (values[Sqn].ValueKind != JsonValueKind.Number || !values[Sqn].TryGetInt32(out int sqn) || sqn < 1)
        {
            error = $"{at}.sqn must be a positive 32-bit integer";
            return false;
        }

        string app = values[0].GetString()!;
        string ver = values[1].GetString()!;
        string uid = values[2].GetString()!;
        string en = values[3].GetString()!;
        string edtText = values[5].GetString()!;
        string data = values[6].GetString()!;

        if (uid.Length != 36 || !Guid.TryParseExact(uid, "D", out _))
        {
            error = $"{at}.uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e";
            return false;
        }

        if (en.Length == 0)
        {
            error = $"{at}.en must not be empty";
            return false;
        }

        if (en.Length > MaxNameLength)
        {
            error = $"{at}.en is longer than {MaxNameLength} characters";
            return false;
        }

        if (edtText.Length == 0 || !edtText.All(char.IsAsciiDigit)
            || !long.TryParse(edtText, NumberStyles.None, CultureInfo.InvariantCulture, out long edt))
        {
            error = $"{at}.edt must be Unix seconds in decimal digits";
            return false;
        }

        // PostgreSQL text cannot hold U+0000, so neither store takes it: the same answer on both.
        string? withNul = app.Contains('\0') ? "app" : ver.Contains('\0') ? "ver" : en.Contains('\0') ? "en" : data.Contains('\0') ? "data" : null;
        if (withNul is not null)
        {
            error = $"{at}.{withNul} holds U+0000 (a NUL character), which is not stored";
            return false;
        }

        bool isObject = TryReadData(data, out string? level);
        record = new IncomingEvent(app, ver, uid, en, sqn, edt, data, isObject, level);
        error = null;
        return true;
    }

    /// <summary>
    /// A data text that is not a JSON object is stored anyway, flagged: rejecting the batch would make
    /// the game resend it forever and lose the good records travelling with it.
    /// </summary>
    private static bool TryReadData(string text, out string? level)
    {
        level = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, DataOptions);
        }
        catch (JsonException)
        {
            return false;
        }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return false;
            }

            if (root.TryGetProperty("level", out var value))
            {
                try
                {
                    level = value.ValueKind switch
                    {
                        JsonValueKind.String => value.GetString(),
                        JsonValueKind.Number => value.GetRawText(),
                        _ => null,
                    };
                }
                catch (InvalidOperationException)
                {
                    level = null;
                }

                level = UsableLevel(level);
            }

            return true;
        }
    }

    /// <summary>
    /// An empty level is none; so is one holding U+0000 (an escape in data's text) or one too long to be a
    /// key, which the stores could not match or count alike. data itself is kept as sent.
    /// </summary>
    private static string? UsableLevel(string? level) =>
        level is null || level.Length == 0 || level.Length > MaxLevelLength || level.Contains('\0') ? null : level;

    private static string Quote(string name) =>
        name.Length <= 40 ? $"\"{name}\"" : $"\"{name[..40]}...\"";

    /// <summary>
    /// One pass over the bytes, no document built, for bodies the game sends. It accepts exactly what the
    /// checks above accept and gives the same records; anything else (an error, or a case it does not
    /// decide, such as "level" given twice in data) it leaves to them, so every error reads the same.
    /// </summary>
    internal static class FastReader
    {
        private static readonly JsonReaderOptions BodyReader = new() { MaxDepth = BodyOptions.MaxDepth };
        private static readonly JsonReaderOptions DataReader = new() { MaxDepth = DataOptions.MaxDepth };
        private static readonly byte[][] MemberNames = Members.Select(System.Text.Encoding.UTF8.GetBytes).ToArray();

        public static bool TryRead(ReadOnlySpan<byte> body, [NotNullWhen(true)] out List<IncomingEvent>? events)
        {
            events = null;
            var reader = new Utf8JsonReader(body, BodyReader);
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
                    || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("events"u8)
                    || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
                {
                    return false;
                }

                var list = new List<IncomingEvent>();
                while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    if (!TryReadRecord(ref reader, out var record))
                    {
                        return false;
                    }

                    list.Add(record);
                }

                // The array ends, then the body, then nothing but white space.
                if (reader.TokenType != JsonTokenType.EndArray
                    || !reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read())
                {
                    return false;
                }

                events = list;
                return true;
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return false;
            }
        }

        private static bool TryReadRecord(ref Utf8JsonReader reader, [NotNullWhen(true)] out IncomingEvent? record)
        {
            record = null;
            var values = new string?[Members.Length];
            int sqn = 0, seen = 0;
            bool isObject = false;
            string? level = null;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                int k = MemberIndex(ref reader);
                if (k < 0 || (seen & (1 << k)) != 0 || !reader.Read())
                {
                    return false;
                }

                seen |= 1 << k;
                if (k == Sqn)
                {
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out sqn) || sqn < 1)
                    {
                        return false;
                    }

                    continue;
                }

                if (reader.TokenType != JsonTokenType.String)
                {
                    return false;
                }

                values[k] = reader.GetString();
                if (reader.ValueIsEscaped && values[k]!.Contains('\0'))
                {
                    return false;
                }

                if (k == Data && !TryReadData(ref reader, out isObject, out level))
                {
                    return false;
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject || seen != AllMembers)
            {
                return false;
            }

            string uid = values[2]!, en = values[3]!, edtText = values[5]!;
            if (uid.Length != 36 || !Guid.TryParseExact(uid, "D", out _) || en.Length == 0 || en.Length > MaxNameLength
                || edtText.Length == 0 || !edtText.All(char.IsAsciiDigit)
                || !long.TryParse(edtText, NumberStyles.None, CultureInfo.InvariantCulture, out long edt))
            {
                return false;
            }

            record = new IncomingEvent(values[0]!, values[1]!, uid, en, sqn, edt, values[Data]!, isObject, level);
            return true;
        }

        private static int MemberIndex(ref Utf8JsonReader reader)
        {
            for (int k = 0; k < Members.Length; k++)
            {
                if (reader.ValueTextEquals(MemberNames[k]))
                {
                    return k;
                }
            }

            return -1;
        }

        /// <summary>The data text, read where it lies in the body; false when it cannot decide alone.</summary>
        private static bool TryReadData(ref Utf8JsonReader reader, out bool isObject, out string? level)
        {
            if (!reader.ValueIsEscaped)
            {
                return TryReadData(reader.ValueSpan, out isObject, out level);
            }

            byte[] buffer = ArrayPool<byte>.Shared.Rent(reader.ValueSpan.Length);
            try
            {
                int n = reader.CopyString(buffer);
                return TryReadData(buffer.AsSpan(0, n), out isObject, out level);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }

        private static bool TryReadData(ReadOnlySpan<byte> text, out bool isObject, out string? level)
        {
            isObject = false;
            level = null;
            var reader = new Utf8JsonReader(text, DataReader);
            string? found = null;
            bool seenLevel = false;
            try
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                {
                    // Not JSON, or JSON but not an object: flagged either way.
                    return true;
                }

                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    bool isLevel = reader.ValueTextEquals("level"u8);
                    reader.Read();
                    if (isLevel)
                    {
                        if (seenLevel)
                        {
                            // Which of two levels counts is the document's rule; let it decide.
                            return false;
                        }

                        seenLevel = true;
                        found = reader.TokenType switch
                        {
                            JsonTokenType.String => ReadLevelText(ref reader),
                            JsonTokenType.Number => System.Text.Encoding.UTF8.GetString(reader.ValueSpan),
                            _ => null,
                        };
                    }

                    if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                    {
                        reader.Skip();
                    }
                }

                if (reader.TokenType != JsonTokenType.EndObject || reader.Read())
                {
                    return true;
                }
            }
            catch (JsonException)
            {
                return true;
            }

            isObject = true;
            level = UsableLevel(found);
            return true;
        }

        private static string? ReadLevelText(ref Utf8JsonReader reader)
        {
            try
            {
                return reader.GetString();
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }
}
