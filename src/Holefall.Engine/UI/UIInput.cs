using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// Hit tests over the loaded user interface, in drawing order: canvases by ascending sorting
/// order, each from parents to children. The topmost element under a point takes it: a graphic
/// that receives input (or a button without a graphic); what lies below it is not reached.
/// </summary>
public static class UIInput
{
    [ThreadStatic] private static List<Canvas>? _canvases;

    /// <summary>True when a screen point (pixels, y up) is over an element that receives input.</summary>
    public static bool IsOverGui(Vector2 screenPoint) => TopAt(screenPoint) is not null;

    /// <summary>The topmost element that takes a press at a screen point, or null.</summary>
    public static GameObject? TopAt(Vector2 screenPoint)
    {
        var p = Canvas.FromScreen(screenPoint);
        var canvases = _canvases ??= new List<Canvas>();
        canvases.Clear();
        foreach (var c in Runtime.Current.Live<Canvas>().Items) canvases.Add(c);
        // Stable insertion sort, as the renderer orders them: equal orders keep the order they were made in.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            for (; j >= 0 && canvases[j].sortingOrder > c.sortingOrder; j--) canvases[j + 1] = canvases[j];
            canvases[j + 1] = c;
        }

        GameObject? top = null;
        foreach (var c in canvases)
        {
            if (c.enabled) Walk(c.transform, p, isRoot: true, ref top);
        }

        canvases.Clear();
        return top;
    }

    /// <summary>The button that takes a press at a screen point: the one on (or above) the topmost element, when it can be pressed.</summary>
    public static Button? ButtonAt(Vector2 screenPoint)
    {
        var top = TopAt(screenPoint);
        if (top is null) return null;
        var b = top.GetComponentInParent<Button>();
        return b is not null && b.interactable && b.isActiveAndEnabled && GroupsLetPress(b.transform) ? b : null;
    }

    private static void Walk(Transform t, Vector2 p, bool isRoot, ref GameObject? top)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        if (!isRoot && go.GetComponent<Canvas>() is not null) return;
        var rect = go.GetComponent<UIRect>();
        if (rect is not null && Takes(go) && rect.Contains(p)) top = go;
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i], p, isRoot: false, ref top);
    }

    private static bool Takes(GameObject go)
    {
        var g = go.GetComponent<Graphic>();
        if (g is not null) return g.raycastTarget && g.isActiveAndEnabled && GroupsLetThrough(go.transform);
        return go.GetComponent<Button>() is { } b && b.isActiveAndEnabled && GroupsLetThrough(go.transform);
    }

    private static bool GroupsLetThrough(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { blocksRaycasts: false }) return false;
        }

        return true;
    }

    private static bool GroupsLetPress(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g && !g.ReceivesInput) return false;
        }

        return true;
    }
}
