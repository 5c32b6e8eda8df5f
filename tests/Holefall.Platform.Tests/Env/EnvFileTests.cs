/*
 * Checks how EnvFile.Parse turns text into named values and how the string and bool forms of
 * TryParseEnvironmentVariable read them back.
 */
using Holefall.Platform.Env;

namespace Holefall.Platform.Tests.Env;

public sealed class EnvFileTests
{
    /// <summary>
    /// The line is trimmed before the quotes come off, so spaces inside quotes are kept: = " true "
    /// gives " true " with its spaces. Only the first equals sign splits, so URL=a=b=c keeps a=b=c,
    /// and a name with nothing after the equals sign is present with an empty value.
    /// </summary>
    [Theory]
    [InlineData("DEBUG=true", "DEBUG", "true")]
    [InlineData("  DEBUG  =  true  ", "DEBUG", "true")]
    [InlineData("DEBUG=\"true\"", "DEBUG", "true")]
    [InlineData("DEBUG='true'", "DEBUG", "true")]
    [InlineData("DEBUG= \" true \" ", "DEBUG", " true ")]
    [InlineData("URL=a=b=c", "URL", "a=b=c")]
    [InlineData("EMPTY=", "EMPTY", "")]
    [InlineData("\r\n\nDEBUG=true\r\n", "DEBUG", "true")]
    public void Values_are_trimmed_and_unquoted(string text, string name, string expected)
    {
        var env = EnvFile.Parse(text);
        Assert.True(env.TryParseEnvironmentVariable(name, out string value));
        Assert.Equal(expected, value);
    }

    [Theory]
    [InlineData("# DEBUG=true")]
    [InlineData("DEBUG true")]
    [InlineData("   ")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("=true")]
    public void Comments_blank_lines_and_lines_without_a_name_or_equals_are_skipped(string? text)
    {
        // Null text parses like an empty file and does not throw.
        var env = EnvFile.Parse(text);
        Assert.False(env.TryParseEnvironmentVariable("DEBUG", out string _));
        Assert.Empty(env.Values);
    }

    /// <summary>
    /// Where parsing fails the out value is false, so a caller has to look at the result to tell
    /// "DEBUG=False" from "DEBUG=1".
    /// </summary>
    [Theory]
    [InlineData("DEBUG=TRUE", true, true)]
    [InlineData("DEBUG=False", true, false)]
    [InlineData("DEBUG=\"true\"", true, true)]
    [InlineData("DEBUG=1", false, false)]
    [InlineData("DEBUG=", false, false)]
    [InlineData("OTHER=true", false, false)]
    public void Booleans_parse_true_or_false_in_any_capitals(string text, bool ok, bool expected)
    {
        var env = EnvFile.Parse(text);
        Assert.Equal(ok, env.TryParseEnvironmentVariable("DEBUG", out bool value));
        Assert.Equal(expected, value);
    }
}
