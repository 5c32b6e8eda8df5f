using Holefall.Platform.Common;

namespace Holefall.Platform.Tests.Common;

/// <summary>A push token is a credential: the log shows at most a third of it, and at most its first and last four characters.</summary>
public sealed class TokenMaskTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "***")]
    [InlineData("abcde", "*****")] // a third is one character: too few to show
    [InlineData("abcdef", "a…f")]
    [InlineData("abcdefghi", "ab…i")] // nine: three shown, not eight
    [InlineData("abcdefghijkl", "ab…kl")]
    [InlineData("abcdefghijklm", "ab…lm")]
    [InlineData("f3:Ab-9_xQ7rLmN2pVw81Kd", "f3:A…1Kd")] // 23: seven
    [InlineData("abcdefghijklmnopqrstuvwx", "abcd…uvwx")] // 24: the first and last four, the most ever shown
    [InlineData("fcm:AAAA-bbbb_cc1234567890", "fcm:…7890")]
    public void A_masked_token_shows_at_most_a_third_of_itself_and_at_most_four_characters_at_each_end(string? token, string shown)
    {
        var masked = TokenMask.Mask(token);

        Assert.Equal(shown, masked);
        int visible = masked.Count(c => c is not ('…' or '*'));
        Assert.True(visible <= Math.Min(8, (token?.Length ?? 0) / 3), $"{masked} shows {visible} characters of {token}");
    }
}
