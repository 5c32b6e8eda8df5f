using System.Text.Json;

namespace Holefall.Engine;

/// <summary>A loaded scene: a name and the objects that belong to it.</summary>
public sealed class Scene
{
    internal Scene(string name, Runtime runtime)
    {
        this.name = name;
        Runtime = runtime;
    }

    public string name { get; }

    internal Runtime Runtime { get; }

    /// <summary>The scene file's top-level values beside its objects (a level's theme, say); empty for none.</summary>
    public IReadOnlyDictionary<string, JsonElement> settings { get; internal set; } = EmptySettings;

    internal static readonly IReadOnlyDictionary<string, JsonElement> EmptySettings = new Dictionary<string, JsonElement>();

    /// <summary>False once the scene has been replaced.</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>The scene's live top-level objects, in creation order.</summary>
    public List<GameObject> GetRootGameObjects() =>
        Runtime.AllObjects.Where(o => o.IsAlive && o.scene == this && o.transform.parent is null).ToList();

    public override string ToString() => name;
}

/// <summary>A background scene load: progress stays at or below 0.9 until the new scene activates.</summary>
public sealed class SceneLoadOperation : IPendingOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 to 0.9 while loading, 1 once the scene has replaced the loaded ones.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; internal set; }

    bool IPendingOperation.IsDone => isDone;

    /// <summary>Set when the scene could not be loaded (the loaded scenes then stay).</summary>
    public string? Error { get; internal set; }

    /// <summary>When false the load stops at 0.9 and waits to be allowed.</summary>
    public bool allowSceneActivation { get; set; } = true;

    internal Task<SceneDocument>? Parse { get; set; }

    internal long ReadyFrame { get; set; }
}

/// <summary>Scene loading by name over the current runtime.</summary>
public static class SceneManager
{
    /// <summary>Replaces every loaded scene by the named one at the end of the frame.</summary>
    public static void LoadScene(string name) => Runtime.Current.RequestSceneLoad(name);

    /// <summary>Loads the named scene in the background; it replaces the loaded scenes when ready.</summary>
    public static SceneLoadOperation LoadSceneAsync(string name) => Runtime.Current.RequestSceneLoadAsync(name);

    /// <summary>The scene new objects go into.</summary>
    public static Scene GetActiveScene() => Runtime.Current.ActiveScene;

    /// <summary>
    /// Makes the objects a JSON list describes (entries as in a scene's "objects": prefab instances,
    /// formations, plain objects) in the active scene, and runs their creation callbacks.
    /// </summary>
    /// <param name="objectsJson">A JSON array of object entries.</param>
    /// <param name="file">Where the text came from, for error messages.</param>
    /// <returns>The new top-level objects, in order.</returns>
    /// <exception cref="ContentException">The text cannot be used; nothing of it is made.</exception>
    public static List<GameObject> Spawn(string objectsJson, string file) => Runtime.Current.Spawn(objectsJson, file);

    /// <summary>True when a scene of this name exists in the content.</summary>
    public static bool Exists(string name) => Runtime.Current.Content.SceneExists(name);
}
