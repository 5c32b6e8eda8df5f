using System.Numerics;

namespace Holefall.Engine;

/// <summary>Small builders for screens made in code (SDK dialogs, the pause screen, notices) rather than scene data.</summary>
public static class UIElements
{
    /// <summary>A child object with a rectangle of <paramref name="size"/> reference pixels at <paramref name="at"/>.</summary>
    public static GameObject Element(Transform parent, string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<UIRect>().size = size;
        return go;
    }

    /// <summary>A text that never takes presses, so labels never hide the buttons under them.</summary>
    public static Text Label(Transform parent, string name, string text, Vector2 at, Vector2 size, float fontSize, Color color, bool outline = false)
    {
        var t = Element(parent, name, at, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.outline = outline;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// The root of a notice: a canvas of its own at <paramref name="sortingOrder"/> that outlives level loads,
    /// under a group that starts hidden and never takes input.
    /// </summary>
    public static CanvasGroup Overlay(string name, int sortingOrder)
    {
        var root = new GameObject(name);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = sortingOrder;
        var group = root.AddComponent<CanvasGroup>();
        group.Hide();
        return group;
    }

    /// <summary>Opacity <paramref name="t"/> seconds into a notice that fades in, is held, and fades out.</summary>
    public static float FadeInHoldOut(float t, float fadeIn, float hold, float fadeOut) =>
        t < fadeIn ? t / fadeIn
        : t < fadeIn + hold ? 1f
        : Math.Max(0f, 1f - ((t - fadeIn - hold) / fadeOut));

    /// <summary>A colour written in code as "#RRGGBB"; a malformed one reads as transparent black.</summary>
    public static Color Rgb(string hex, float alpha = 1f)
    {
        Color.TryParse(hex, out var c);
        c.a = alpha;
        return c;
    }
}
