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
    // Layouts by what they were made for, shared by texts that read the same (every score pop-up's "+1",
    // a count coming back to a value it had): a new text or a changed one finds its layout made already.
    private readonly Dictionary<(string Text, float Px, int MaxWidth, bool Rich), TextLayout> _shared = new();
    private const int SharedLayouts = 512;
    private readonly List<Canvas> _canvases = new();
    private readonly ConditionalWeakTable<Canvas, object> _warmed = new();
    private readonly ParticleRenderer? _particles;
    private readonly float[] _angles = new float[256];
    private readonly List<ScreenCover> _screenCovers = new();
    private int _screenHeight;
    private int _screenWidth;
    private float _scale;

    public UiRenderer(ContentCatalog content, LogBook log, ParticleRenderer? particles = null)
    {
        _fonts = new FontSet(content, log);
        _pictures = new Pictures(content, log);
        _particles = particles;
    }

    /// <summary>A panel or picture that covered the whole screen: a menu's dim or a full-screen background.</summary>
    /// <param name="Picture">The picture drawn, or none for a plain panel.</param>
    public readonly record struct ScreenCover(Texture2D? Picture, Raylib_cs.Color Color);

    /// <summary>
    /// This frame's panels and pictures that covered the whole screen, in drawing order, so the
    /// window can lay them over the letterbox bars too.
    /// </summary>
    public List<ScreenCover> ScreenCovers => _screenCovers;

    public void Draw(Runtime rt)
    {
        _screenCovers.Clear();
        _screenHeight = rt.Screen.Height;
        _screenWidth = rt.Screen.Width;
        _scale = Canvas.ScaleFactor;
        if (_scale <= 0) return;

        _pictures.UploadReady();
        _canvases.Clear();
        foreach (var c in rt.Live<Canvas>().Items)
        {
            _canvases.Add(c);
            // A new canvas (a level's interface) has its pictures painted now, hidden menus included, so they open without a stall.
            if (!_warmed.TryGetValue(c, out _))
            {
                _warmed.Add(c, c);
                WarmPictures(c.transform);
            }
        }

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

    private void WarmPictures(Transform t)
    {
        foreach (var c in t.gameObject.components)
        {
            if (c is EngineImage { sprite: { Length: > 0 } sprite }) _pictures.Warm(sprite);
        }

        foreach (var child in t.children) WarmPictures(child);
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
            else if (c is ParticleSystem { enabled: true } fx && _particles is not null && fx.particleCount > 0 && fx.IsScreenSpace)
                _particles.DrawScreen(fx, GroupAlpha(t), _screenWidth, _screenHeight);
        }

        foreach (var child in t.children) Walk(child, isRoot: false);
    }

    private static float GroupAlpha(Transform? t)
    {
        float a = 1f;
        for (; t is not null; t = t.parent)
        {
            if (t.gameObject.GetComponent<CanvasGroup>() is { } g) a *= g.alpha;
        }

        return a;
    }

    private void DrawGraphic(Graphic g)
    {
        var rect = g.rect;
        if (rect is null) return;
        float alpha = g.EffectiveAlpha;
        if (alpha <= 0.002f) return;
        var place = rect.GetCanvasPlacement();
        var screen = Canvas.ToScreen(place.Center);
        float w = MathF.Abs(place.Size.X) * _scale, h = MathF.Abs(place.Size.Y) * _scale;
        var box = new Rectangle(screen.X - (w / 2), _screenHeight - screen.Y - (h / 2), w, h);
        var color = g.color.WithAlpha(alpha).ToRaylib();
        // Raylib's y points down: a counter-clockwise turn on the canvas is a negative angle here.
        float turn = -place.Rotation;
        bool turned = MathF.Abs(turn) > 0.01f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(screen.X, _screenHeight - screen.Y, 0);
            Rlgl.Rotatef(turn, 0, 0, 1);
            Rlgl.Translatef(-screen.X, -(_screenHeight - screen.Y), 0);
        }

        switch (g)
        {
            case EngineImage img:
                DrawImage(img, box, color, turned);
                break;
            case Text text:
                DrawText(text, box, MathF.Abs(place.Scale.Y), color, alpha);
                break;
        }

        if (turned) Rlgl.PopMatrix();
    }

    private void DrawImage(EngineImage img, Rectangle box, Raylib_cs.Color color, bool turned)
    {
        if (box.Width < 0.5f || box.Height < 0.5f) return;
        float fill = float.IsFinite(img.fillAmount) ? Math.Clamp(img.fillAmount, 0f, 1f) : 1f;
        var method = fill >= 1f ? FillMethod.None : img.fillMethod;
        if (img.fillMethod != FillMethod.None && fill <= 0) return;

        var tex = string.IsNullOrEmpty(img.sprite) ? null : _pictures.Get(img.sprite);
        if (tex is { } t)
        {
            var dest = img.preserveAspect ? Fit(box, t.Width, t.Height) : box;
            var src = new Rectangle(0, 0, t.Width, t.Height);
            switch (method)
            {
                case FillMethod.Horizontal:
                    // The picture is cut, not squeezed: the shown share of the source goes to the same share of the box.
                    bool fromRight = img.fillOrigin == 1;
                    src = new Rectangle(fromRight ? t.Width * (1 - fill) : 0, 0, t.Width * fill, t.Height);
                    dest = new Rectangle(fromRight ? dest.X + (dest.Width * (1 - fill)) : dest.X, dest.Y, dest.Width * fill, dest.Height);
                    break;
                case FillMethod.Vertical:
                    bool fromTop = img.fillOrigin == 1;
                    src = new Rectangle(0, fromTop ? 0 : t.Height * (1 - fill), t.Width, t.Height * fill);
                    dest = new Rectangle(dest.X, fromTop ? dest.Y : dest.Y + (dest.Height * (1 - fill)), dest.Width, dest.Height * fill);
                    break;
                case FillMethod.Radial360:
                    DrawRadial(t, dest, fill, img.fillOrigin, img.fillClockwise, color);
                    return;
            }

            if (method == FillMethod.None && !turned && Covers(img, dest)) _screenCovers.Add(new ScreenCover(t, color));
            // A large picture with clear parts (the vignette) goes as the quads that show something.
            if (method == FillMethod.None && dest.Width * dest.Height >= PictureTiles.MinArea && _pictures.TilesOf(img.sprite!) is { } tiles)
                tiles.Draw(t, dest, color);
            else
                Raylib.DrawTexturePro(t, src, dest, Vector2.Zero, 0, color);
            return;
        }

        if (method == FillMethod.Radial360)
        {
            var c = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
            float r = Math.Min(box.Width, box.Height) / 2;
            // Raylib's angles start at three o'clock and run clockwise on screen.
            float start = -90f + (90f * Math.Clamp(img.fillOrigin, 0, 3));
            float sweep = 360f * fill * (img.fillClockwise ? 1 : -1);
            Raylib.DrawCircleSector(c, r, Math.Min(start, start + sweep), Math.Max(start, start + sweep), Math.Clamp((int)(r / 2), 16, 96), color);
            return;
        }

        // A plain panel: a partly filled bar is clipped (its rounded ends stay round) unless turned, when it is shortened.
        var shown = method switch
        {
            FillMethod.Horizontal => img.fillOrigin == 1
                ? new Rectangle(box.X + (box.Width * (1 - fill)), box.Y, box.Width * fill, box.Height)
                : new Rectangle(box.X, box.Y, box.Width * fill, box.Height),
            FillMethod.Vertical => img.fillOrigin == 1
                ? new Rectangle(box.X, box.Y, box.Width, box.Height * fill)
                : new Rectangle(box.X, box.Y + (box.Height * (1 - fill)), box.Width, box.Height * fill),
            _ => box,
        };
        bool clip = method is FillMethod.Horizontal or FillMethod.Vertical && !turned;
        if (clip) Raylib.BeginScissorMode((int)MathF.Floor(shown.X), (int)MathF.Floor(shown.Y), (int)MathF.Ceiling(shown.Width), (int)MathF.Ceiling(shown.Height));
        var panel = clip ? box : shown;
        // A panel stretched over its whole canvas (a menu's dim) is square: round corners would leave the level undimmed there.
        float roundness = Stretched(img) || !float.IsFinite(img.roundness) ? 0f : Math.Clamp(img.roundness, 0f, 1f);
        if (method == FillMethod.None && !turned && Covers(img, panel)) _screenCovers.Add(new ScreenCover(null, color));
        if (roundness <= 0) Raylib.DrawRectangleRec(panel, color);
        else Raylib.DrawRectangleRounded(panel, roundness, Math.Clamp((int)(Math.Min(panel.Width, panel.Height) * roundness / 3), 4, 24), color);
        if (clip) Raylib.EndScissorMode();
    }

    /// <summary>A picture shown as a sweep about its centre: a fan of triangles out to the box's edge, corners included.</summary>
    private void DrawRadial(Texture2D tex, Rectangle box, float fill, int origin, bool clockwise, Raylib_cs.Color color)
    {
        var c = new Vector2(box.X + (box.Width / 2), box.Y + (box.Height / 2));
        float hw = box.Width / 2, hh = box.Height / 2;
        // Angles on screen (y down), in degrees, 0 = three o'clock, clockwise positive.
        float start = -90f + (90f * Math.Clamp(origin, 0, 3));
        float sweep = 360f * fill * (clockwise ? 1 : -1);
        int n = 0;
        _angles[n++] = start;
        float cornerA = MathF.Atan2(hh, hw) * MathEx.Rad2Deg;
        for (int k = 1; k < 72 && n < _angles.Length - 8; k++)
        {
            float a = start + (sweep * k / 72f);
            _angles[n++] = a;
        }

        _angles[n++] = start + sweep;
        // Corners inside the sweep, so the fan reaches them exactly.
        float lo = Math.Min(start, start + sweep), hi = Math.Max(start, start + sweep);
        for (int turn = -1; turn <= 1; turn++)
        {
            foreach (float corner in (ReadOnlySpan<float>)[cornerA, 180 - cornerA, 180 + cornerA, 360 - cornerA])
            {
                float a = corner + (360 * turn);
                if (a > lo && a < hi && n < _angles.Length) _angles[n++] = a;
            }
        }

        Array.Sort(_angles, 0, n);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // After Begin: a change of draw mode starts a new draw with the default texture.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            Vertex(c, c, box);
            Vertex(Edge(c, hw, hh, _angles[i]), c, box);
            Vertex(Edge(c, hw, hh, _angles[i + 1]), c, box);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        static Vector2 Edge(Vector2 c, float hw, float hh, float deg)
        {
            float r = deg * MathEx.Deg2Rad;
            var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
            float t = Math.Min(MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X), MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y));
            return c + (d * t);
        }

        static void Vertex(Vector2 p, Vector2 c, Rectangle box)
        {
            Rlgl.TexCoord2f((p.X - box.X) / box.Width, (p.Y - box.Y) / box.Height);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private unsafe void DrawText(Text text, Rectangle box, float elementScale, Raylib_cs.Color color, float alpha)
    {
        if (string.IsNullOrEmpty(text.text)) return;
        float exactPx = text.fontSize * elementScale * _scale;
        if (!float.IsFinite(exactPx) || exactPx < 1f) return;
        // Laid out at the text's own size and drawn scaled: a text that pops or pulses keeps its layout
        // (and its line breaks) instead of being laid out again at every size the animation passes.
        float basePx = Math.Max(1f, MathF.Round(text.fontSize * _scale));
        float maxWidth = box.Width * basePx / exactPx;
        var layout = LayoutFor(text, basePx, maxWidth);
        // A line that cannot fit its box (a long number, a word wider than the box) shrinks the text rather than running out of it.
        float fit = layout.FitScale(maxWidth);
        float px = fit < 1f ? MathF.Floor(exactPx * fit) : MathF.Round(exactPx);
        if (px < 1f) return;
        var font = _fonts.For(px);
        float spacing = FontSet.Spacing(px);
        float grow = px / basePx;
        // Thick and dark enough that white letters keep their shape over pale scenery (snow, city walls).
        float outline = text.outline ? Math.Max(2f, MathF.Round(px / 14f)) : 0f;
        // The outline is many overlapping copies, so it builds up far faster than the letters' own
        // opacity: faded by the square, a fading text stays a fainter copy of itself, not a dark smudge.
        var shadow = new Raylib_cs.Color((byte)20, (byte)24, (byte)40, (byte)(210 * alpha * alpha));

        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var topLeft = layout.TopLeft(i, text.alignment, box, px * LineHeight, grow);
            var at = new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y));
            foreach (var piece in line.Pieces)
            {
                var c = piece.Color is { } pc ? pc.WithAlpha(pc.a * alpha).ToRaylib() : color;
                fixed (byte* utf8 = piece.Utf8)
                {
                    var text8 = (sbyte*)utf8;
                    if (outline > 0)
                    {
                        // Copies round a circle: eight leave gaps at the diagonals once the outline is a few pixels thick.
                        int copies = outline > 2 ? 16 : 8;
                        for (int k = 0; k < copies; k++)
                        {
                            var (sin, cos) = MathF.SinCos(k * MathF.Tau / copies);
                            Raylib.DrawTextEx(font, text8, at + new Vector2(MathF.Round(cos * outline), MathF.Round(sin * outline)), px, spacing, shadow);
                        }
                    }

                    Raylib.DrawTextEx(font, text8, at, px, spacing, c);
                }

                at.X += (piece.Width * grow) + spacing;
            }
        }
    }

    private TextLayout LayoutFor(Text text, float px, float maxWidth)
    {
        if (_layouts.TryGetValue(text, out var cached) && Fits(cached, text, px, maxWidth)) return cached;
        if (_shared.TryGetValue((text.text, px, (int)MathF.Round(maxWidth), text.richText), out var shared) && Fits(shared, text, px, maxWidth))
        {
            _layouts.AddOrUpdate(text, shared);
            return shared;
        }

        return Layout(text, px, maxWidth);
    }

    private static bool Fits(TextLayout layout, Text text, float px, float maxWidth) =>
        layout.Source == text.text && layout.PixelSize == px && MathF.Abs(layout.MaxWidth - maxWidth) < 0.5f && layout.Rich == text.richText;

    /// <summary>A new layout; apart from <see cref="LayoutFor"/> because the measuring lambda's captures would be allocated on every call, cached or not.</summary>
    private TextLayout Layout(Text text, float px, float maxWidth)
    {
        var font = _fonts.For(px);
        float spacing = FontSet.Spacing(px);
        var runs = text.richText ? RichText.Parse(text.text) : [new TextRun(text.text, null)];
        // A little slack so a text measured to fit exactly is not broken by rounding.
        var layout = TextLayout.Build(runs, maxWidth > 0 ? maxWidth + 1 : 0, spacing, s => Raylib.MeasureTextEx(font, s, px, spacing).X);
        layout.Source = text.text;
        layout.PixelSize = px;
        layout.MaxWidth = maxWidth;
        layout.Rich = text.richText;
        _layouts.AddOrUpdate(text, layout);
        // A bound on what is kept: texts that never repeat (a clock, a growing count) start it over now and then.
        if (_shared.Count >= SharedLayouts) _shared.Clear();
        _shared[(text.text, px, (int)MathF.Round(maxWidth), text.richText)] = layout;
        return layout;
    }

    private static bool Stretched(EngineImage img) => img.rect is { stretch: true, size: { X: >= 0, Y: >= 0 } };

    /// <summary>
    /// A menu's dim or background: stretched and over the whole screen. A picture merely sized to
    /// the screen (the level's vignette) is part of the level's look, which the bars have their own way of.
    /// </summary>
    private bool Covers(EngineImage img, Rectangle r) =>
        Stretched(img) && r.X <= 0.5f && r.Y <= 0.5f && r.X + r.Width >= _screenWidth - 0.5f && r.Y + r.Height >= _screenHeight - 0.5f;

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
