/*
 * Checks that colour tags in text become coloured runs, and that JSON picture descriptions render
 * to the right pixels. Draw parses a description and renders it, and At picks one pixel out of the
 * returned bytes, so the tests probe a few chosen points instead of comparing with a stored image.
 * The last test has no expected picture: it renders each description from Descriptions in three
 * ways and demands identical bytes. Shape coordinates start at the picture's centre with y up,
 * while pixels count from the top-left with y down, so the samples are written as offsets from the
 * centre.
 */
using System.Text.Json;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.UI;

public sealed class PictureAndTextTests
{
    /// <summary>
    /// The string splits into seven runs, and a closing tag returns to the colour around it: " c"
    /// is green again after the red "b". An unknown colour name leaves both its tags in the text,
    /// as the last run shows.
    /// </summary>
    [Fact]
    public void Colour_tags_by_name_and_by_value_colour_their_words_and_nest()
    {
        var runs = RichText.Parse("1. <color=orange>Move</color> your finger\n<color=#00FF0080>a <color=red>b</color> c</color> <color=mauve>d</color>");
        Assert.Equal(["1. ", "Move", " your finger\n", "a ", "b", " c", " <color=mauve>d</color>"], runs.Select(r => r.Text));
        Assert.Equal("#FFA500FF", runs[1].Color!.Value.ToHex());
        Assert.Null(runs[0].Color);
        Assert.Equal("#00FF0080", runs[3].Color!.Value.ToHex());
        Assert.Equal("#FF0000FF", runs[4].Color!.Value.ToHex());
        Assert.Equal("#00FF0080", runs[5].Color!.Value.ToHex());
        Assert.Null(runs[6].Color);
        Assert.Equal("Avoid bombs", RichText.Plain("<color=orange>Avoid</color> bombs"));
    }

    /// <summary>
    /// The document is disposed as soon as Render returns, so only the size and the pixel bytes
    /// leave this method.
    /// </summary>
    private static (int W, int H, byte[] Px) Draw(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return PictureDescription.Render(doc.RootElement);
    }

    /// <summary>
    /// Pixels lie row by row from the top, four bytes each in the order R, G, B, A. In a 200 wide
    /// picture, (100, 33) starts at byte (33 * 200 + 100) * 4 = 26800. The index is not checked
    /// against the width: an x past the edge reads from the next row.
    /// </summary>
    private static (int R, int G, int B, int A) At((int W, int H, byte[] Px) p, int x, int y)
    {
        int i = ((y * p.W) + x) * 4;
        return (p.Px[i], p.Px[i + 1], p.Px[i + 2], p.Px[i + 3]);
    }

    [Fact]
    public void Layers_paint_in_order_with_gradients_strokes_and_cut_outs()
    {
        // The shorter side spans -1 to 1, so one unit is 50 pixels here and x runs from -2 to 2.
        // The 3.6 by 1.6 rectangle covers 180 by 80 pixels, from (10, 10) to (190, 90).
        var pic = Draw("""
        {"size": [200, 100], "layers": [
          {"shape": "rect", "size": [3.6, 1.6], "corner": 0.3, "fill": {"linear": ["#FF0000", "#0000FF"], "angle": 0}},
          {"shape": "circle", "radius": 0.5, "fill": "white", "stroke": {"color": "black", "width": 0.1}},
          {"shape": "circle", "radius": 0.2, "cut": true}]}
        """);
        Assert.Equal((200, 100), (pic.W, pic.H));
        // Outside the rounded corner: nothing; the gradient runs red (left) to blue (right).
        Assert.Equal(0, At(pic, 1, 1).A);
        // Only 5 pixels inside the rectangle's left and right edges, where the blend is nearly
        // pure; the limits of 200 and 60 allow for the small share of the other colour.
        var left = At(pic, 15, 50);
        var right = At(pic, 185, 50);
        Assert.True(left.R > 200 && left.B < 60 && left.A == 255, $"left {left}");
        Assert.True(right.B > 200 && right.R < 60, $"right {right}");
        // The white disc with its dark rim, and the hole cut through everything.
        Assert.Equal((255, 255, 255, 255), At(pic, 100, 50 - 17));
        // The disc's radius is 0.5 * 50 = 25 pixels, so this sample sits on its stroke. The white
        // sample 17 pixels up lies between that stroke and the hole, whose radius is 10.
        var rim = At(pic, 100, 50 - 25);
        Assert.True(rim.R < 40 && rim.A == 255, $"rim {rim}");
        Assert.Equal(0, At(pic, 100, 50).A);
    }

    [Fact]
    public void Stars_arcs_lines_and_built_in_icons_are_shapes_too_and_a_bad_description_says_where()
    {
        // One unit is 32 pixels here. The star has no fill, and the white pixel expected at the
        // centre shows that white is the default.
        var pic = Draw("""
        {"size": 64, "layers": [
          {"shape": "arc", "radius": 0.8, "width": 0.2, "from": 0, "to": 90, "fill": "#00FF00"},
          {"shape": "star", "points": 5, "outer": 0.5, "inner": 0.2, "rotate": 0},
          {"shape": "line", "points": [[-0.9, -0.9], [-0.5, -0.9]], "width": 0.1, "fill": "red"},
          {"shape": "icon", "name": "gem", "center": [0.7, -0.7], "scale": 0.25, "fill": "cyan", "opacity": 0.5}]}
        """);
        // Twelve to three o'clock: the arc is at the right, not at the left.
        Assert.Equal(255, At(pic, 32 + 18, 32 - 18).G);
        // The arc's middle radius is 0.8 * 32 = 25.6 pixels, and an offset of 18 both ways is
        // about 25.5 from the centre, so this point and the one before differ only in their side.
        Assert.Equal(0, At(pic, 32 - 18, 32 - 18).A);
        Assert.Equal((255, 255, 255, 255), At(pic, 32, 32));
        Assert.Equal(255, At(pic, 8, 60).R);
        // Opacity 0.5 over an empty background gives an alpha near 128; the range leaves room for
        // rounding and edge smoothing.
        Assert.InRange(At(pic, 54, 55).A, 100, 160);

        var e = Assert.Throws<FormatException>(() => Draw("""{"layers": [{"shape": "circle"}, {"shape": "blob"}]}"""));
        // Layers are counted from 0, so the second one is reported as layer 1.
        Assert.Contains("layer 1 (blob): unknown shape", e.Message);
        e = Assert.Throws<FormatException>(() => Draw("""{"layers": [{"shape": "circle", "fill": "nope"}]}"""));
        Assert.Contains("expected a colour", e.Message);
    }

    /// <summary>
    /// Supplies JSON text, not parsed documents, so each case parses and disposes its own. The last
    /// circle has a radius of 0.02 * 45 = 0.9 pixels, small enough to be missed by a check that
    /// looks at only a few points of a tile.
    /// </summary>
    public static TheoryData<string> Descriptions()
    {
        var data = new TheoryData<string>();
        // Every kind of layer and its settings, where tiles hold edges, soft edges and turns.
        data.Add("""
        {"size": [150, 90], "layers": [
          {"shape": "fill", "fill": {"radial": ["#203040", "#FF8000"], "center": [0.3, 0.1], "radius": 1.2}},
          {"shape": "ellipse", "radii": [0.9, 0.3], "rotate": 33, "offset": [0.1, -0.05], "fill": "#00FF0080", "stroke": {"color": "black", "width": 0.07}},
          {"shape": "rect", "size": [1.1, 0.7], "corner": 0.2, "scale": 0.8, "blur": 0.15, "fill": {"linear": ["white", "red", "blue"], "from": [-1, 1], "to": [1, -1]}},
          {"shape": "ring", "radius": 0.4, "width": 0.1, "center": [-1, 0.2], "opacity": 0.6},
          {"shape": "arc", "radius": 0.5, "width": 0.12, "from": 200, "to": 30, "stroke": {"color": "yellow", "width": 0.02}},
          {"shape": "polygon", "points": [[1.2, -0.8], [1.6, 0.1], [0.9, 0.7], [1.1, 0]], "fill": "cyan"},
          {"shape": "star", "points": 7, "outer": 0.35, "inner": 0.15, "center": [-1.2, -0.5], "rotate": 12},
          {"shape": "line", "points": [[-1.5, 0.8], [0, 0.6], [1.4, 0.85]], "width": 0.05, "fill": "magenta"},
          {"shape": "icon", "name": "heart", "center": [0.6, 0.45], "scale": 0.3, "fill": "red"},
          {"shape": "circle", "radius": 0.25, "center": [-0.3, -0.3], "cut": true, "blur": 0.05},
          {"shape": "circle", "radius": 0.02, "center": [0.003, 0.004], "fill": "white"}]}
        """);
        // The game's own pictures join the cases, so a new file there is covered without a change
        // here. Ordinal order keeps the list the same whatever order the file system returns.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(TestPaths.Content, "pictures"), "*.json").Order(StringComparer.Ordinal))
        {
            var json = File.ReadAllText(file);
            // Files that never mention "layers" are passed over.
            if (json.Contains("\"layers\"", StringComparison.Ordinal)) data.Add(json);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void A_picture_painted_by_tiles_is_the_picture_painted_pixel_by_pixel(string json)
    {
        using var doc = JsonDocument.Parse(json);
        // The reference: one thread and no tile shortcuts. The second call changes only the tiles,
        // so a difference there is due to them; the third uses the default arguments.
        var plain = PictureDescription.Render(doc.RootElement, parallel: false, settleTiles: false);
        var tiled = PictureDescription.Render(doc.RootElement, parallel: false, settleTiles: true);
        var wide = PictureDescription.Render(doc.RootElement);
        Assert.Equal((plain.Width, plain.Height), (tiled.Width, tiled.Height));
        // Bytes must match exactly, with no tolerance, so a shortcut that is off by one level in a
        // single channel fails.
        Assert.True(plain.Pixels.AsSpan().SequenceEqual(tiled.Pixels), "tiled painting differs");
        Assert.True(plain.Pixels.AsSpan().SequenceEqual(wide.Pixels), "painting on several threads differs");
    }
}
