using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using System.Text;

namespace Holefall.Desktop;

/// <summary>
/// The game's icon, drawn in code from the game's own look: a tile of park-green ground with the
/// hole in it (its shaded lip and the dark pit) and a crate tipping over the far rim. Made at any
/// size for the window; <c>--write-icons DIR</c> writes the PNG sizes, the Windows .ico and the
/// macOS .icns that the builds carry, so no icon file is kept in the repository.
/// </summary>
public static class GameIcon
{
    /// <summary>Sizes of the PNG files a desktop entry uses.</summary>
    public static readonly int[] PngSizes = [48, 128, 256, 512];

    // The park theme's ground, the game's pit colour, the crate's orange.
    private static readonly Vector3 Ground = Hex(0x5F9A45), GroundLight = Hex(0x78B85A), Lip = Hex(0x3E6E2C), Pit = Hex(0x0B0B14), PitGlow = Hex(0x1E1E38);
    private static readonly Vector3 Crate = Hex(0xF5892A), CrateTop = Hex(0xFFB347), CrateEdge = Hex(0xB85E14);

    /// <summary>The icon as RGBA bytes, row by row from the top.</summary>
    public static byte[] Rgba(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        var pixels = new byte[size * size * 4];
        const int Samples = 4; // 4×4 samples a pixel: smooth edges at 16 px as at 1024
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((x + ((sx + 0.5f) / Samples)) / size, (y + ((sy + 0.5f) / Samples)) / size);
                        var c = Sample(p);
                        // Premultiplied, so a half-covered edge pixel keeps its colour.
                        sum += new Vector4(c.Rgb * c.A, c.A);
                    }
                }

                sum /= Samples * Samples;
                int i = ((y * size) + x) * 4;
                var rgb = sum.W > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / sum.W : Vector3.Zero;
                pixels[i] = ToByte(rgb.X);
                pixels[i + 1] = ToByte(rgb.Y);
                pixels[i + 2] = ToByte(rgb.Z);
                pixels[i + 3] = ToByte(sum.W);
            }
        }

        return pixels;
    }

    private readonly record struct Rgba32(Vector3 Rgb, float A);

    /// <summary>The colour at a point of the unit square (y down).</summary>
    private static Rgba32 Sample(Vector2 p)
    {
        // The tile: a rounded square.
        if (!InRoundedSquare(p, margin: 0.04f, radius: 0.2f)) return new Rgba32(Vector3.Zero, 0);
        var colour = Vector3.Lerp(GroundLight, Ground, p.Y);

        // The hole seen from above and in front, as the game's camera sees it: an ellipse, its lip shaded on the far side.
        var centre = new Vector2(0.5f, 0.6f);
        var radii = new Vector2(0.33f, 0.22f);
        float d = Ellipse(p, centre, radii);
        float lip = Ellipse(p, centre + new Vector2(0, -0.018f), radii * 1.1f);
        if (lip < 1) colour = Vector3.Lerp(colour, Lip, 0.8f);
        if (d < 1)
        {
            // Darkest at the near wall, a faint glow deep under the far rim.
            float depth = Math.Clamp((p.Y - (centre.Y - radii.Y)) / (2 * radii.Y), 0, 1);
            colour = Vector3.Lerp(PitGlow, Pit, depth);
        }

        // A crate tipping over the far rim, its lower half already in the hole's shade.
        var local = Rotate(p - new Vector2(0.56f, 0.42f), -0.42f);
        const float Half = 0.13f;
        if (MathF.Abs(local.X) < Half && MathF.Abs(local.Y) < Half)
        {
            bool edge = MathF.Abs(local.X) > Half * 0.86f || MathF.Abs(local.Y) > Half * 0.86f;
            var face = edge ? CrateEdge : local.Y < -Half * 0.35f ? CrateTop : Crate;
            if (d < 1) face *= 0.45f;
            colour = face;
        }

        return new Rgba32(colour, 1);
    }

    private static bool InRoundedSquare(Vector2 p, float margin, float radius)
    {
        var q = Vector2.Abs(p - new Vector2(0.5f)) - new Vector2(0.5f - margin - radius);
        return Vector2.Max(q, Vector2.Zero).Length() <= radius;
    }

    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return q.LengthSquared();
    }

    private static Vector2 Rotate(Vector2 v, float angle) =>
        new((v.X * MathF.Cos(angle)) - (v.Y * MathF.Sin(angle)), (v.X * MathF.Sin(angle)) + (v.Y * MathF.Cos(angle)));

    private static Vector3 Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>The icon as a PNG file.</summary>
    public static byte[] Png(int size) => EncodePng(Rgba(size), size, size);

    /// <summary>A Windows icon holding PNG images (16 to 256 px), as Windows Vista and later read.</summary>
    public static byte[] Ico()
    {
        int[] sizes = [16, 24, 32, 48, 64, 128, 256];
        var images = sizes.Select(Png).ToArray();
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon
        w.Write((ushort)sizes.Length);
        int offset = 6 + (16 * sizes.Length);
        for (int i = 0; i < sizes.Length; i++)
        {
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i])); // 0 means 256
            w.Write((byte)(sizes[i] >= 256 ? 0 : sizes[i]));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // planes
            w.Write((ushort)32); // bits a pixel
            w.Write(images[i].Length);
            w.Write(offset);
            offset += images[i].Length;
        }

        foreach (var image in images) w.Write(image);
        return ms.ToArray();
    }

    /// <summary>A macOS icon family holding PNG images of 128 to 1024 px.</summary>
    public static byte[] Icns()
    {
        (string Type, int Size)[] entries = [("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024)];
        var body = new MemoryStream();
        foreach (var (type, size) in entries)
        {
            var png = Png(size);
            body.Write(Encoding.ASCII.GetBytes(type));
            WriteBigEndian(body, png.Length + 8);
            body.Write(png);
        }

        var file = new MemoryStream();
        file.Write("icns"u8);
        WriteBigEndian(file, (int)body.Length + 8);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>Writes holefall-N.png for each size, holefall.ico and holefall.icns into the folder.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var size in PngSizes) File.WriteAllBytes(Path.Combine(folder, $"holefall-{size}.png"), Png(size));
        File.WriteAllBytes(Path.Combine(folder, "holefall.ico"), Ico());
        File.WriteAllBytes(Path.Combine(folder, "holefall.icns"), Icns());
    }

    private static void WriteBigEndian(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        s.Write(b);
    }

    /// <summary>An RGBA image as a PNG: no filter, one zlib stream; the same pixels give the same bytes.</summary>
    internal static byte[] EncodePng(byte[] rgba, int width, int height)
    {
        var raw = new byte[(width * 4 + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * ((width * 4) + 1)] = 0;
            Buffer.BlockCopy(rgba, y * width * 4, raw, (y * ((width * 4) + 1)) + 1, width * 4);
        }

        using var compressed = new MemoryStream();
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);

        var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        WriteBigEndian(s, data.Length);
        var typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        WriteBigEndian(s, unchecked((int)crc));
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }

        return t;
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}
