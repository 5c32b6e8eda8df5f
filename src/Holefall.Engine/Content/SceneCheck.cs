using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// What a scene check sees of a scene about to replace the loaded ones: every object of the new
/// scene made, with its components' fields set, before any of its callbacks has run.
/// </summary>
/// <remarks>
/// Checks are added with <see cref="Runtime.AddSceneCheck"/>. A check refuses the scene by throwing
/// a <see cref="ContentException"/>: the error is logged, the new objects are dropped and the loaded
/// scenes stay as they were. A check may also give the scene a setting its file leaves out
/// (<see cref="Supply"/>), so that a file written before the setting existed keeps working.
/// </remarks>
public sealed class SceneCheckContext
{
    private readonly Dictionary<GameObject, ObjectDesc> _descs;
    private readonly Dictionary<string, JsonElement> _settings;

    internal SceneCheckContext(SceneDocument doc, SceneBuilder.Prepared prepared)
    {
        SceneName = doc.Name;
        File = doc.File;
        _settings = doc.Settings;
        Settings = doc.Settings;
        var objects = new List<GameObject>(prepared.Made.Count);
        _descs = new Dictionary<GameObject, ObjectDesc>(prepared.Made.Count);
        foreach (var (desc, go) in prepared.Made)
        {
            objects.Add(go);
            _descs[go] = desc;
        }

        Objects = objects;
    }

    /// <summary>Name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>The scene's file, relative to the content folder.</summary>
    public string File { get; }

    /// <summary>The file's top-level values beside its objects.</summary>
    public IReadOnlyDictionary<string, JsonElement> Settings { get; }

    /// <summary>
    /// Gives the scene a setting its file leaves out: the scene's components and later checks read it
    /// as if the file held it. A setting the file has is kept as it is.
    /// </summary>
    /// <returns>True when the setting was missing and is now <paramref name="value"/>.</returns>
    public bool Supply(string key, JsonElement value) => _settings.TryAdd(key, value.Clone());

    /// <summary>Every new object, each parent before its children, in file order.</summary>
    public IReadOnlyList<GameObject> Objects { get; }

    /// <summary>True when the file leaves the object and all its parents active.</summary>
    public bool StartsActive(GameObject o)
    {
        for (var t = o.transform; t is not null; t = t.parent)
        {
            if (_descs.TryGetValue(t.gameObject, out var d) && d.Active == false) return false;
        }

        return true;
    }
}
