using System.Numerics;
using System.Text.Json;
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
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return Parse(name, file, doc.RootElement);
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON: {e.Message}");
        }
    }

    /// <summary>Names of the themes in the content, sorted.</summary>
    public static IEnumerable<string> Names(ContentCatalog content)
    {
        var dir = content.Root is null ? null : Path.Combine(content.Root, Folder);
        if (dir is null || !Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)!;
    }

    private static Theme Parse(string name, string file, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: a theme is a JSON object");
        Color? sky = null, ground = null, lightColor = null, ambient = null;
        float? intensity = null;
        Vector3? rotation = null;
        var palette = new Dictionary<string, Color[]>(StringComparer.Ordinal);
        string? scenery = null;
        var props = new List<string>();
        foreach (var p in root.EnumerateObject())
        {
            switch (p.Name)
            {
                case "comment": break;
                case "sky": sky = ColorValue(p.Value, file, "sky"); break;
                case "ground": ground = ColorValue(p.Value, file, "ground"); break;
                case "light":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: \"light\" must be an object");
                    foreach (var l in p.Value.EnumerateObject())
                    {
                        switch (l.Name)
                        {
                            case "color": lightColor = ColorValue(l.Value, file, "light.color"); break;
                            case "ambient": ambient = ColorValue(l.Value, file, "light.ambient"); break;
                            case "intensity":
                                intensity = l.Value.ValueKind == JsonValueKind.Number && l.Value.GetSingle() is var k && float.IsFinite(k) && k is >= 0 and <= 4
                                    ? k
                                    : throw new ContentException($"{file}: \"light.intensity\" must be a number from 0 to 4");
                                break;
                            case "rotation": rotation = Vec3(l.Value, file, "light.rotation"); break;
                            default: throw new ContentException($"{file}: unknown key \"light.{l.Name}\" (color, intensity, ambient, rotation)");
                        }
                    }

                    break;
                case "palette":
                    if (p.Value.ValueKind != JsonValueKind.Object) throw new ContentException($"{file}: \"palette\" must map slot names to colours");
                    foreach (var slot in p.Value.EnumerateObject())
                    {
                        string where = $"palette.{slot.Name}";
                        palette[slot.Name] = slot.Value.ValueKind == JsonValueKind.Array
                            ? slot.Value.EnumerateArray().Select(c => ColorValue(c, file, where)).ToArray()
                            : [ColorValue(slot.Value, file, where)];
                        if (palette[slot.Name].Length == 0) throw new ContentException($"{file}: \"{where}\" needs at least one colour");
                    }

                    break;
                case "scenery":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{file}: \"scenery\" must be an array of objects");
                    scenery = p.Value.GetRawText();
                    break;
                case "props":
                    if (p.Value.ValueKind != JsonValueKind.Array || p.Value.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String || e.GetString()!.Length == 0))
                        throw new ContentException($"{file}: \"props\" must be an array of prefab names");
                    props.AddRange(p.Value.EnumerateArray().Select(e => e.GetString()!));
                    break;
                default:
                    throw new ContentException($"{file}: unknown key \"{p.Name}\" (sky, ground, light, palette, scenery, props)");
            }
        }

        return new Theme
        {
            Name = name, File = file, Sky = sky, Ground = ground, LightColor = lightColor, LightIntensity = intensity,
            Ambient = ambient, LightRotation = rotation, Palette = palette, Scenery = scenery, Props = props,
        };
    }

    private static Color ColorValue(JsonElement v, string file, string key) =>
        v.ValueKind == JsonValueKind.String && Color.TryParse(v.GetString()!, out var c)
            ? c
            : throw new ContentException($"{file}: \"{key}\" must be a colour (\"#RRGGBB\"), found {v.GetRawText()}");

    private static Vector3 Vec3(JsonElement v, string file, string key)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3 || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle())))
            throw new ContentException($"{file}: \"{key}\" must be three numbers");
        return new Vector3(v[0].GetSingle(), v[1].GetSingle(), v[2].GetSingle());
    }
}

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
