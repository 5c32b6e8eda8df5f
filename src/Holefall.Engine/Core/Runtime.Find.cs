/*
 * Scans _objects from front to back, so the earliest registered match wins. Objects that are dead
 * or inactive in the hierarchy are skipped. Single lookups return null when nothing matches, while
 * the array forms return an empty array.
 */
namespace Holefall.Engine;

// Lookups by name, tag and type; like the game expects, they see active objects only.
public sealed partial class Runtime
{
    internal GameObject? FindObject(string name)
    {
        // A path splits at its first slash: "A/B/C" finds "A" through this same method, then asks
        // its transform for "B/C". The found child must itself be active in the hierarchy.
        if (name.Contains('/'))
        {
            int slash = name.IndexOf('/');
            var root = FindObject(name[..slash]);
            var t = root?.transform.Find(name[(slash + 1)..]);
            return t is not null && t.gameObject.activeInHierarchy ? t.gameObject : null;
        }

        foreach (var o in _objects)
        {
            if (o.IsAlive && o.activeInHierarchy && o.name == name) return o;
        }

        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (o.IsAlive && o.activeInHierarchy && o.tag == tag) return o;
        }

        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(o => o.IsAlive && o.activeInHierarchy && o.tag == tag).ToArray();

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                // A disabled behaviour is passed over here, unlike in FindObjectsOfType, which
                // returns it too.
                if (c is T t && !c.Destroyed && (c is not Behaviour b || b.enabled)) return t;
            }
        }

        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var list = new List<T>();
        FindObjectsOfType(list);
        return list.ToArray();
    }

    /// <summary>
    /// Appends without clearing, so the caller empties a reused list.
    /// </summary>
    internal void FindObjectsOfType<T>(List<T> results) where T : Component
    {
        foreach (var o in _objects)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            foreach (var c in o.components)
            {
                if (c is T t && !c.Destroyed) results.Add(t);
            }
        }
    }
}
