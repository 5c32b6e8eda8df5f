/*
 * Checks the game's generated icon by reading back what GameIcon produces. One test samples pixels
 * of the PNG files and the raw RGBA buffer, the other walks the ICO and ICNS containers by their
 * own offsets and lengths. Each test writes, if at all, to its own scratch folder.
 */
using System.Buffers.Binary;
using System.Text;
using Holefall.Desktop.Tests.Process;
using Holefall.Tests;

namespace Holefall.Desktop.Tests;

public sealed class GameIconTests
{
    private readonly string _dir = TestPaths.NewScratchDir("icon");

    [Fact]
    public void The_icon_files_are_the_hole_on_a_tile_of_ground_at_every_size_and_the_same_bytes_each_time()
    {
        GameIcon.WriteAll(_dir);
        foreach (var size in GameIcon.PngSizes)
        {
            var png = Png.Read(Path.Combine(_dir, $"holefall-{size}.png"));
            Assert.Equal((size, size), (png.Width, png.Height));
            // The pit, dark, below the middle; the ground, green, near the top edge.
            var pit = png[size / 2, (int)(size * 0.7)];
            Assert.True(pit.R < 40 && pit.G < 40 && pit.B < 70, $"pit at {size}: {pit}");
            var ground = png[size / 2, (int)(size * 0.1)];
            Assert.True(ground.G > ground.R + 30 && ground.G > ground.B + 30, $"ground at {size}: {ground}");
        }

        var rgba = GameIcon.Rgba(64);
        Assert.Equal(0, rgba[3]); // the corner outside the rounded tile is clear
        // The index is (row 32 × 64 + column 32) × 4 bytes + 3, the alpha of the middle pixel,
        // which must be opaque.
        Assert.Equal(255, rgba[((32 * 64) + 32) * 4 + 3]);
        // Drawing the icon a second time must give the bytes already on disk.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_dir, "holefall-128.png")), GameIcon.Png(128));
    }

    [Fact]
    public void The_windows_and_macos_containers_list_their_images_where_they_are()
    {
        var ico = GameIcon.Ico();
        Assert.Equal([0, 0, 1, 0], ico[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(ico.AsSpan(4));
        Assert.Equal(7, count);
        for (int i = 0; i < count; i++)
        {
            // A 6-byte header comes first, then 16-byte entries holding the image's length at byte
            // 8 and its offset at byte 12.
            var entry = ico.AsSpan(6 + (16 * i));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(0x89, ico[offset]);
            Assert.Equal("PNG", Encoding.ASCII.GetString(ico, offset + 1, 3));
            Assert.True(offset + length <= ico.Length);
        }

        var icns = GameIcon.Icns();
        Assert.Equal("icns", Encoding.ASCII.GetString(icns, 0, 4));
        Assert.Equal(icns.Length, BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
        var types = new List<string>();
        for (int at = 8; at < icns.Length;)
        {
            types.Add(Encoding.ASCII.GetString(icns, at, 4));
            Assert.Equal("PNG", Encoding.ASCII.GetString(icns, at + 9, 3));
            // A chunk's big-endian length counts its own 8-byte header, so adding it lands on the
            // next chunk's type. The image starts at byte 8, which puts "PNG" at byte 9.
            at += BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(at + 4));
        }

        Assert.Equal(["ic07", "ic08", "ic09", "ic10"], types);
    }
}
