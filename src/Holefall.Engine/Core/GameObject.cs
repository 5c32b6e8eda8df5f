namespace Holefall.Engine;

/// <summary>
/// A scene object: name, tag, layer, activation, a transform and components. Destruction takes
/// effect at the end of the frame; a destroyed object counts as none (<see cref="IsAlive"/>).
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an empty object in the active scene of the current runtime.</summary>
    public GameObject(string name = "GameObject")
        : this(name, Runtime.Current, Runtime.Current.ActiveScene)
    {
    }

    internal GameObject(string name, Runtime runtime, Scene scene)
    {
        this.name = name;
        Runtime = runtime;
        this.scene = scene;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        _activeInHierarchy = true;
        runtime.Register(this);
    }

    public string name { get; set; }

    public string tag { get; set; } = Untagged;

    /// <summary>Layer, 0 to 31.</summary>
    public int layer
    {
        get => _layer;
        set => _layer = value is >= 0 and <= 31 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, $"layer of '{name}' must be 0-31");
    }

    public Transform transform { get; }

    /// <summary>The scene this object belongs to (its root's scene).</summary>
    public Scene scene { get; internal set; }

    internal Runtime Runtime { get; }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed.</summary>
    public bool IsAlive { get; private set; } = true;

    internal bool PendingDestroy { get; set; }

    internal bool KeepAcrossLoads { get; set; }

    public ListView<Component> components => _componentsView ??= new ListView<Component>(_components);

    private ListView<Component>? _componentsView;

    public bool CompareTag(string t) => tag == t;

    /// <summary>Adds a component; its creation callback runs inside this call.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>Adds a component of a type; its creation callback runs inside this call.</summary>
    public Component AddComponent(Type type)
    {
        var c = CreateComponent(type);
        Runtime.ActivateComponent(c);
        return c;
    }

    /// <summary>Adds a component without running any callback (the scene loader sets fields first).</summary>
    internal Component CreateComponent(Type type)
    {
        if (!IsAlive) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.FullName} is not a component that can be added", nameof(type));
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        c.Attach(this);
        _components.Add(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed) return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.Destroyed) return c;
        }

        return null;
    }

    /// <summary>Adds every component of type T to the list (no allocation beyond the list's growth).</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.Destroyed) results.Add(t);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in transform.children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.children) child.gameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }

        return null;
    }

    /// <summary>Switches the object on or off; children follow in the hierarchy.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || !IsAlive) return;
        bool was = _activeInHierarchy;
        _activeSelf = value;
        ActiveInHierarchyMayHaveChanged(was);
    }

    internal void ActiveInHierarchyMayHaveChanged(bool was)
    {
        var p = transform.parent;
        bool now = _activeSelf && (p is null || p.gameObject._activeInHierarchy);
        if (now == was)
        {
            // Children may still differ if this was called after a re-parent.
            foreach (var child in transform.children.ToArray())
                child.gameObject.ActiveInHierarchyMayHaveChanged(child.gameObject._activeInHierarchy);
            return;
        }

        _activeInHierarchy = now;
        Runtime.OnActiveChanged(this, now);
        foreach (var child in transform.children.ToArray())
            child.gameObject.ActiveInHierarchyMayHaveChanged(child.gameObject._activeInHierarchy);
    }

    internal void OnParentChanged(Transform? newParent)
    {
        var root = newParent?.gameObject;
        var target = root?.scene ?? scene;
        SetSceneRecursive(target, root?.KeepAcrossLoads ?? KeepAcrossLoads);
    }

    private void SetSceneRecursive(Scene s, bool keep)
    {
        scene = s;
        KeepAcrossLoads = keep;
        foreach (var c in transform.children) c.gameObject.SetSceneRecursive(s, keep);
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        foreach (var c in _components) c.Destroyed = true;
    }

    internal void RemoveComponentNow(Component c) => _components.Remove(c);

    // ---- static helpers over the current runtime ----

    /// <summary>The first active object with this name in the loaded scenes; a "/" path walks children.</summary>
    public static GameObject? Find(string name) => Runtime.Current.FindObject(name);

    /// <summary>The first active object with this tag.</summary>
    public static GameObject? FindWithTag(string tag) => Runtime.Current.FindWithTag(tag);

    /// <summary>Every active object with this tag.</summary>
    public static GameObject[] FindGameObjectsWithTag(string tag) => Runtime.Current.FindAllWithTag(tag);

    /// <summary>The first enabled component of type T on an active object.</summary>
    public static T? FindObjectOfType<T>() where T : Component => Runtime.Current.FindObjectOfType<T>();

    /// <summary>Every component of type T on active objects.</summary>
    public static T[] FindObjectsOfType<T>() where T : Component => Runtime.Current.FindObjectsOfType<T>();

    /// <summary>Adds every component of type T on active objects to the list, allocating nothing else (per-frame lookups).</summary>
    public static void FindObjectsOfType<T>(List<T> results) where T : Component => Runtime.Current.FindObjectsOfType(results);

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject? obj)
    {
        if (obj is not null && obj.IsAlive) obj.Runtime.QueueDestroy(obj);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c is null || !c.IsAlive) return;
        if (c is Transform) Destroy(c.gameObject);
        else c.gameObject.Runtime.QueueDestroy(c);
    }

    /// <summary>Keeps a top-level object (and its children) through scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.transform;
        while (root.parent is not null) root = root.parent;
        root.gameObject.Runtime.KeepAcrossLoads(root.gameObject);
    }

    /// <summary>Copies an object with its children and components; references inside the copy point into the copy.</summary>
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false) =>
        ObjectCloner.Clone(original, parent, worldPositionStays);

    public override string ToString() => name;
}
