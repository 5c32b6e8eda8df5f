namespace Holefall.Platform.Common;

/// <summary>An ordered list of parameterless listeners that a scene component exposes for others to join.</summary>
public sealed class ListenerList
{
    private readonly List<Action> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Calls every listener in the order they joined.</summary>
    public void Invoke()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}
