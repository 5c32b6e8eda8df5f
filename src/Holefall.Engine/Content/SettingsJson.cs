using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Holefall.Engine;

/// <summary>
/// The one way a small settings file (a theme, the window's place) is read: the serializer fills a
/// class of optional members, a member that is there must hold a value of its kind (null is refused
/// too), and the members the class does not know are named for the caller to report.
/// </summary>
/// <remarks>
/// The text is parsed as a document first, so a file that is not JSON is told apart from one whose
/// values are wrong, in the parser's own words. A member's converter that finds a value wrong throws a
/// <see cref="SettingsValueException"/> saying what the value must be; any other failure is put in
/// the reader's words for that member.
/// </remarks>
public static class SettingsJson
{
    /// <summary>Reads <paramref name="text"/> into <typeparamref name="T"/>; false with the problem when it cannot.</summary>
    /// <param name="describe">
    /// What is wrong with a member ("" is the file itself), given what its converter said the value must
    /// be, or null when the serializer itself could not read it.
    /// </param>
    public static bool TryRead<T>(string text, JsonTypeInfo<T> type, JsonDocumentOptions document, Func<string, string?, string> describe,
        out T? value, out SettingsProblem? problem)
        where T : class
    {
        value = null;
        problem = null;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, document);
        }
        catch (JsonException e)
        {
            problem = new SettingsProblem(null, e.Message);
            return false;
        }

        using (doc)
        {
            try
            {
                value = doc.RootElement.Deserialize(type);
            }
            catch (JsonException e)
            {
                string member = MemberOf(e.Path);
                problem = new SettingsProblem(member, describe(member, e is SettingsValueException ? e.Message : null));
                return false;
            }

            if (value is null)
            {
                problem = new SettingsProblem("", describe("", null));
                return false;
            }

            return true;
        }
    }

    /// <summary>Names of the members a class did not take (its <see cref="JsonExtensionDataAttribute"/>), after <paramref name="prefix"/>, in the file's order.</summary>
    public static IReadOnlyList<string> Unknown(IDictionary<string, JsonElement>? extra, string prefix = "") =>
        extra is null ? [] : [.. extra.Keys.Select(k => prefix + k)];

    /// <summary>
    /// The member a serializer's path names, as the file's own keys joined by dots ("$.light.color" is
    /// "light.color"); a list's items go by the list's name; "" is the file itself.
    /// </summary>
    public static string MemberOf(string? path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var names = new List<string>();
        int i = path.StartsWith('$') ? 1 : 0;
        while (i < path.Length)
        {
            if (path[i] == '.')
            {
                int end = path.IndexOfAny(['.', '['], i + 1);
                if (end < 0) end = path.Length;
                names.Add(path[(i + 1)..end]);
                i = end;
            }
            else if (path.AsSpan(i).StartsWith("['"))
            {
                int end = path.IndexOf("']", i + 2, StringComparison.Ordinal);
                if (end < 0) end = path.Length;
                names.Add(path[(i + 2)..end]);
                i = Math.Min(path.Length, end + 2);
            }
            else
            {
                // An item's index: the item goes by its list.
                int end = path.IndexOf(']', i);
                i = end < 0 ? path.Length : end + 1;
            }
        }

        return string.Join('.', names);
    }

    /// <summary>The raw JSON of the value at the reader, for a message that shows what was found.</summary>
    public static string RawValue(ref Utf8JsonReader reader)
    {
        using var doc = JsonDocument.ParseValue(ref reader);
        return doc.RootElement.GetRawText();
    }
}

/// <summary>What is wrong with a settings file: the member (null when the file is not JSON at all) and the problem.</summary>
public sealed record SettingsProblem(string? Member, string Problem);

/// <summary>A member's value is wrong; the message says what it must be ("must be a colour (...), found 7").</summary>
public sealed class SettingsValueException(string message) : JsonException(message);

/// <summary>An optional member that, when there, must hold a value: null is refused as a value of the wrong kind would be.</summary>
public sealed class NotNullJson<T> : JsonConverter<T?>
    where T : struct
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) throw new JsonException();
        // The value's own converter, not a nested read: a failure then names this member's path.
        return ((JsonConverter<T>)options.GetConverter(typeof(T))).Read(ref reader, typeof(T), options);
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value is { } v) ((JsonConverter<T>)options.GetConverter(typeof(T))).Write(writer, v, options);
        else writer.WriteNullValue();
    }
}

/// <summary>A colour member ("#RRGGBB", "#RRGGBBAA" or a colour's name); what is not one is refused, showing what was found.</summary>
public sealed class ColorJson : JsonConverter<Color?>
{
    public override bool HandleNull => true;

    public override Color? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadOne(ref reader);

    public override void Write(Utf8JsonWriter writer, Color? value, JsonSerializerOptions options)
    {
        if (value is { } c) writer.WriteStringValue(c.ToHex());
        else writer.WriteNullValue();
    }

    internal static Color ReadOne(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.String && Color.TryParse(reader.GetString()!, out var c)) return c;
        throw new SettingsValueException($"must be a colour (\"#RRGGBB\"), found {SettingsJson.RawValue(ref reader)}");
    }
}

/// <summary>One colour or a list of at least one.</summary>
public sealed class ColorListJson : JsonConverter<Color[]>
{
    public override bool HandleNull => true;

    public override Color[] Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) return [ColorJson.ReadOne(ref reader)];
        var list = new List<Color>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray) list.Add(ColorJson.ReadOne(ref reader));
        return list.Count > 0 ? [.. list] : throw new SettingsValueException("needs at least one colour");
    }

    public override void Write(Utf8JsonWriter writer, Color[] value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var c in value) writer.WriteStringValue(c.ToHex());
        writer.WriteEndArray();
    }
}

/// <summary>Three finite numbers.</summary>
public sealed class Vector3Json : JsonConverter<Vector3?>
{
    public override bool HandleNull => true;

    public override Vector3? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        int n = 0;
        bool ok = reader.TokenType == JsonTokenType.StartArray;
        if (ok)
        {
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (reader.TokenType is JsonTokenType.StartArray or JsonTokenType.StartObject) reader.Skip();
                if (n < 3 && reader.TokenType == JsonTokenType.Number && reader.TryGetSingle(out float f) && float.IsFinite(f)) v[n] = f;
                else ok = false;
                n++;
            }
        }
        else
        {
            reader.Skip();
        }

        return ok && n == 3 ? new Vector3(v[0], v[1], v[2]) : throw new SettingsValueException("must be three numbers");
    }

    public override void Write(Utf8JsonWriter writer, Vector3? value, JsonSerializerOptions options)
    {
        if (value is not { } v)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStartArray();
        writer.WriteNumberValue(v.X);
        writer.WriteNumberValue(v.Y);
        writer.WriteNumberValue(v.Z);
        writer.WriteEndArray();
    }
}
