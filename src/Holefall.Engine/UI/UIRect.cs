using System.Numerics;

namespace Holefall.Engine;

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
