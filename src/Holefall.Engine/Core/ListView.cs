using System.Collections;

namespace Holefall.Engine;

/// <summary>
/// A read-only view of a list that <c>foreach</c> walks without allocating: an object's components
/// and a transform's children are walked for every object on every frame, and an interface
/// enumerator would be a new object each time.
/// </summary>
public sealed class ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    internal ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    /// <summary>The list's own struct enumerator: no allocation, and a change during the walk throws.</summary>
    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
