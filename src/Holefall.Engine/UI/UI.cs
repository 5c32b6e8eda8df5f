using System.Numerics;

namespace Holefall.Engine;

/// <summary>
/// The root of a user interface. Its children are laid out in reference pixels (1080 × 1920 by
/// default) scaled to fit the screen; origin at the canvas centre, y up.
/// </summary>
public sealed class Canvas : Behaviour
{
    public const float ReferenceWidth = 1080, ReferenceHeight = 1920;

    /// <summary>Canvases draw in ascending order; higher ones are on top and are hit first.</summary>
    public int sortingOrder;

    /// <summary>Screen pixels per reference pixel for the current screen.</summary>
    public static float ScaleFactor
    {
        get
        {
            var s = Runtime.Current.Screen;
            return Math.Min(s.Width / ReferenceWidth, s.Height / ReferenceHeight);
        }
    }

    /// <summary>Size of the whole screen in reference pixels (at least 1080 × 1920 on one axis).</summary>
    public static Vector2 Size
    {
        get
        {
            var s = Runtime.Current.Screen;
            float k = ScaleFactor;
            return k <= 0 ? new Vector2(ReferenceWidth, ReferenceHeight) : new Vector2(s.Width / k, s.Height / k);
        }
    }

    /// <summary>Reference point (origin at the screen centre, y up) to screen pixels (origin bottom-left, y up).</summary>
    public static Vector2 ToScreen(Vector2 reference)
    {
        var s = Runtime.Current.Screen;
        return new Vector2((s.Width / 2f) + (reference.X * ScaleFactor), (s.Height / 2f) + (reference.Y * ScaleFactor));
    }

    /// <summary>Screen pixels (origin bottom-left, y up) to a reference point.</summary>
    public static Vector2 FromScreen(Vector2 screen)
    {
        var s = Runtime.Current.Screen;
        float k = ScaleFactor <= 0 ? 1 : ScaleFactor;
        return new Vector2((screen.X - (s.Width / 2f)) / k, (screen.Y - (s.Height / 2f)) / k);
    }
}

/// <summary>
/// The rectangle of a user-interface element, in reference pixels. The element's transform local
/// position is its pivot's offset from the anchor point inside the parent's rectangle.
/// </summary>
public sealed class UIRect : Component
{
    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Where in the parent's rectangle the position is measured from: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 anchor = new(0.5f, 0.5f);

    /// <summary>The point of this rectangle that sits at the position: (0, 0) bottom-left, (0.5, 0.5) centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Stretch to the parent's full rectangle (size then adds to it).</summary>
    public bool stretch;

    /// <summary>The element's rectangle in canvas space: centre, and size after scale.</summary>
    public (Vector2 Center, Vector2 Size, Vector2 Scale) GetCanvasRect()
    {
        var t = transform;
        Vector2 parentCenter = Vector2.Zero, parentSize = Canvas.Size, parentScale = Vector2.One;
        var parentRect = t.parent?.gameObject.GetComponent<UIRect>();
        if (parentRect is not null && t.parent!.gameObject.GetComponent<Canvas>() is null)
            (parentCenter, parentSize, parentScale) = parentRect.GetCanvasRect();

        var ownSize = stretch ? parentSize / Vector2.Max(parentScale, new Vector2(1e-6f)) + size : size;
        var scale = parentScale * new Vector2(t.localScale.X, t.localScale.Y);
        var anchorPoint = parentCenter + ((anchor - new Vector2(0.5f)) * parentSize);
        var pivotPos = anchorPoint + (new Vector2(t.localPosition.X, t.localPosition.Y) * parentScale);
        var scaledSize = ownSize * scale;
        var center = pivotPos + ((new Vector2(0.5f) - pivot) * scaledSize);
        return (center, scaledSize, scale);
    }

    /// <summary>True when a canvas point lies inside the rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var (c, s, _) = GetCanvasRect();
        var h = Vector2.Abs(s) / 2;
        return MathF.Abs(canvasPoint.X - c.X) <= h.X && MathF.Abs(canvasPoint.Y - c.Y) <= h.Y;
    }
}

/// <summary>A fading group: alpha multiplies over its children; off means no input reaches them.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Receives pointer input (buttons need it on their graphic).</summary>
    public bool raycastTarget = true;

    public UIRect? rect => GetComponent<UIRect>();

    /// <summary>Colour alpha times every canvas group's alpha above.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a;
            for (var t = transform; t is not null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null) a *= g.alpha;
            }

            return a;
        }
    }

    /// <summary>True when every canvas group above lets input through.</summary>
    public bool ReceivesInput
    {
        get
        {
            if (!raycastTarget || !isActiveAndEnabled) return false;
            for (var t = transform; t is not null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null && (!g.blocksRaycasts || !g.interactable)) return false;
            }

            return true;
        }
    }
}

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>Text on a canvas. Rich text colour tags (&lt;color=#RRGGBB&gt;…&lt;/color&gt;) are honoured.</summary>
public sealed class Text : Graphic
{
    public string text = "";

    /// <summary>Font file under fonts/ (without extension); null is the game's default font.</summary>
    public string? font;

    public float fontSize = 60;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;

    /// <summary>Draw a soft dark outline for readability over the 3D scene.</summary>
    public bool outline;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A picture or plain rounded panel on a canvas, optionally partly filled.</summary>
public sealed class Image : Graphic
{
    /// <summary>Picture name (content picture or a generated one); null draws a plain panel.</summary>
    public string? sprite;

    public FillMethod fillMethod = FillMethod.None;

    /// <summary>Share shown when filled: 0 to 1.</summary>
    public float fillAmount = 1f;

    /// <summary>Corner roundness of a plain panel, 0 to 1.</summary>
    public float roundness = 0.3f;

    public bool preserveAspect;
}

/// <summary>A clickable element; its rectangle is its object's <see cref="UIRect"/>.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;

    /// <summary>Listeners called in order on a click.</summary>
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>True when this button would take a press at a canvas point now.</summary>
    public bool Accepts(Vector2 canvasPoint)
    {
        if (!interactable || !isActiveAndEnabled) return false;
        var g = GetComponent<Graphic>();
        if (g is not null && !g.ReceivesInput) return false;
        if (g is null && !GroupsAllow()) return false;
        var r = GetComponent<UIRect>();
        return r is not null && r.Contains(canvasPoint);
    }

    private bool GroupsAllow()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg is not null && (!cg.blocksRaycasts || !cg.interactable)) return false;
        }

        return true;
    }

    /// <summary>Clicks the button as a player would (listeners run now).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>The listeners of a button's click.</summary>
public sealed class ButtonClickedEvent : SceneEvent
{
}

/// <summary>Hit tests over the loaded user interface.</summary>
public static class UIInput
{
    /// <summary>True when a screen point (pixels, y up) is over an element that receives input.</summary>
    public static bool IsOverGui(Vector2 screenPoint)
    {
        var p = Canvas.FromScreen(screenPoint);
        foreach (var g in GameObject.FindObjectsOfType<Graphic>())
        {
            if (!g.ReceivesInput || g.GetComponentInParent<Canvas>() is null) continue;
            if (g.rect is { } r && r.Contains(p)) return true;
        }

        return false;
    }

    /// <summary>The button that takes a press at a screen point: on the highest canvas, the last drawn.</summary>
    public static Button? ButtonAt(Vector2 screenPoint)
    {
        var p = Canvas.FromScreen(screenPoint);
        Button? best = null;
        int bestOrder = int.MinValue;
        foreach (var b in GameObject.FindObjectsOfType<Button>())
        {
            if (!b.Accepts(p)) continue;
            int order = b.GetComponentInParent<Canvas>()?.sortingOrder ?? 0;
            if (order >= bestOrder)
            {
                best = b;
                bestOrder = order;
            }
        }

        return best;
    }
}
