namespace Holefall.Engine;

/// <summary>
/// A piece of a scene object. A destroyed component (or one whose object was destroyed) counts as
/// none: test it with <see cref="IsAlive"/> or <see cref="ObjectExtensions.IsLive(Component?)"/>.
/// </summary>
public abstract class Component
{
    private static long s_made;

    private GameObject? _gameObject;

    /// <summary>Order of making: lists kept as components come and go stay in this order.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref s_made);

    /// <summary>The scene object this component sits on.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform transform => gameObject.transform;

    public string name
    {
        get => gameObject.name;
        set => gameObject.name = value;
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>False once destroyed, or once its object is destroyed.</summary>
    public bool IsAlive => !Destroyed && _gameObject is not null && _gameObject.IsAlive;

    internal bool Destroyed { get; set; }

    internal void Attach(GameObject go) => _gameObject = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Called once, right after the component is attached and its fields are set.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component goes away (its destroy or its object's).</summary>
    internal virtual void OnDetached() { }

    /// <summary>Called when the object's active-in-hierarchy state changes.</summary>
    internal virtual void OnActiveChanged(bool active) { }

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.name} ({GetType().Name})";
}

/// <summary>Liveness tests that treat null and destroyed alike.</summary>
public static class ObjectExtensions
{
    /// <summary>True when the component exists and is not destroyed.</summary>
    public static bool IsLive(this Component? c) => c is not null && c.IsAlive;

    /// <summary>True when the object exists and is not destroyed.</summary>
    public static bool IsLive(this GameObject? g) => g is not null && g.IsAlive;
}
