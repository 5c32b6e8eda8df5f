using System.Numerics;
using Holefall.Engine;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// The bundled rounded font in two atlases: a large one, crisp from about 28 px up, and a small one
/// for small sizes (a large atlas scaled far down goes blurry).
/// </summary>
internal sealed class FontSet : IDisposable
{
    public const int LargeAtlas = 112;
    public const int SmallAtlas = 36;
    public const float SmallBelow = 28f;

    private readonly bool _owned;

    public FontSet(ContentCatalog content, LogBook log)
    {
        var path = FindFont(content.Root);
        if (path is not null)
        {
            var codepoints = Codepoints();
            Large = Raylib.LoadFontEx(path, LargeAtlas, codepoints, codepoints.Length);
            Small = Raylib.LoadFontEx(path, SmallAtlas, codepoints, codepoints.Length);
            _owned = Raylib.IsFontValid(Large) && Raylib.IsFontValid(Small);
        }

        if (!_owned)
        {
            log.Write(LogLevel.Error, $"UI: no usable font under {content.Root ?? "the content folder"}/fonts; using raylib's built-in font");
            Large = Small = Raylib.GetFontDefault();
            return;
        }

        Raylib.SetTextureFilter(Large.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureFilter(Small.Texture, TextureFilter.Bilinear);
    }

    public Font Large { get; }

    public Font Small { get; }

    /// <summary>The atlas to draw a size (screen pixels) with.</summary>
    public Font For(float pixelSize) => pixelSize < SmallBelow ? Small : Large;

    /// <summary>Space added between glyphs at a size.</summary>
    public static float Spacing(float pixelSize) => pixelSize / 40f;

    public Vector2 Measure(string text, float pixelSize) => Raylib.MeasureTextEx(For(pixelSize), text, pixelSize, Spacing(pixelSize));

    private static string? FindFont(string? root)
    {
        if (root is null) return null;
        var dir = Path.Combine(root, "fonts");
        if (!Directory.Exists(dir)) return null;
        return Directory.GetFiles(dir, "*.ttf").Concat(Directory.GetFiles(dir, "*.otf")).Order(StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>ASCII, Latin-1 letters and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) list.Add(c);
        list.AddRange([0x2022, 0x2026, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x20AC, 0x0152, 0x0153]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (!_owned) return;
        Raylib.UnloadFont(Large);
        Raylib.UnloadFont(Small);
    }
}
