namespace Holefall.Desktop.Tests.UI;

/// <summary>Colour tags as the texts of the game write them, and text that only looks like tags.</summary>
public sealed class RichTextTests
{
    [Theory]
    [InlineData("plain", "plain", "-")]
    [InlineData("<color=red>open", "open", "#FF0000FF")] // never closed: the colour runs to the end
    [InlineData("a</color>b", "a</color>b", "-")] // a close with nothing open stays as written
    [InlineData("<b>bold</b> <i>it</i> <size=40>big</size>", "bold it big", "-")] // one font, one size: dropped
    [InlineData("<color=\"#00FF00\">q</color>", "q", "#00FF00FF")] // a quoted value
    [InlineData("<COLOR=RED>x</COLOR>", "x", "#FF0000FF")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2", "-")]
    [InlineData("<unknown>tag</unknown>", "<unknown>tag</unknown>", "-")]
    [InlineData("<color=#12345>bad</color>", "<color=#12345>bad</color>", "-")] // not a colour: kept, and its close too
    public void Tags_that_are_understood_go_and_the_rest_stays_as_written(string text, string plain, string lastColour)
    {
        var runs = RichText.Parse(text);

        Assert.Equal(plain, string.Concat(runs.Select(r => r.Text)));
        Assert.Equal(lastColour, runs.Count == 0 || runs[^1].Color is null ? "-" : runs[^1].Color!.Value.ToHex());
    }
}
