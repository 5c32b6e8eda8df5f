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
