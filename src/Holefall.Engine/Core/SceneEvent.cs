using System.Reflection;

namespace Holefall.Engine;

/// <summary>
/// An ordered list of parameterless listeners that scene data can fill: in a scene file the field
/// is an array of calls, each <c>{"ref": "path/to/object", "call": "Type.Method"}</c> (or just
/// <c>"Method"</c> for the first component that has it, or a method of the object itself such as
/// <c>SetActive</c>), with an optional single <c>"arg"</c>. Code adds listeners with <see cref="AddListener"/>.
/// </summary>
/// <remarks>
/// A listener that throws is logged and the rest still run: one broken subscriber must not leave
/// the others (an ad's close, a menu's button) undone. Listeners whose component has been destroyed
/// are skipped.
/// </remarks>
public class SceneEvent
{
    private readonly List<Action> _listeners = new();

    /// <summary>Number of listeners, from code and from scene data.</summary>
    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order they joined; one added while raising runs from the next raise on.</summary>
    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception e)
            {
                var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
                if (Runtime.HasCurrent) Log.Error($"[{GetType().Name}] a listener failed: {inner.GetType().Name}: {inner.Message}");
            }
        }
    }

    /// <summary>Appends every listener of another list (scene data adds its calls this way).</summary>
    internal void AddAll(SceneEvent other) => _listeners.AddRange(other._listeners);
}
