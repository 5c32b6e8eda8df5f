/*
 * Turns a JSON description into RGBA bytes in three stages: check and parse, paint, convert.
 * Render parses the whole list of layers before it allocates the paint buffer, so a malformed
 * layer stops the work with nothing painted. Each Layer holds a signed distance function (negative
 * inside) built by the shape factories near the end, plus its placement, Fill and stroke; painting
 * turns distance into coverage and blends it into one float buffer shared by the layers. Later
 * layers cover or erase what earlier ones left there, so their order matters. The JSON readers at
 * the bottom carry a "where" text that ends up in the FormatException message.
 */
using System.Numerics;
using System.Text.Json;
using EngineColor = Holefall.Engine.Color;

namespace Holefall.Desktop;

/// <summary>
/// Draws a picture from a description in data: layered shapes with solid or gradient fills,
/// strokes, soft edges and cut-outs, painted bottom to top with smooth edges.
/// <code>
/// {"size": 128,
///  "layers": [
///    {"shape": "circle", "radius": 0.95, "fill": {"linear": ["#FFE27A", "#F5A623"], "angle": -90}, "stroke": {"color": "#8A5A00", "width": 0.08}},
///    {"shape": "star", "points": 5, "outer": 0.55, "inner": 0.25, "fill": "white"},
///    {"shape": "circle", "radius": 0.2, "cut": true}]}
/// </code>
/// Coordinates: the picture's centre is (0, 0), y points up, and its shorter side runs from −1 to 1.
/// Shapes: fill (the whole picture), circle, ellipse, rect (with corner), ring, arc (from/to in
/// degrees clockwise from twelve o'clock), polygon, star, line (points joined, with width) and icon
/// (a built-in picture by name). Every layer may have offset, rotate (degrees, counter-clockwise),
/// scale, opacity, blur (soft edge width) and cut (erase instead of paint). A fill is a colour,
/// {"linear": [colours…], "angle": degrees, "from": [x, y], "to": [x, y]} or
/// {"radial": [colours…], "center": [x, y], "radius": r}; colours are spread evenly.
/// </summary>
public static class PictureDescription
{
    public const int DefaultSize = 128;
    /// <summary>
    /// Limits each side separately. At 1024 by 1024 the paint buffer has 1,048,576 Vector4 entries
    /// of 16 bytes, so 16 MiB while rendering.
    /// </summary>
    public const int MaxSize = 1024;

    /// <summary>Pixels of a described picture: width, height and RGBA rows from the top.</summary>
    /// <exception cref="FormatException">The description is not one this reader understands; the message says where.</exception>
    /// <param name="parallel">Paint the rows of each layer on several threads (a picture wanted now) or on the calling thread only (one of many made in the background).</param>
    public static (int Width, int Height, byte[] Pixels) Render(JsonElement root, bool parallel = true) => Render(root, parallel, settleTiles: true);

    /// <param name="settleTiles">False paints every pixel on its own (the slow, plain way tests compare with).</param>
    internal static (int Width, int Height, byte[] Pixels) Render(JsonElement root, bool parallel, bool settleTiles)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a picture description is an object with size and layers");
        var (w, h) = Size(root);
        var layers = root.TryGetProperty("layers", out var l) ? l : throw new FormatException("a picture needs \"layers\" (or \"shape\": gradient/radial)");
        if (layers.ValueKind != JsonValueKind.Array) throw new FormatException("layers must be an array");
        foreach (var p in root.EnumerateObject())
        {
            // A misspelt top-level name is reported here instead of being ignored.
            if (p.Name is not ("size" or "layers")) throw new FormatException($"unknown picture field '{p.Name}' (size, layers)");
        }

        var parsed = new List<Layer>();
        int k = 0;
        foreach (var e in layers.EnumerateArray()) parsed.Add(Layer.Parse(e, $"layer {k++}"));

        var rgba = new Vector4[w * h];
        // Size of one pixel in picture units, taken from the shorter side so that shapes stay
        // undistorted. A 256 by 128 picture has unit 1/64 and half (2, 1): x runs from -2 to 2 and
        // y from -1 to 1.
        float unit = 2f / Math.Min(w, h);
        var half = new Vector2(w, h) * unit / 2;
        foreach (var layer in parsed) layer.Paint(rgba, w, h, unit, half, parallel, settleTiles);

        var px = new byte[w * h * 4];
        for (int i = 0; i < rgba.Length; i++)
        {
            var c = rgba[i];
            // Straight alpha out: colour was kept premultiplied while painting.
            float a = Math.Clamp(c.W, 0, 1);
            // Divides the alpha back out. A painted (0.5, 0, 0, 0.5) becomes full red at alpha
            // 128. Nearly transparent pixels become black instead of being divided by a number
            // close to zero.
            var rgb = a > 1e-5f ? new Vector3(c.X, c.Y, c.Z) / a : Vector3.Zero;
            px[(i * 4) + 0] = (byte)MathF.Round(Math.Clamp(rgb.X, 0, 1) * 255);
            px[(i * 4) + 1] = (byte)MathF.Round(Math.Clamp(rgb.Y, 0, 1) * 255);
            px[(i * 4) + 2] = (byte)MathF.Round(Math.Clamp(rgb.Z, 0, 1) * 255);
            px[(i * 4) + 3] = (byte)MathF.Round(a * 255);
        }

        return (w, h, px);
    }

    private static (int W, int H) Size(JsonElement root)
    {
        // A missing size gives the default square, a pair gives width and height, and a single
        // number gives a square. An array of any other length falls through to Check, which
        // rejects it because it is not a number.
        if (!root.TryGetProperty("size", out var s)) return (DefaultSize, DefaultSize);
        int Check(JsonElement v) => v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n is >= 1 and <= MaxSize
            ? n
            : throw new FormatException($"size must be whole pixels from 1 to {MaxSize}");
        if (s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 2) return (Check(s[0]), Check(s[1]));
        int one = Check(s);
        return (one, one);
    }

    /// <summary>Side in pixels of the square tiles a layer is painted in.</summary>
    private const int Tile = 8;

    /// <summary>
    /// The answer for a whole tile: Empty is skipped, Filled takes the fill at full coverage, and
    /// Mixed must be worked out pixel by pixel.
    /// </summary>
    private enum TileCover { Mixed, Empty, Filled }

    private sealed class Layer
    {
        private Func<Vector2, float> _distance = _ => -1;
        /// <summary>
        /// The shape's box in its own coordinates, before scale, turn and offset. Null means the
        /// layer may touch the whole picture.
        /// </summary>
        private (Vector2 Min, Vector2 Max)? _bounds;
        private Fill? _fill;
        private EngineColor? _strokeColor;
        private float _strokeWidth;
        private float _opacity = 1;
        private float _blur;
        private bool _cut;
        /// <summary>
        /// Placement is applied in the order scale, turn, offset. PixelBounds follows that order
        /// and Distance in Paint undoes it in reverse, so a change to one needs the matching change
        /// in the other.
        /// </summary>
        private Vector2 _offset;
        private float _rotate;
        private float _scale = 1;

        public static Layer Parse(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: a layer is an object with a shape");
            var l = new Layer();
            string shape = e.TryGetProperty("shape", out var sh) && sh.ValueKind == JsonValueKind.String ? sh.GetString()! : throw new FormatException($"{where}: needs a \"shape\"");
            where = $"{where} ({shape})";
            var center = Vec(e, "center", Vector2.Zero, where);
            float F(string name, float fallback) => Num(e, name, fallback, where);
            // The box has to contain the whole shape, because pixels outside it are not visited. A
            // new shape needs an entry here and in the distance switch below; an unknown name gets
            // null here and is rejected there.
            l._bounds = shape switch
            {
                "fill" => null,
                "circle" => Around(center, new Vector2(F("radius", 1))),
                "ellipse" => Around(center, Vec(e, "radii", Vector2.One, where)),
                "rect" => Around(center, Vec(e, "size", new Vector2(1.6f), where) / 2),
                "ring" or "arc" => Around(center, new Vector2(F("radius", 0.8f) + (F("width", 0.2f) / 2))),
                "polygon" => Box(Points(e, where, 3), 0),
                "star" => Around(center, new Vector2(Math.Max(F("outer", 0.95f), F("inner", 0.42f)))),
                "line" => Box(Points(e, where, 2), F("width", 0.12f) / 2),
                "icon" => Around(center, new Vector2(Math.Max(1e-3f, F("scale", 1)) * 1.05f)),
                _ => null,
            };
            // Each function must return negative values inside and must not change faster than the
            // point moves. A steeper one would let Settled call a tile empty or filled while an
            // edge still runs through it.
            l._distance = shape switch
            {
                "fill" => _ => -1e6f,
                "circle" => Circle(center, F("radius", 1)),
                "ellipse" => Ellipse(center, Vec(e, "radii", Vector2.One, where)),
                "rect" => Rect(center, Vec(e, "size", new Vector2(1.6f), where) / 2, F("corner", 0)),
                "ring" => Ring(center, F("radius", 0.8f), F("width", 0.2f)),
                "arc" => Arc(center, F("radius", 0.8f), F("width", 0.2f), F("from", 0), F("to", 360)),
                "polygon" => Polygon(Points(e, where, 3)),
                "star" => Polygon(Star(center, (int)F("points", 5), F("outer", 0.95f), F("inner", 0.42f))),
                "line" => Line(Points(e, where, 2), F("width", 0.12f)),
                "icon" => Icon(e, center, F("scale", 1), where),
                _ => throw new FormatException($"{where}: unknown shape (fill, circle, ellipse, rect, ring, arc, polygon, star, line, icon)"),
            };

            // Handles the fields that mean the same for the various shapes. Geometry such as
            // radius or points was read above and matches no case here.
            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "fill": l._fill = Fill.Parse(p.Value, where); break;
                    case "stroke":
                        if (p.Value.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: stroke is {{\"color\": ..., \"width\": ...}}");
                        // Without a colour, Col receives a default element, whose kind is
                        // Undefined, and throws. A stroke therefore has to name its colour, while
                        // its width may be left out.
                        l._strokeColor = Col(p.Value.TryGetProperty("color", out var sc) ? sc : default, where);
                        l._strokeWidth = Num(p.Value, "width", 0.06f, where);
                        break;
                    case "opacity": l._opacity = Math.Clamp(Num(e, "opacity", 1, where), 0, 1); break;
                    case "blur": l._blur = Math.Max(0, Num(e, "blur", 0, where)); break;
                    // Only a literal true cuts; any other value leaves the layer painting
                    // normally.
                    case "cut": l._cut = p.Value.ValueKind == JsonValueKind.True; break;
                    case "offset": l._offset = Vec(e, "offset", Vector2.Zero, where); break;
                    case "rotate": l._rotate = Num(e, "rotate", 0, where); break;
                    // An icon's scale is already part of its distance function and box. Applying
                    // it again here would square it, turning 0.5 into 0.25. The lower limit keeps
                    // the division in Distance away from zero.
                    case "scale" when shape != "icon": l._scale = Math.Max(1e-3f, Num(e, "scale", 1, where)); break;
                }
            }

            // No fill and no stroke paints white, so a bare shape shows (and tints with the image colour).
            if (l._fill is null && l._strokeColor is null) l._fill = new Fill(EngineColor.white);
            return l;
        }

        public void Paint(Vector4[] rgba, int w, int h, float unit, Vector2 half, bool parallel, bool settleTiles)
        {
            // The angle is negated because sample points are turned back into the shape's frame,
            // rather than the shape being turned forward.
            float r = -_rotate * Holefall.Engine.MathEx.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
            // The soft edge is at least one pixel wide, which smooths outlines even without blur
            // and keeps the divisor in Cover above zero.
            float edge = unit + _blur;
            var (x0, y0, x1, y1) = PixelBounds(w, h, unit, half, edge);
            // A layer lying wholly off the picture has its range clamped to nothing and ends here.
            if (x0 >= x1 || y0 >= y1) return;
            // Every shape's distance changes no faster than the point moves, so one distance at a tile's
            // centre settles the whole tile unless an edge passes within reach of it: most pixels of a
            // picture lie well inside or outside every shape and need no distance of their own.
            float reach = (Tile * 0.7072f * unit) + 1e-4f;
            // Rounds up so that a partial last row counts. Rows 3 to 19 are 17 pixels, and (17 +
            // 7) / 8 gives 3 tile rows, the last one a single pixel high.
            int tileRows = (y1 - y0 + Tile - 1) / Tile;
            // Tile rows are independent within a layer; layers stay in order.
            if (parallel) Parallel.For(0, tileRows, ty => PaintTileRow(ty));
            else for (int ty = 0; ty < tileRows; ty++) PaintTileRow(ty);

            // Writes only to pixel rows ya to yb - 1 and changes no layer state, which is what
            // allows tile rows to run on several threads at once. Code added here has to keep to
            // that.
            void PaintTileRow(int ty)
            {
                int ya = y0 + (ty * Tile), yb = Math.Min(ya + Tile, y1);
                for (int xa = x0; xa < x1; xa += Tile)
                {
                    int xb = Math.Min(xa + Tile, x1);
                    // Samples the middle of the tile after it has been clipped to the bounds, so a
                    // clipped tile's pixels are still within reach of the sampled point.
                    float dc = Distance(new Vector2(((xa + xb) * 0.5f * unit) - half.X, half.Y - ((ya + yb) * 0.5f * unit)));
                    // With settleTiles off, each tile is treated as Mixed and goes through
                    // PaintPixel.
                    switch (settleTiles ? Settled(dc, reach, edge) : TileCover.Mixed)
                    {
                        case TileCover.Empty:
                            break;
                        // Settled returns this only when there is a fill and no stroke comes near,
                        // so _fill is not null and coverage is 1. Only opacity is left to apply.
                        case TileCover.Filled:
                            for (int y = ya; y < yb; y++)
                            {
                                for (int x = xa; x < xb; x++)
                                {
                                    ref var dst = ref rgba[(y * w) + x];
                                    if (_cut) dst *= 1 - _opacity;
                                    else Over(ref dst, _fill!.At(PixelCentre(x, y), half), _opacity);
                                }
                            }

                            break;
                        default:
                            for (int y = ya; y < yb; y++)
                            {
                                for (int x = xa; x < xb; x++) PaintPixel(ref rgba[(y * w) + x], PixelCentre(x, y));
                            }

                            break;
                    }
                }
            }

            // Samples at pixel centres and flips y, since rows count downwards. In a 128 by 128
            // picture, pixel (0, 0) lies at about (-0.992, 0.992).
            Vector2 PixelCentre(int x, int y) => new(((x + 0.5f) * unit) - half.X, half.Y - ((y + 0.5f) * unit));

            // Moves the point into the shape's frame, then multiplies the result by the scale to
            // return to picture units. With radius 1 and scale 0.5, the point (0.75, 0) becomes
            // (1.5, 0), whose distance 0.5 turns into 0.25, the true gap to a circle of radius
            // 0.5.
            float Distance(Vector2 world)
            {
                var q = world - _offset;
                q = new Vector2((q.X * cos) - (q.Y * sin), (q.X * sin) + (q.Y * cos)) / _scale;
                return _distance(q) * _scale;
            }

            void PaintPixel(ref Vector4 dst, Vector2 world)
            {
                float d = Distance(world);
                float fillCover = _fill is null ? 0 : Cover(d, edge);
                // Erasing scales colour and alpha by the same factor, so the buffer stays
                // premultiplied. It goes by the fill's coverage; the fill's colour is not read.
                if (_cut)
                {
                    dst *= 1 - (fillCover * _opacity);
                    return;
                }

                // The gradient is looked up at the picture position, not the shape's own, so
                // moving, turning or scaling a layer does not carry its gradient along.
                if (fillCover > 0) Over(ref dst, _fill!.At(world, half), fillCover * _opacity);
                if (_strokeColor is { } sc && _strokeWidth > 0)
                {
                    // The stroke straddles the outline and goes over the fill. A width of 0.08
                    // covers distances from -0.04 to 0.04, plus the soft edge.
                    float sCover = Cover(MathF.Abs(d) - (_strokeWidth / 2), edge);
                    if (sCover > 0) Over(ref dst, sc, sCover * _opacity);
                }
            }
        }

        /// <summary>What every pixel within <paramref name="reach"/> of a point at distance <paramref name="d"/> gets, if it is the same for all.</summary>
        private TileCover Settled(float d, float reach, float edge)
        {
            // Cover is 0 from half an edge outside and 1 from half an edge inside.
            bool strokeNone = _strokeColor is null || _strokeWidth <= 0 || MathF.Abs(d) - reach - (_strokeWidth / 2) >= 0.5f * edge;
            if (!strokeNone) return TileCover.Mixed;
            // The distance at a pixel of the tile lies between d - reach and d + reach. In a
            // 128-pixel picture without blur, reach is about 0.0885 and half an edge about 0.0078,
            // so a tile is empty from d = 0.0963 up and filled from -0.0963 down. Anything between
            // is Mixed.
            if (_fill is null || d - reach >= 0.5f * edge) return TileCover.Empty;
            return d + reach <= -0.5f * edge ? TileCover.Filled : TileCover.Mixed;
        }

        /// <summary>The pixels the layer can touch: its shape's box, grown by stroke and soft edge, through its turn, scale and offset.</summary>
        private (int X0, int Y0, int X1, int Y1) PixelBounds(int w, int h, float unit, Vector2 half, float edge)
        {
            if (_bounds is not { } b) return (0, 0, w, h);
            // Added after scaling and turning because stroke width and soft edge are measured in
            // picture units; a layer's scale does not thicken its stroke.
            float grow = (_strokeWidth / 2) + (2 * edge);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            float r = _rotate * Holefall.Engine.MathEx.Deg2Rad, cos = MathF.Cos(r), sin = MathF.Sin(r);
            // All four corners are needed, since after a turn any of them may become the
            // outermost.
            foreach (var c in (ReadOnlySpan<Vector2>)[b.Min, new(b.Max.X, b.Min.Y), b.Max, new(b.Min.X, b.Max.Y)])
            {
                var p = c * _scale;
                p = new Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos)) + _offset;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }

            min -= new Vector2(grow);
            max += new Vector2(grow);
            // The start is inclusive and the end exclusive, hence the extra 1. A circle of radius
            // 0.5 in a 128-pixel picture grows to 0.53125 and gives columns 30 to 98. For rows,
            // max.Y gives the first one because y points up.
            int x0 = Math.Clamp((int)MathF.Floor((min.X + half.X) / unit), 0, w);
            int x1 = Math.Clamp((int)MathF.Ceiling((max.X + half.X) / unit) + 1, 0, w);
            int y0 = Math.Clamp((int)MathF.Floor((half.Y - max.Y) / unit), 0, h);
            int y1 = Math.Clamp((int)MathF.Ceiling((half.Y - min.Y) / unit) + 1, 0, h);
            return (x0, y0, x1, y1);
        }

        /// <summary>
        /// A linear ramp one edge wide and centred on the outline: 0.5 at distance 0, 1 from half
        /// an edge inside, 0 from half an edge outside.
        /// </summary>
        private static float Cover(float d, float edge) => Math.Clamp(0.5f - (d / edge), 0f, 1f);

        /// <summary>
        /// Takes a colour with straight alpha and blends it over a premultiplied destination. White
        /// at cover 0.5 over opaque black gives (0.5, 0.5, 0.5, 1).
        /// </summary>
        private static void Over(ref Vector4 dst, EngineColor c, float cover)
        {
            float a = Math.Clamp(c.a, 0, 1) * cover;
            var src = new Vector4(c.r * a, c.g * a, c.b * a, a);
            dst = src + (dst * (1 - a));
        }
    }

    private sealed class Fill
    {
        private readonly EngineColor[] _stops;
        private readonly bool _radial;
        /// <summary>
        /// In a radial fill _from is the centre and _to is unused; in a linear fill with explicit
        /// ends they are the first and last colour's positions.
        /// </summary>
        private readonly Vector2 _from, _to;
        private readonly float _radius;
        /// <summary>
        /// Null for radial fills and for linear fills with explicit ends; At uses that to choose
        /// between its two linear forms.
        /// </summary>
        private readonly float? _angle;
        private readonly Vector2 _direction;

        /// <summary>
        /// Leaves the other fields at their defaults, which works because At returns a single stop
        /// before it reads them.
        /// </summary>
        public Fill(EngineColor solid) => _stops = [solid];

        private Fill(EngineColor[] stops, bool radial, Vector2 from, Vector2 to, float radius, float? angle)
        {
            _stops = stops;
            _radial = radial;
            _from = from;
            _to = to;
            _radius = radius;
            _angle = angle;
            float r = (angle ?? 0) * Holefall.Engine.MathEx.Deg2Rad;
            _direction = new Vector2(MathF.Cos(r), MathF.Sin(r));
        }

        public static Fill Parse(JsonElement v, string where)
        {
            if (v.ValueKind == JsonValueKind.String) return new Fill(Col(v, where));
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"{where}: fill is a colour, {{\"linear\": [...]}} or {{\"radial\": [...]}}");
            // If both kinds are given, radial wins and linear is not read.
            bool radial = v.TryGetProperty("radial", out var stopsR);
            var stops = radial ? stopsR : v.TryGetProperty("linear", out var stopsL) ? stopsL : throw new FormatException($"{where}: a gradient fill has \"linear\" or \"radial\" colours");
            if (stops.ValueKind != JsonValueKind.Array || stops.GetArrayLength() == 0) throw new FormatException($"{where}: gradient colours must be a non-empty array");
            var colours = stops.EnumerateArray().Select(s => Col(s, where)).ToArray();
            if (radial) return new Fill(colours, true, Vec(v, "center", Vector2.Zero, where), default, Math.Max(1e-3f, Num(v, "radius", 1, where)), null);
            // Either end alone switches the angle off; the missing one falls back to (-1, 0) or
            // (1, 0).
            bool hasEnds = v.TryGetProperty("from", out _) || v.TryGetProperty("to", out _);
            return new Fill(colours, false, Vec(v, "from", new Vector2(-1, 0), where), Vec(v, "to", new Vector2(1, 0), where), 0, hasEnds ? null : Num(v, "angle", 0, where));
        }

        public EngineColor At(Vector2 p, Vector2 half)
        {
            if (_stops.Length == 1) return _stops[0];
            float t;
            if (_radial)
            {
                // Beyond the radius this exceeds 1 and is clamped below, so the last colour
                // continues outwards.
                t = (p - _from).Length() / _radius;
            }
            else if (_angle is not null)
            {
                // Across the whole picture along the angle (0: left to right, 90: bottom to top).
                var u = _direction;
                // Half the picture's length as seen along the direction, so the colours span it
                // corner to corner. For a square at 45 degrees it is about 1.414, which puts the
                // lower left corner at t = 0 and the upper right at t = 1.
                float extent = (MathF.Abs(u.X) * half.X) + (MathF.Abs(u.Y) * half.Y);
                t = (Vector2.Dot(p, u) + extent) / (2 * extent);
            }
            else
            {
                var d = _to - _from;
                // Ends that practically coincide give no direction, so the first colour is used
                // instead of dividing by nearly zero.
                t = d.LengthSquared() < 1e-8f ? 0 : Vector2.Dot(p - _from, d) / d.LengthSquared();
            }

            t = Math.Clamp(t, 0, 1) * (_stops.Length - 1);
            // Capped so that i + 1 stays within the array. With three stops, t = 0.75 scales to
            // 1.5 and mixes stops 1 and 2 equally; t = 1 scales to 2 but keeps i = 1 and blends
            // fully to stop 2.
            int i = Math.Min((int)t, _stops.Length - 2);
            return EngineColor.Lerp(_stops[i], _stops[i + 1], t - i);
        }
    }

    /// <summary>
    /// Abs keeps min below max even when a size or radius is negative.
    /// </summary>
    private static (Vector2, Vector2) Around(Vector2 c, Vector2 half) => (c - Vector2.Abs(half), c + Vector2.Abs(half));

    private static (Vector2, Vector2) Box(Vector2[] pts, float grow)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        return (min - new Vector2(grow), max + new Vector2(grow));
    }

    private static Func<Vector2, float> Circle(Vector2 c, float radius) => p => (p - c).Length() - radius;

    private static Func<Vector2, float> Ellipse(Vector2 c, Vector2 radii)
    {
        // The floor prevents division by zero. Multiplying by the shorter radius below keeps the
        // distance from rising faster than the point moves: with radii (1, 0.5), the point (1.25,
        // 0) gives 0.125 although the gap is 0.25. Too small a value only leaves more tiles Mixed.
        var r = Vector2.Max(radii, new Vector2(1e-3f));
        // Scaled circle distance: close enough near the edge, which is all the coverage needs.
        return p => (((p - c) / r).Length() - 1) * MathF.Min(r.X, r.Y);
    }

    private static Func<Vector2, float> Rect(Vector2 c, Vector2 half, float corner)
    {
        float k = Math.Clamp(corner, 0, Math.Min(half.X, half.Y));
        return p =>
        {
            // Shrinks the box by the corner radius; subtracting k at the end grows it back with
            // rounded corners. For half (0.8, 0.8) and corner 0.2, the point (1, 0) gives d =
            // (0.4, -0.6) and a distance of 0.4 - 0.2 = 0.2.
            var d = Vector2.Abs(p - c) - half + new Vector2(k);
            return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0) - k;
        };
    }

    private static Func<Vector2, float> Ring(Vector2 c, float radius, float width) => p => MathF.Abs((p - c).Length() - radius) - (width / 2);

    private static Func<Vector2, float> Arc(Vector2 c, float radius, float width, float from, float to)
    {
        var ring = Ring(c, radius, width);
        // Swapped angles describe the same arc, so 300 to 60 draws from 60 to 300. To pass through
        // twelve o'clock, write 300 to 420. A full turn has no ends and is a plain ring.
        float a0 = Math.Min(from, to), sweep = Math.Min(360, MathF.Abs(to - from));
        if (sweep >= 360) return ring;
        // Round ends at both angles, as a stroke would have.
        Vector2 End(float deg)
        {
            // Converts clockwise from twelve o'clock to the usual counter-clockwise angle from the
            // right: 90 degrees becomes 0, pointing right.
            float r = (90 - deg) * Holefall.Engine.MathEx.Deg2Rad;
            return c + (new Vector2(MathF.Cos(r), MathF.Sin(r)) * radius);
        }

        Vector2 e0 = End(a0), e1 = End(a0 + sweep);
        return p =>
        {
            var v = p - c;
            // Clockwise from twelve o'clock.
            float ang = MathF.Atan2(v.X, v.Y) * Holefall.Engine.MathEx.Rad2Deg;
            // The remainder keeps its sign in C#, so a turn is added before taking it again. With
            // a0 = 300 and a point at 30 degrees, -270 becomes 90, which lies inside a sweep of
            // 120.
            float rel = ((ang - a0) % 360 + 360) % 360;
            if (rel <= sweep) return ring(p);
            return MathF.Min((p - e0).Length(), (p - e1).Length()) - (width / 2);
        };
    }

    private static Func<Vector2, float> Line(Vector2[] pts, float width) => p =>
    {
        // Points guarantees at least two entries, so at least one segment replaces this starting
        // value. Taking the nearest segment also gives round joins and ends.
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d - (width / 2);
    };

    private static Func<Vector2, float> Icon(JsonElement e, Vector2 center, float scale, string where)
    {
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : throw new FormatException($"{where}: an icon needs a \"name\"");
        // Only names with a distance function work here. "shadow" is rendered by PictureArt as
        // pixels without one, so it is refused.
        var sdf = PictureArt.Distance(name) ?? throw new FormatException($"{where}: no built-in icon '{name}' ({string.Join(", ", PictureArt.Names)})");
        float s = Math.Max(1e-3f, scale);
        return p => sdf((p - center) / s) * s;
    }

    /// <summary>
    /// Closes the outline from the last point to the first, and the points may run either way
    /// round.
    /// </summary>
    private static Func<Vector2, float> Polygon(Vector2[] v) => p => PictureArt.Polygon(p, v);

    private static Vector2[] Star(Vector2 c, int points, float outer, float inner)
    {
        // Fewer than three points would enclose no area. With 5 points there are 10 corners, 36
        // degrees apart, starting at the top with an outer one.
        points = Math.Clamp(points, 3, 32);
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            float a = (MathF.PI / 2) + (i * MathF.PI / points);
            v[i] = c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * (i % 2 == 0 ? outer : inner));
        }

        return v;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len = Vector2.Dot(ba, ba);
        // Two equal points have length zero; h = 0 then measures to that point, so a repeated
        // point in a line draws a dot instead of producing NaN.
        float h = len <= 0 ? 0 : Math.Clamp(Vector2.Dot(pa, ba) / len, 0, 1);
        return (pa - (ba * h)).Length();
    }

    private static Vector2[] Points(JsonElement e, string where, int least)
    {
        if (!e.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() < least)
            throw new FormatException($"{where}: needs \"points\": at least {least} [x, y] pairs");
        return pts.EnumerateArray().Select(p => VecOf(p, where)).ToArray();
    }

    private static Vector2 Vec(JsonElement e, string name, Vector2 fallback, string where) =>
        e.TryGetProperty(name, out var v) ? VecOf(v, $"{where} {name}") : fallback;

    private static Vector2 VecOf(JsonElement v, string where)
    {
        // A single number stands for both coordinates, so "size": 1.6 means the same as [1.6,
        // 1.6].
        if (v.ValueKind == JsonValueKind.Number) return new Vector2(Finite(v.GetSingle(), where));
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 && v[0].ValueKind == JsonValueKind.Number && v[1].ValueKind == JsonValueKind.Number)
            return new Vector2(Finite(v[0].GetSingle(), where), Finite(v[1].GetSingle(), where));
        throw new FormatException($"{where}: expected [x, y]");
    }

    private static float Num(JsonElement e, string name, float fallback, string where)
    {
        if (!e.TryGetProperty(name, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.Number ? Finite(v.GetSingle(), where) : throw new FormatException($"{where}: {name} must be a number");
    }

    /// <summary>
    /// A JSON number such as 1e39 is too large for a float and can arrive as infinity, which would
    /// spread through the distances and bounds.
    /// </summary>
    private static float Finite(float f, string where) => float.IsFinite(f) ? f : throw new FormatException($"{where}: number out of range");

    private static EngineColor Col(JsonElement v, string where) =>
        v.ValueKind == JsonValueKind.String && EngineColor.TryParse(v.GetString()!, out var c)
            ? c
            : throw new FormatException($"{where}: expected a colour (\"#RRGGBB\", \"#RRGGBBAA\" or a name)");
}
