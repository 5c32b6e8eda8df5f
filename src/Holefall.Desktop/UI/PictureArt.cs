using System.Numerics;

namespace Holefall.Desktop;

/// <summary>
/// Pictures drawn in code as white shapes with soft edges (tinted by the image's colour when
/// shown), so the repository needs no image files for icons.
/// </summary>
public static class PictureArt
{
    public const int Size = 128;

    /// <summary>Names of the built-in pictures.</summary>
    public static IReadOnlyCollection<string> Names => Shapes.Keys;

    private static readonly Vector2[] Gem = [new(-0.92f, 0.28f), new(-0.48f, 0.72f), new(0.48f, 0.72f), new(0.92f, 0.28f), new(0f, -0.86f)];

    private static readonly Dictionary<string, Func<Vector2, float>> Shapes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["circle"] = p => p.Length() - 0.96f,
        ["ring"] = p => MathF.Abs(p.Length() - 0.78f) - 0.17f,
        ["tick"] = p => Polyline(p, [new(-0.6f, 0.02f), new(-0.17f, -0.42f), new(0.62f, 0.45f)]) - 0.14f,
        ["cross"] = p => MathF.Min(Segment(p, new(-0.55f, -0.55f), new(0.55f, 0.55f)), Segment(p, new(-0.55f, 0.55f), new(0.55f, -0.55f))) - 0.14f,
        ["star"] = p => Polygon(p, Star(0.97f, 0.45f)) - 0.02f,
        ["gem"] = p => Polygon(p, Gem) - 0.02f,
        ["play"] = p => Polygon(p, [new(-0.4f, 0.62f), new(-0.4f, -0.62f), new(0.62f, 0f)]) - 0.08f,
        ["pause"] = p => MathF.Min(Box(p - new Vector2(-0.32f, 0), new(0.14f, 0.58f)), Box(p - new Vector2(0.32f, 0), new(0.14f, 0.58f))) - 0.08f,
        ["plus"] = p => MathF.Min(Box(p, new(0.62f, 0.12f)), Box(p, new(0.12f, 0.62f))) - 0.04f,
        ["heart"] = Heart,
    };

    /// <summary>The signed distance (negative inside, picture from −1 to 1) of a built-in shape, or null.</summary>
    public static Func<Vector2, float>? Distance(string name) => Shapes.TryGetValue(name, out var sdf) ? sdf : null;

    public static bool Exists(string name) => Shapes.ContainsKey(name) || name.Equals("shadow", StringComparison.OrdinalIgnoreCase);

    /// <summary>RGBA pixels (rows top to bottom) of a built-in picture, or null for an unknown name.</summary>
    public static byte[]? Render(string name, int size = Size)
    {
        if (name.Equals("shadow", StringComparison.OrdinalIgnoreCase)) return Shadow(size);
        if (!Shapes.TryGetValue(name, out var sdf)) return null;
        bool gem = name.Equals("gem", StringComparison.OrdinalIgnoreCase);
        var px = new byte[size * size * 4];
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(((x + 0.5f) * pixel) - 1f, 1f - ((y + 0.5f) * pixel));
                float cover = Math.Clamp(0.5f - (sdf(p) / pixel), 0f, 1f);
                // Facets give the gem its cut under any tint.
                float shade = gem ? (p.Y > 0.28f ? 1f : p.X < 0 ? 0.82f : 0.66f) : 1f;
                int i = ((y * size) + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = (byte)(255 * shade);
                px[i + 3] = (byte)(255 * cover);
            }
        }

        return px;
    }

    /// <summary>A soft round blob for shadows: dark, fading to nothing at the edge.</summary>
    private static byte[] Shadow(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = ((x + 0.5f) / size * 2) - 1, v = ((y + 0.5f) / size * 2) - 1;
                float r = MathF.Sqrt((u * u) + (v * v));
                // Solid to half the radius, then a smooth fade to the edge.
                float a = Math.Clamp((1 - r) * 2, 0, 1);
                int i = ((y * size) + x) * 4;
                px[i + 3] = (byte)(255 * a * a * (3 - (2 * a)));
            }
        }

        return px;
    }

    private static float Heart(Vector2 p)
    {
        // Two circles and a point below.
        var q = new Vector2(MathF.Abs(p.X), p.Y);
        float lobes = (q - new Vector2(0.42f, 0.32f)).Length() - 0.48f;
        float tip = Polygon(p, [new(-0.86f, 0.2f), new(0.86f, 0.2f), new(0f, -0.88f)]);
        return MathF.Min(lobes, tip);
    }

    private static Vector2[] Star(float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (MathF.PI / 2) + (i * MathF.PI / 5);
            float r = i % 2 == 0 ? outer : inner;
            v[i] = new Vector2(MathF.Cos(a) * r, (MathF.Sin(a) * r) - 0.05f);
        }

        return v;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0, 1);
        return (pa - (ba * h)).Length();
    }

    private static float Polyline(Vector2 p, Vector2[] pts)
    {
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(p, pts[i], pts[i + 1]));
        return d;
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var d = Vector2.Abs(p) - half;
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0);
    }

    /// <summary>Signed distance to a simple polygon: negative inside.</summary>
    internal static float Polygon(Vector2 p, Vector2[] v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0, 1));
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = (e.X * w.Y) > (e.Y * w.X);
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }

        return s * MathF.Sqrt(d);
    }
}
