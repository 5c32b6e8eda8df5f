using System.Text.Json;
using Holefall.Engine;
using Raylib_cs;
using EngineColor = Holefall.Engine.Color;

namespace Holefall.Desktop;

/// <summary>
/// Pictures by name, made into textures on first use: pictures/NAME.png, a description in
/// pictures/NAME.json (layered shapes, see <see cref="PictureDescription"/>, or a plain
/// gradient), or one of the built-in shapes of <see cref="PictureArt"/>.
/// </summary>
internal sealed class Pictures : IDisposable
{
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.OrdinalIgnoreCase);
    private readonly ContentCatalog _content;
    private readonly LogBook _log;

    public Pictures(ContentCatalog content, LogBook log)
    {
        _content = content;
        _log = log;
    }

    /// <summary>The picture's texture; null (and one error line) when there is no such picture.</summary>
    public Texture2D? Get(string name)
    {
        if (_textures.TryGetValue(name, out var t)) return t;
        t = Load(name);
        _textures[name] = t;
        if (t is null) _log.Write(LogLevel.Error, $"UI: no picture named '{name}' (pictures/{name}.png, pictures/{name}.json or one of {string.Join(", ", PictureArt.Names)}, shadow)");
        return t;
    }

    private Texture2D? Load(string name)
    {
        if (name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) return null;
        if (_content.ResourcePath($"pictures/{name}.png") is { } png)
        {
            var tex = Raylib.LoadTexture(png);
            if (Raylib.IsTextureValid(tex))
            {
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                return tex;
            }
        }

        if (_content.ReadText($"pictures/{name}.json") is { } json)
        {
            try
            {
                var (w, h, px) = Describe(json);
                return Upload(w, h, px);
            }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
            {
                _log.Write(LogLevel.Error, $"UI: pictures/{name}.json: {e.Message}");
                return null;
            }
        }

        var art = PictureArt.Render(name);
        return art is null ? null : Upload(PictureArt.Size, PictureArt.Size, art);
    }

    /// <summary>A layered description, or a gradient: {"shape": "gradient", "top": "#RRGGBB", "bottom": "#RRGGBB"} or "radial" with inner/outer.</summary>
    private static (int W, int H, byte[] Pixels) Describe(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("layers", out _)) return PictureDescription.Render(root);
        var shape = root.GetProperty("shape").GetString();
        EngineColor Col(string key) => EngineColor.TryParse(root.GetProperty(key).GetString() ?? "", out var c) ? c : throw new FormatException($"'{key}' is not a colour (#RRGGBB)");
        switch (shape)
        {
            case "gradient":
                {
                    EngineColor top = Col("top"), bottom = Col("bottom");
                    const int h = 256;
                    var px = new byte[4 * 4 * h];
                    for (int y = 0; y < h; y++)
                    {
                        var c = EngineColor.Lerp(top, bottom, y / (float)(h - 1));
                        for (int x = 0; x < 4; x++) Put(px, ((y * 4) + x) * 4, c);
                    }

                    return (4, h, px);
                }

            case "radial":
                {
                    EngineColor inner = Col("inner"), outer = Col("outer");
                    const int s = 256;
                    var px = new byte[s * s * 4];
                    for (int y = 0; y < s; y++)
                    {
                        for (int x = 0; x < s; x++)
                        {
                            float u = ((x + 0.5f) / s * 2) - 1, v = ((y + 0.5f) / s * 2) - 1;
                            Put(px, ((y * s) + x) * 4, EngineColor.Lerp(inner, outer, MathF.Sqrt((u * u) + (v * v)) / 1.4142f));
                        }
                    }

                    return (s, s, px);
                }

            default:
                throw new FormatException($"unknown picture shape '{shape}' (gradient, radial)");
        }
    }

    private static void Put(byte[] px, int i, EngineColor c)
    {
        px[i] = (byte)(Math.Clamp(c.r, 0, 1) * 255);
        px[i + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
        px[i + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255);
        px[i + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
    }

    private static unsafe Texture2D Upload(int w, int h, byte[] rgba)
    {
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
            return tex;
        }
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } tex) Raylib.UnloadTexture(tex);
        }

        _textures.Clear();
    }
}
