using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// A level's look, read from content/themes/NAME.json: sky and ground colours, the light,
/// the palette that <see cref="ThemeColor"/> parts take their colours from, and scenery placed
/// around the play area. A level names its theme at the top of its file (<c>"theme": "park"</c>).
/// </summary>
/// <remarks>
/// <code>
/// { "sky": "#9ED8F7", "ground": "#8CCB5E", "border": "#6BAF4A",
///   "light": { "color": "#FFF4E0", "intensity": 1.0, "ambient": "#6E7388", "rotation": [55, 30, 0] },
///   "palette": { "crate": ["#F5892A", "#6EC1FF"], "foliage": "#4CC26B" },
///   "scenery": [ { "prefab": "tree", "position": [-9.5, 0, 0] } ], "props": [ "tree", "rock" ] }
/// </code>
/// Every key is optional; what a theme leaves out keeps the level rig's or the prefab's own value.
/// </remarks>
public sealed class Theme
{
    /// <summary>Folder of the theme files inside the content folder.</summary>
    public const string Folder = "themes";

    /// <summary>The scene setting that names a level's theme.</summary>
    public const string SettingName = "theme";

    public required string Name { get; init; }

    /// <summary>The theme's file, relative to the content folder.</summary>
    public required string File { get; init; }

    public Color? Sky { get; init; }

    public Color? Ground { get; init; }

    public Color? LightColor { get; init; }

    public float? LightIntensity { get; init; }

    public Color? Ambient { get; init; }

    /// <summary>Euler angles of the light, degrees.</summary>
    public Vector3? LightRotation { get; init; }

    /// <summary>Palette slots: each a list of colours, picked by a part's variant.</summary>
    public IReadOnlyDictionary<string, Color[]> Palette { get; init; } = new Dictionary<string, Color[]>();

    /// <summary>Scenery object entries as JSON (an array), or null for none.</summary>
    public string? Scenery { get; init; }

    /// <summary>Scenery prefabs a level of the theme places a few of on its own, beside the theme's scenery.</summary>
    public IReadOnlyList<string> Props { get; init; } = [];

    /// <summary>The colour of a palette slot for a variant (wrapping round the slot's list), or null when the theme has no such slot.</summary>
    public Color? ColorOf(string slot, int variant)
    {
        if (!Palette.TryGetValue(slot, out var list) || list.Length == 0) return null;
        int i = ((variant % list.Length) + list.Length) % list.Length;
        return list[i];
    }

    /// <summary>Reads a theme by name from the content; throws a <see cref="ContentException"/> naming the file and the fault.</summary>
    public static Theme Load(ContentCatalog content, string name)
    {
        if (name.Length == 0 || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new ContentException($"theme \"{name}\" is not a theme name (letters, digits, - and _)");
        string file = $"{Folder}/{name}.json";
        var text = content.ReadText(file)
            ?? throw new ContentException($"theme \"{name}\" does not exist (no {file} in the content; themes: {string.Join(", ", Names(content))})");
        return Parse(name, file, text);
    }

    /// <summary>Names of the themes in the content, sorted.</summary>
    public static IEnumerable<string> Names(ContentCatalog content)
    {
        var dir = content.Root is null ? null : Path.Combine(content.Root, Folder);
        if (dir is null || !Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;
    }

    private static readonly JsonDocumentOptions Document = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private static Theme Parse(string name, string file, string text)
    {
        if (!SettingsJson.TryRead(text, ThemeJson.Default.ThemeFile, Document, Problem, out var theme, out var bad))
            throw new ContentException(bad!.Member is null ? $"{file}: not valid JSON: {bad.Problem}" : $"{file}: {bad.Problem}");

        RefuseUnknown(file, SettingsJson.Unknown(theme!.Unknown), "sky, ground, light, palette, scenery, props");
        RefuseUnknown(file, SettingsJson.Unknown(theme.Light.Unknown, "light."), "color, intensity, ambient, rotation");
        if (theme.Light.Intensity is { } k && !(float.IsFinite(k) && k is >= 0 and <= 4)) throw new ContentException($"{file}: {Problem("light.intensity", null)}");
        if (theme.Scenery.ValueKind is not (JsonValueKind.Undefined or JsonValueKind.Array)) throw new ContentException($"{file}: {Problem("scenery", null)}");
        if (theme.Props.Any(string.IsNullOrEmpty)) throw new ContentException($"{file}: {Problem("props", null)}");
        return new Theme
        {
            Name = name,
            File = file,
            Sky = theme.Sky,
            Ground = theme.Ground,
            LightColor = theme.Light.Color,
            LightIntensity = theme.Light.Intensity,
            Ambient = theme.Light.Ambient,
            LightRotation = theme.Light.Rotation,
            Palette = theme.Palette,
            Scenery = theme.Scenery.ValueKind == JsonValueKind.Array ? theme.Scenery.GetRawText() : null,
            Props = theme.Props,
        };
    }

    /// <summary>What is wrong with a member, in the content check's words.</summary>
    private static string Problem(string member, string? mustBe) => (member, mustBe) switch
    {
        ("", _) => "a theme is a JSON object",
        (_, { } said) => $"\"{member}\" {said}",
        ("light", _) => "\"light\" must be an object",
        ("light.intensity", _) => "\"light.intensity\" must be a number from 0 to 4",
        ("palette", _) => "\"palette\" must map slot names to colours",
        ("scenery", _) => "\"scenery\" must be an array of objects",
        ("props", _) => "\"props\" must be an array of prefab names",
        _ => $"\"{member}\" is not valid",
    };

    private static void RefuseUnknown(string file, IReadOnlyList<string> unknown, string known)
    {
        if (unknown.Count == 0) return;
        string names = string.Join(", ", unknown.Select(n => $"\"{n}\""));
        throw new ContentException($"{file}: unknown key{(unknown.Count > 1 ? "s" : "")} {names} ({known})");
    }
}

/// <summary>A theme file as it is written: every member optional, none of them null.</summary>
internal sealed class ThemeFile
{
    /// <summary>Notes for whoever edits the file; any value.</summary>
    [JsonPropertyName("comment")]
    public JsonElement Comment { get; set; }

    [JsonPropertyName("sky"), JsonConverter(typeof(ColorJson))]
    public Color? Sky { get; set; }

    [JsonPropertyName("ground"), JsonConverter(typeof(ColorJson))]
    public Color? Ground { get; set; }

    /// <summary>Left out, it is an empty one: the rig's light as it is.</summary>
    [JsonPropertyName("light")]
    public ThemeLightFile Light { get; set; } = new();

    [JsonPropertyName("palette")]
    public Dictionary<string, Color[]> Palette { get; set; } = new(StringComparer.Ordinal);

    /// <summary>Kept as written, for the scene builder to read as objects.</summary>
    [JsonPropertyName("scenery")]
    public JsonElement Scenery { get; set; }

    [JsonPropertyName("props")]
    public string[] Props { get; set; } = [];

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

internal sealed class ThemeLightFile
{
    [JsonPropertyName("color"), JsonConverter(typeof(ColorJson))]
    public Color? Color { get; set; }

    [JsonPropertyName("intensity"), JsonConverter(typeof(NotNullJson<float>))]
    public float? Intensity { get; set; }

    [JsonPropertyName("ambient"), JsonConverter(typeof(ColorJson))]
    public Color? Ambient { get; set; }

    /// <summary>Euler angles, degrees.</summary>
    [JsonPropertyName("rotation"), JsonConverter(typeof(Vector3Json))]
    public Vector3? Rotation { get; set; }

    [JsonExtensionData]
    public Dictionary<string, JsonElement>? Unknown { get; set; }
}

// Comments and trailing commas are read as the document is; a section or the palette given as null is refused.
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, RespectNullableAnnotations = true,
    Converters = [typeof(ColorListJson)])]
[JsonSerializable(typeof(ThemeFile))]
[JsonSerializable(typeof(float))]
internal sealed partial class ThemeJson : JsonSerializerContext;

/// <summary>The themes read in this run, by name, so each file is read once.</summary>
public sealed class ThemeBook
{
    private readonly Dictionary<string, Theme> _themes = new(StringComparer.Ordinal);

    /// <summary>The theme the scene names, or null when it names none; a theme that cannot be read throws a <see cref="ContentException"/>.</summary>
    public static Theme? For(Scene scene)
    {
        if (!scene.settings.TryGetValue(Theme.SettingName, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new ContentException($"scene '{scene.name}': \"{Theme.SettingName}\" must be a theme name");
        return Get(v.GetString()!);
    }

    /// <summary>A theme by name, read on first use.</summary>
    public static Theme Get(string name)
    {
        var rt = Runtime.Current;
        var book = rt.GetService<ThemeBook>();
        if (book is null)
        {
            book = new ThemeBook();
            rt.SetService(book);
        }

        if (!book._themes.TryGetValue(name, out var theme))
        {
            theme = Theme.Load(rt.Content, name);
            book._themes[name] = theme;
        }

        return theme;
    }
}
