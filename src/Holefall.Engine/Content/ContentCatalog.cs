using System.Text.Json;

namespace Holefall.Engine;

/// <summary>A content file that cannot be used; the message names the file and the problem.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// The game's content folder: scenes under scenes/ (found by file name, in any sub-folder),
/// prefabs under prefabs/, and other resources by relative path.
/// </summary>
public sealed class ContentCatalog
{
    private readonly Dictionary<string, string> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _prefabs = new(StringComparer.Ordinal);

    public ContentCatalog(string? root)
    {
        Root = root;
        if (root is null || !Directory.Exists(root)) return;
        Index(Path.Combine(root, "scenes"), _scenes);
        Index(Path.Combine(root, "prefabs"), _prefabs);
    }

    /// <summary>The content folder; null when the runtime has none.</summary>
    public string? Root { get; }

    public IEnumerable<string> SceneNames => _scenes.Keys;

    public bool SceneExists(string name) => _scenes.ContainsKey(name) || _extraScenes.ContainsKey(name);

    private readonly Dictionary<string, string> _extraScenes = new(StringComparer.Ordinal);

    /// <summary>Adds a scene from JSON text (tests, generated scenes).</summary>
    public void AddScene(string name, string json) => _extraScenes[name] = json;

    private readonly Dictionary<string, string> _extraPrefabs = new(StringComparer.Ordinal);

    /// <summary>Adds a prefab from JSON text (tests, generated prefabs).</summary>
    public void AddPrefab(string name, string json) => _extraPrefabs[name] = json;

    internal string MissingSceneMessage(string name) =>
        $"Scene '{name}' does not exist (looked for scenes/**/{name}.json under {Root ?? "no content folder"})";

    /// <summary>Full path of a resource under the content folder, or null when it does not exist.</summary>
    public string? ResourcePath(string relative)
    {
        if (Root is null) return null;
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        // Resources never come from outside the content folder.
        if (!full.StartsWith(Path.GetFullPath(Root), StringComparison.Ordinal)) return null;
        return File.Exists(full) ? full : null;
    }

    /// <summary>Text of a resource, or null when it does not exist.</summary>
    public string? ReadText(string relative)
    {
        var p = ResourcePath(relative);
        return p is null ? null : File.ReadAllText(p);
    }

    internal SceneDocument? TryLoadScene(string name, out string? error)
    {
        try
        {
            error = null;
            return LoadSceneDocument(name);
        }
        catch (ContentException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Reads and parses a scene with its prefabs; safe off the main thread.</summary>
    internal SceneDocument LoadSceneDocument(string name)
    {
        string text, file;
        if (_extraScenes.TryGetValue(name, out var extra))
        {
            text = extra;
            file = $"scene '{name}'";
        }
        else if (_scenes.TryGetValue(name, out var path))
        {
            file = Rel(path);
            try
            {
                text = File.ReadAllText(path);
            }
            catch (IOException e)
            {
                throw new ContentException($"Scene '{name}' ({file}): cannot read: {e.Message}");
            }
        }
        else
        {
            throw new ContentException(MissingSceneMessage(name));
        }

        return SceneParser.Parse(name, file, text, this);
    }

    internal (string Text, string File) ReadPrefab(string name, string from)
    {
        if (_extraPrefabs.TryGetValue(name, out var extra)) return (extra, $"prefab '{name}'");
        if (!_prefabs.TryGetValue(name, out var path))
            throw new ContentException($"{from}: prefab '{name}' does not exist (looked for prefabs/**/{name}.json)");
        return (File.ReadAllText(path), Rel(path));
    }

    private readonly Dictionary<(string, int), (string Text, ObjectDesc Template)> _parsedPrefabs = new();

    /// <summary>The prefab as parsed for an earlier scene, if its text is still the same; templates are only ever copied.</summary>
    internal ObjectDesc? ParsedPrefab(string name, int depth, string text)
    {
        lock (_parsedPrefabs)
        {
            return _parsedPrefabs.TryGetValue((name, depth), out var kept) && string.Equals(kept.Text, text, StringComparison.Ordinal) ? kept.Template : null;
        }
    }

    internal void KeepParsedPrefab(string name, int depth, string text, ObjectDesc template)
    {
        lock (_parsedPrefabs) _parsedPrefabs[(name, depth)] = (text, template);
    }

    private string Rel(string path) => Root is null ? path : Path.GetRelativePath(Root, path);

    private static void Index(string dir, Dictionary<string, string> into)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var f in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            into.TryAdd(Path.GetFileNameWithoutExtension(f), f);
        }
    }
}

/// <summary>A parsed scene: top-level object descriptions with prefabs expanded.</summary>
internal sealed class SceneDocument
{
    public required string Name { get; init; }

    public required string File { get; init; }

    public List<ObjectDesc> Objects { get; } = new();

    /// <summary>The file's other top-level values (beside "objects"), for the game to read.</summary>
    public Dictionary<string, JsonElement> Settings { get; } = new(StringComparer.Ordinal);
}

internal sealed class ObjectDesc
{
    public string Name = "GameObject";
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public float[]? Position;
    public float[]? Rotation;
    public float[]? Scale;
    public List<ComponentDesc> Components = new();
    public List<ObjectDesc> Children = new();

    /// <summary>File the description came from, for error messages.</summary>
    public string File = "";

    /// <summary>Identity of the prefab instance this object belongs to (its root), for relative references.</summary>
    public ObjectDesc? InstanceRoot;

    public ObjectDesc DeepCopy(ObjectDesc? instanceRoot = null)
    {
        var c = (ObjectDesc)MemberwiseClone();
        c.InstanceRoot = instanceRoot ?? c;
        c.Components = Components.Select(x => x.Copy()).ToList();
        c.Children = Children.Select(x => x.DeepCopy(c.InstanceRoot)).ToList();
        return c;
    }
}

internal sealed class ComponentDesc
{
    public required string TypeName;
    public bool? Enabled;
    public Dictionary<string, JsonElement> Fields = new(StringComparer.Ordinal);

    public ComponentDesc Copy() => new() { TypeName = TypeName, Enabled = Enabled, Fields = new(Fields, StringComparer.Ordinal) };
}
