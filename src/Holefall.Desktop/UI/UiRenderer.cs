using System.Numerics;
using System.Runtime.CompilerServices;
using Holefall.Engine;
using Raylib_cs;
using EngineImage = Holefall.Engine.Image;
using Transform = Holefall.Engine.Transform;

namespace Holefall.Desktop;

/// <summary>
/// Draws every active canvas in ascending sorting order; under each, its elements in hierarchy
/// order, parents before children. Layout is in reference pixels scaled uniformly to the window.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    private const float LineHeight = 1.18f;

    private readonly FontSet _fonts;
    private readonly Pictures _pictures;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly List<Canvas> _canvases = new();
    private int _screenHeight;
    private float _scale;

    public UiRenderer(ContentCatalog content, LogBook log)
    {
        _fonts = new FontSet(content, log);
        _pictures = new Pictures(content, log);
    }

    public void Draw(Runtime rt)
    {
        _screenHeight = rt.Screen.Height;
        _scale = Canvas.ScaleFactor;
        if (_scale <= 0) return;

        _canvases.Clear();
        GameObject.FindObjectsOfType(_canvases);
        _canvases.RemoveAll(static c => !c.enabled);

        // A stable sort (insertion, in place: there are only a few canvases) keeps canvases of equal order in the order they were made.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            for (; j >= 0 && _canvases[j].sortingOrder > c.sortingOrder; j--) _canvases[j + 1] = _canvases[j];
            _canvases[j + 1] = c;
        }

        foreach (var c in _canvases) Walk(c.transform, isRoot: true);
    }

    private void Walk(Transform t, bool isRoot)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        // A canvas inside a canvas draws in its own turn.
        if (!isRoot && go.GetComponent<Canvas>() is not null) return;
        foreach (var c in go.components)
        {
            if (c is Graphic { enabled: true } g && g.IsAlive) DrawGraphic(g);
        }

        foreach (var child in t.children) Walk(child, isRoot: false);
    }

    private void DrawGraphic(Graphic g)
    {
        var rect = g.rect;
        if (rect is null) return;
        float alpha = g.EffectiveAlpha;
        if (alpha <= 0.002f) return;
        var (center, size, scale) = rect.GetCanvasRect();
        var screen = Canvas.ToScreen(center);
        float w = MathF.Abs(size.X) * _scale, h = MathF.Abs(size.Y) * _scale;
        var box = new Rectangle(screen.X - (w / 2), _screenHeight - screen.Y - (h / 2), w, h);
        var color = g.color.WithAlpha(alpha).ToRaylib();
        switch (g)
        {
            case EngineImage img:
                DrawImage(img, box, color);
                break;
            case Text text:
                DrawText(text, box, MathF.Abs(scale.Y), color, alpha);
                break;
        }
    }

    private void DrawImage(EngineImage img, Rectangle box, Raylib_cs.Color color)
    {
        if (box.Width < 0.5f || box.Height < 0.5f) return;
        float fill = float.IsFinite(img.fillAmount) ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        if (img.fillMethod != FillMethod.None && fill <= 0) return;

        if (img.fillMethod == FillMethod.Radial360)
        {
            var c = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
            float r = Math.Min(box.Width, box.Height) / 2;
            // Clockwise from twelve o'clock, like a timer.
            Raylib.DrawCircleSector(c, r, -90f, -90f + (360f * fill), Math.Clamp((int)(r / 2), 16, 96), color);
            return;
        }

        bool clip = img.fillMethod is FillMethod.Horizontal or FillMethod.Vertical && fill < 1f;
        if (clip)
        {
            var visible = img.fillMethod == FillMethod.Horizontal
                ? new Rectangle(box.X, box.Y, box.Width * fill, box.Height)
                : new Rectangle(box.X, box.Y + (box.Height * (1 - fill)), box.Width, box.Height * fill);
            Raylib.BeginScissorMode((int)MathF.Floor(visible.X), (int)MathF.Floor(visible.Y), (int)MathF.Ceiling(visible.Width), (int)MathF.Ceiling(visible.Height));
        }

        var tex = string.IsNullOrEmpty(img.sprite) ? null : _pictures.Get(img.sprite);
        if (tex is { } t)
        {
            var dest = img.preserveAspect ? Fit(box, t.Width, t.Height) : box;
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, Vector2.Zero, 0, color);
        }
        else
        {
            float roundness = float.IsFinite(img.roundness) ? Math.Clamp(img.roundness, 0f, 1f) : 0f;
            if (roundness <= 0) Raylib.DrawRectangleRec(box, color);
            else Raylib.DrawRectangleRounded(box, roundness, Math.Clamp((int)(Math.Min(box.Width, box.Height) * roundness / 3), 4, 24), color);
        }

        if (clip) Raylib.EndScissorMode();
    }

    private void DrawText(Text text, Rectangle box, float elementScale, Raylib_cs.Color color, float alpha)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        float px = text.fontSize * elementScale * _scale;
        if (!float.IsFinite(px) || px < 1f) return;
        px = MathF.Round(px);
        var font = _fonts.For(px);
        float spacing = FontSet.Spacing(px);
        var layout = LayoutFor(text, px, box.Width, spacing, font);
        float outline = text.outline ? Math.Max(1f, MathF.Round(px / 22f)) : 0f;
        var shadow = new Raylib_cs.Color((byte)20, (byte)24, (byte)40, (byte)(150 * alpha));

        foreach (var (line, topLeft) in layout.Place(text.alignment, box, px * LineHeight))
        {
            var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            foreach (var piece in line.Pieces)
            {
                var c = piece.Color is { } pc ? pc.WithAlpha(pc.a * alpha).ToRaylib() : color;
                if (outline > 0)
                {
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        for (int dy = -1; dy <= 1; dy++)
                        {
                            if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, piece.Text, at + (new Vector2(dx, dy) * outline), px, spacing, shadow);
                        }
                    }
                }

                Raylib.DrawTextEx(font, piece.Text, at, px, spacing, c);
                at.X += piece.Width + spacing;
            }
        }
    }

    private TextLayout LayoutFor(Text text, float px, float maxWidth, float spacing, Font font)
    {
        if (_layouts.TryGetValue(text, out var cached) && cached.Source == text.text && cached.PixelSize == px
            && MathF.Abs(cached.MaxWidth - maxWidth) < 0.5f && cached.Rich == text.richText)
            return cached;

        var runs = text.richText ? RichText.Parse(text.text) : [new TextRun(text.text, null)];
        // A little slack so a text measured to fit exactly is not broken by rounding.
        var layout = TextLayout.Build(runs, maxWidth > 0 ? maxWidth + 1 : 0, spacing, s => Raylib.MeasureTextEx(font, s, px, spacing).X);
        layout.Source = text.text;
        layout.PixelSize = px;
        layout.MaxWidth = maxWidth;
        layout.Rich = text.richText;
        _layouts.AddOrUpdate(text, layout);
        return layout;
    }

    private static Rectangle Fit(Rectangle box, int w, int h)
    {
        float k = Math.Min(box.Width / w, box.Height / h);
        float fw = w * k, fh = h * k;
        return new Rectangle(box.X + ((box.Width - fw) / 2), box.Y + ((box.Height - fh) / 2), fw, fh);
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _fonts.Dispose();
    }
}
