using System.Text.Json;
using Holefall.Engine;

namespace Holefall.Desktop.Tests.UI;

public sealed class PictureAndTextTests
{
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

    private static (int W, int H, byte[] Px) Draw(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return PictureDescription.Render(doc.RootElement);
    }

    private static (int R, int G, int B, int A) At((int W, int H, byte[] Px) p, int x, int y)
    {
        int i = ((y * p.W) + x) * 4;
        return (p.Px[i], p.Px[i + 1], p.Px[i + 2], p.Px[i + 3]);
    }

    [Fact]
    public void Layers_paint_in_order_with_gradients_strokes_and_cut_outs()
    {
        var pic = Draw("""
        {"size": [200, 100], "layers": [
          {"shape": "rect", "size": [3.6, 1.6], "corner": 0.3, "fill": {"linear": ["#FF0000", "#0000FF"], "angle": 0}},
          {"shape": "circle", "radius": 0.5, "fill": "white", "stroke": {"color": "black", "width": 0.1}},
          {"shape": "circle", "radius": 0.2, "cut": true}]}
        """);
        Assert.Equal((200, 100), (pic.W, pic.H));
        // Outside the rounded corner: nothing; the gradient runs red (left) to blue (right).
        Assert.Equal(0, At(pic, 1, 1).A);
        var left = At(pic, 15, 50);
        var right = At(pic, 185, 50);
        Assert.True(left.R > 200 && left.B < 60 && left.A == 255, $"left {left}");
        Assert.True(right.B > 200 && right.R < 60, $"right {right}");
        // The white disc with its dark rim, and the hole cut through everything.
        Assert.Equal((255, 255, 255, 255), At(pic, 100, 50 - 17));
        var rim = At(pic, 100, 50 - 25);
        Assert.True(rim.R < 40 && rim.A == 255, $"rim {rim}");
        Assert.Equal(0, At(pic, 100, 50).A);
    }

    [Fact]
    public void Stars_arcs_lines_and_built_in_icons_are_shapes_too_and_a_bad_description_says_where()
    {
        var pic = Draw("""
        {"size": 64, "layers": [
          {"shape": "arc", "radius": 0.8, "width": 0.2, "from": 0, "to": 90, "fill": "#00FF00"},
          {"shape": "star", "points": 5, "outer": 0.5, "inner": 0.2, "rotate": 0},
          {"shape": "line", "points": [[-0.9, -0.9], [-0.5, -0.9]], "width": 0.1, "fill": "red"},
          {"shape": "icon", "name": "gem", "center": [0.7, -0.7], "scale": 0.25, "fill": "cyan", "opacity": 0.5}]}
        """);
        // Twelve to three o'clock: the arc is at the right, not at the left.
        Assert.Equal(255, At(pic, 32 + 18, 32 - 18).G);
        Assert.Equal(0, At(pic, 32 - 18, 32 - 18).A);
        Assert.Equal((255, 255, 255, 255), At(pic, 32, 32));
        Assert.Equal(255, At(pic, 8, 60).R);
        Assert.InRange(At(pic, 54, 55).A, 100, 160);

        var e = Assert.Throws<FormatException>(() => Draw("""{"layers": [{"shape": "circle"}, {"shape": "blob"}]}"""));
        Assert.Contains("layer 1 (blob): unknown shape", e.Message);
        e = Assert.Throws<FormatException>(() => Draw("""{"layers": [{"shape": "circle", "fill": "nope"}]}"""));
        Assert.Contains("expected a colour", e.Message);
    }
}
