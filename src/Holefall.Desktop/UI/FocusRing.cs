using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineImage = Holefall.Engine.Image;

namespace Holefall.Desktop;

/// <summary>
/// The keyboard and gamepad focus, drawn round the focused button: a white ring inside a dark
/// one, so it reads on the pale ground and on the dark menus alike, breathing gently outwards.
/// </summary>
internal static class FocusRing
{
    /// <summary>Gap between the button and the ring, ring widths and the breathing, in reference pixels.</summary>
    private const float Gap = 12f, Inner = 7f, Outer = 15f, Breath = 5f;

    /// <summary>Breaths a second.</summary>
    private const float Rate = 1.4f;

    private static readonly Color Ink = new(43, 27, 90, 150);
    private static readonly Color Light = new(255, 255, 255, 255);

    public static void Draw(Button button, double seconds, int screenHeight)
    {
        var rect = button.GetComponent<UIRect>();
        if (rect is null) return;
        var place = rect.GetCanvasPlacement();
        float k = Canvas.ScaleFactor;
        if (!(k > 0)) return;

        float breath = (0.5f - (0.5f * MathF.Cos((float)(seconds * Rate * 2 * Math.PI)))) * Breath;
        var size = (Vector2.Abs(place.Size) + new Vector2(2 * (Gap + breath))) * k;
        var centre = RaylibConvert.FlipY(Canvas.ToScreen(place.Center), screenHeight);
        var box = new Rectangle(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
        float roundness = Roundness(button);
        int segments = Math.Clamp((int)(Math.Min(size.X, size.Y) / 6), 8, 32);

        float outer = Math.Max(2f, Outer * k), inner = Math.Max(1.5f, Inner * k);
        var glow = new Rectangle(box.X - ((outer - inner) / 2), box.Y - ((outer - inner) / 2), box.Width + (outer - inner), box.Height + (outer - inner));
        Raylib.DrawRectangleRoundedLinesEx(glow, roundness, segments, outer, Ink);
        Raylib.DrawRectangleRoundedLinesEx(box, roundness, segments, inner, Light);
    }

    /// <summary>The ring follows the button's shape: the game's button pictures are pills and circles; a plain panel has its own corners.</summary>
    private static float Roundness(Button button)
    {
        var img = button.GetComponent<EngineImage>();
        if (img?.sprite is { } sprite && sprite.StartsWith("btn_", StringComparison.Ordinal)) return 1f;
        return img is null || !float.IsFinite(img.roundness) ? 0.3f : Math.Clamp(img.roundness, 0.15f, 1f);
    }
}
