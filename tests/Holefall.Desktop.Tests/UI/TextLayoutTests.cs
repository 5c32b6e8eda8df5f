using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop.Tests.UI;

/// <summary>Breaking text into lines, without a window: every character is 10 pixels wide.</summary>
public sealed class TextLayoutTests
{
    private static float Measure(string s) => s.Length * 10;

    private static string Lines(TextLayout layout) => string.Join("|", layout.Lines.Select(l => string.Concat(l.Pieces.Select(p => p.Text))));

    [Theory]
    [InlineData("one two three", 0, "one two three")] // no limit: one line
    [InlineData("one two three", 75, "one two|three")] // "two" fits in 75 (40 + 30), "three" does not; the space at the break goes
    [InlineData("one two three", 69, "one|two|three")]
    [InlineData("a\nb\r\nc", 0, "a|b|c")] // newlines always break
    [InlineData("extraordinarily long", 50, "extraordinarily|long")] // a word wider than the box keeps its own line, no empty one before it
    [InlineData("one   two", 45, "one|two")] // every space at the break goes
    [InlineData("Best:  \n  two ", 0, "Best:|  two")] // spaces before a newline and at the end go; leading ones stay
    [InlineData("   ", 0, "")]
    [InlineData("", 100, "")]
    public void Lines_break_at_spaces_to_fit_the_width_and_at_newlines(string text, float maxWidth, string expected)
    {
        var layout = TextLayout.Build([new TextRun(text, null)], maxWidth, 0, Measure);
        Assert.Equal(expected, Lines(layout));
        Assert.All(layout.Lines, l => Assert.Equal(l.Pieces.Sum(p => p.Width), l.Width));
    }

    [Fact]
    public void Coloured_runs_keep_their_colours_and_the_spacing_between_pieces_counts()
    {
        var runs = RichText.Parse("<color=orange>Move</color> your finger");

        var layout = TextLayout.Build(runs, 0, 2, Measure);

        var pieces = Assert.Single(layout.Lines).Pieces;
        Assert.Equal(["Move", " ", "your ", "finger"], pieces.Select(p => p.Text));
        Assert.Equal("#FFA500FF", pieces[0].Color!.Value.ToHex());
        Assert.All(pieces.Skip(1), p => Assert.Null(p.Color));
        Assert.Equal(40 + 10 + 50 + 60 + (3 * 2), layout.Lines[0].Width);
    }

    [Theory]
    [InlineData("140", 130, 1f)] // fits: drawn at its size
    [InlineData("1234567", 50, 50f / 70)] // a number cannot be broken: it shrinks to its box
    [InlineData("one extraordinarily", 100, 100f / 150)] // the widest line decides, after breaking
    [InlineData("1234567", 69.5f, 1f)] // within the breaking's slack, rounding alone never shrinks it
    [InlineData("1234567", 0, 1f)] // no box width: no limit
    public void A_line_too_wide_for_its_box_gives_the_scale_that_makes_it_fit(string text, float maxWidth, float expected)
    {
        var layout = TextLayout.Build([new TextRun(text, null)], maxWidth, 0, Measure);

        Assert.Equal(expected, layout.FitScale(maxWidth), 4);
    }

    [Fact]
    public void A_centred_line_that_was_broken_is_centred_on_its_letters_not_on_the_space_after_them()
    {
        // "one two " is 80 pixels with its space and 70 without; centred in 100 it starts at 15, not 10.
        var runs = RichText.Parse("one <color=red>two </color>three");

        var layout = TextLayout.Build(runs, 75, 2, Measure);

        Assert.Equal("one two|three", Lines(layout));
        Assert.Equal(40 + 30 + 2, layout.Lines[0].Width);
        var placed = layout.Place(TextAnchor.MiddleCenter, new Raylib_cs.Rectangle(0, 0, 100, 40), 20).ToList();
        Assert.Equal(14, placed[0].TopLeft.X);
        Assert.Equal(25, placed[1].TopLeft.X);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0, 100)]
    [InlineData(TextAnchor.MiddleCenter, 30, 40, 180)]
    [InlineData(TextAnchor.LowerRight, 60, 80, 260)]
    public void Lines_are_placed_in_the_box_by_the_alignment(TextAnchor alignment, float firstLeft, float secondLeft, float top)
    {
        // Lines of 60 and 40 pixels in a 120 × 200 box at (0, 100), 20 pixels a line.
        var layout = TextLayout.Build([new TextRun("abcdef\nabcd", null)], 0, 0, Measure);

        var placed = layout.Place(alignment, new Raylib_cs.Rectangle(0, 100, 120, 200), 20).ToList();

        Assert.Equal([new Vector2(firstLeft, top), new Vector2(secondLeft, top + 20)], placed.Select(p => p.TopLeft));
    }
}
