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

    internal override void OnActiveChanged(bool active) => Runtime.Current.Live<Canvas>().Set(this, active);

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
        var p = GetCanvasPlacement();
        return (p.Center, p.Size, p.Scale);
    }

    /// <summary>
    /// The element's rectangle in canvas space with its turn: an element turns about its pivot by
    /// its local rotation about z, and carries its children with it.
    /// </summary>
    public UIPlacement GetCanvasPlacement()
    {
        var t = transform;
        var parent = new UIPlacement(Vector2.Zero, Canvas.Size, Vector2.One, 0f);
        var parentRect = t.parent?.gameObject.GetComponent<UIRect>();
        if (parentRect is not null && t.parent!.gameObject.GetComponent<Canvas>() is null) parent = parentRect.GetCanvasPlacement();

        var ownSize = stretch ? parent.Size / Vector2.Max(parent.Scale, new Vector2(1e-6f)) + size : size;
        var scale = parent.Scale * new Vector2(t.localScale.X, t.localScale.Y);
        var scaledSize = ownSize * scale;
        float own = TurnOf(t.localRotation);
        float turn = parent.Rotation + own;
        var pivotOffset = ((anchor - new Vector2(0.5f)) * parent.Size) + (new Vector2(t.localPosition.X, t.localPosition.Y) * parent.Scale);
        var center = parent.Center + Rotate(pivotOffset, parent.Rotation) + Rotate((new Vector2(0.5f) - pivot) * scaledSize, turn);
        return new UIPlacement(center, scaledSize, scale, turn);
    }

    /// <summary>True when a canvas point lies inside the (possibly turned) rectangle.</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        var p = GetCanvasPlacement();
        var d = Rotate(canvasPoint - p.Center, -p.Rotation);
        var h = Vector2.Abs(p.Size) / 2;
        return MathF.Abs(d.X) <= h.X && MathF.Abs(d.Y) <= h.Y;
    }

    /// <summary>A vector turned by degrees, counter-clockwise (canvas y is up).</summary>
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * MathEx.Deg2Rad, c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    /// <summary>Degrees a rotation turns the canvas plane about z (counter-clockwise).</summary>
    private static float TurnOf(Quaternion q)
    {
        if (q.X == 0 && q.Y == 0 && q.Z == 0) return 0;
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * MathEx.Rad2Deg;
    }
}

/// <summary>Where a user-interface element sits on its canvas: centre, size after scale, scale, and turn in degrees (counter-clockwise).</summary>
public readonly record struct UIPlacement(Vector2 Center, Vector2 Size, Vector2 Scale, float Rotation);

/// <summary>
/// A panel group: its alpha multiplies the opacity of its object and everything under it, and
/// with input off (<see cref="interactable"/> or <see cref="blocksRaycasts"/> false) no press
/// reaches any of them, nor is blocked by them. Opacity and input are independent: a panel at
/// alpha 0 that still receives input takes presses, as the game's panels expect.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float alpha = 1f;

    /// <summary>Buttons under the group can be pressed.</summary>
    public bool interactable = true;

    /// <summary>Elements under the group are hit by presses (and so hide what lies below them).</summary>
    public bool blocksRaycasts = true;

    /// <summary>Shown: opacity 1 and receiving input.</summary>
    public void Show()
    {
        alpha = 1f;
        interactable = blocksRaycasts = true;
    }

    /// <summary>Hidden: opacity 0 and no input.</summary>
    public void Hide()
    {
        alpha = 0f;
        interactable = blocksRaycasts = false;
    }

    /// <summary>Visible or invisible by opacity alone; input stays as it was.</summary>
    public void SetVisible(bool visible) => alpha = visible ? 1f : 0f;

    /// <summary>True when input reaches the subtree through this group.</summary>
    public bool ReceivesInput => interactable && blocksRaycasts;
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

    /// <summary>From the left edge (origin 0) or the right (origin 1).</summary>
    Horizontal,

    /// <summary>From the bottom edge (origin 0) or the top (origin 1).</summary>
    Vertical,

    /// <summary>A sweep about the centre, starting at twelve o'clock (origin 0), three (1), six (2) or nine (3).</summary>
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

    /// <summary>Where the fill starts (see <see cref="FillMethod"/>).</summary>
    public int fillOrigin;

    /// <summary>A radial fill sweeps clockwise (false: counter-clockwise).</summary>
    public bool fillClockwise = true;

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
