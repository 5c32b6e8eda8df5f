using Holefall.Game.Remote;

namespace Holefall.Game.Tests.Remote;

/// <summary>A push token is a credential: the log shows at most its first and last four characters.</summary>
public sealed class TokenMaskTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "***")]
    [InlineData("abcdefgh", "********")] // eight characters would be shown whole by the long form
    [InlineData("abcdefghijkl", "************")] // twelve: the longest starred out
    [InlineData("abcdefghijklm", "abcd…jklm")] // thirteen: the first that shows ends, and hides five
    [InlineData("fcm:AAAA-bbbb_cc1234567890", "fcm:…7890")]
    public void Short_tokens_are_starred_out_whole_and_long_ones_keep_only_their_ends(string? token, string shown)
    {
        var masked = TokenMask.Mask(token);

        Assert.Equal(shown, masked);
        if (token is { Length: > 8 }) Assert.DoesNotContain(token[4..^4], masked, StringComparison.Ordinal);
    }
}
