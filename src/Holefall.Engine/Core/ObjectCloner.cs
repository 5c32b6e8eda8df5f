using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Holefall.Engine;

/// <summary>
/// Copies a scene object with its children and components. Field values are copied; references
/// to objects or components inside the copied hierarchy are pointed at their copies, references
/// outside it are kept, and lists and arrays of such references are copied. Fields marked
/// <see cref="NotCopiedAttribute"/> are an instance's own working state and are not copied.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        var runtime = Runtime.Current;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var scene = parent?.gameObject.scene ?? runtime.ActiveScene;
        var root = CopyTree(original, parent, worldPositionStays, runtime, scene, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        // Callbacks run after every field is set, parents before children.
        foreach (var (_, to) in pairs) runtime.ActivateComponent(to);
        return root;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, bool worldStays, Runtime runtime, Scene scene,
        Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(src.name, runtime, scene) { tag = src.tag, layer = src.layer };
        map[src] = copy;
        map[src.transform] = copy.transform;
        if (parent is not null)
        {
            copy.transform.SetParent(parent, worldPositionStays: false);
        }

        copy.transform.localPosition = src.transform.localPosition;
        copy.transform.localRotation = src.transform.localRotation;
        copy.transform.localScale = src.transform.localScale;
        if (worldStays && parent is not null)
        {
            copy.transform.position = src.transform.position;
            copy.transform.rotation = src.transform.rotation;
        }

        if (!src.activeSelf) copy.SetActive(false);
        foreach (var c in src.components)
        {
            if (c is Transform || c.Destroyed) continue;
            var cc = copy.CreateComponent(c.GetType());
            map[c] = cc;
            pairs.Add((c, cc));
        }

        foreach (var child in src.transform.children)
            CopyTree(child.gameObject, copy.transform, false, runtime, scene, map, pairs);
        return copy;
    }

    private static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in CopiedFields(from.GetType()))
        {
            var v = f.GetValue(from);
            f.SetValue(to, Remap(v, map));
        }

        if (from is Behaviour bf && to is Behaviour bt) bt.enabled = bf.enabled;
    }

    // A type's fields never change: looked up once per type rather than on every copy, where the
    // reflection calls made new arrays and attribute lookups for each component of each clone.
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Copied = new();

    private static FieldInfo[] CopiedFields(Type type) => Copied.GetOrAdd(type, static type =>
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly && f.FieldType.IsValueType) continue;
                // Working state of one instance (an effect's particles, an animator's bindings) starts fresh in the copy.
                if (f.IsDefined(typeof(NotCopiedAttribute), inherit: false)) continue;
                fields.Add(f);
            }
        }

        return fields.ToArray();
    });

    private static object? Remap(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null:
                return null;
            case GameObject or Component:
                return map.TryGetValue(v, out var m) ? m : v;
            case Array arr when !IsRefElement(arr.GetType().GetElementType()!):
                return arr.Clone();
            case Array arr:
                var a2 = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) a2.SetValue(Remap(arr.GetValue(i), map), i);
                return a2;
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var l2 = (IList)Activator.CreateInstance(v.GetType())!;
                foreach (var e in list) l2.Add(IsRefElement(v.GetType().GetGenericArguments()[0]) ? Remap(e, map) : e);
                return l2;
            default:
                return v;
        }
    }

    private static bool IsRefElement(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(object);
}
