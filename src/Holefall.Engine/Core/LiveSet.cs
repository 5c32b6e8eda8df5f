namespace Holefall.Engine;

/// <summary>
/// The components of one kind that are enabled on active objects, kept up to date as they come
/// and go, so the host draws from a list instead of searching every object each frame.
/// </summary>
/// <remarks>In the order the components were made, as a search of every object would find them. Reached through <see cref="Runtime.Live{T}"/>.</remarks>
public sealed class LiveSet<T> where T : Behaviour
{
    private readonly List<T> _items = new();

    internal LiveSet() => Items = new ListView<T>(_items);

    /// <summary>The live components; walk it with <c>foreach</c> (it does not allocate).</summary>
    public ListView<T> Items { get; }

    public int Count => _items.Count;

    internal void Set(T item, bool live)
    {
        if (!live)
        {
            _items.Remove(item);
            return;
        }

        // Mostly appended (a scene's objects come in the order they were made); one switched back on goes back to its place.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].Serial > item.Serial) i--;
        _items.Insert(i, item);
    }
}
