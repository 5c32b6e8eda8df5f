namespace Holefall.Platform.Common;

/// <summary>Tokens are credentials: logs and pages show only enough of one to tell two apart.</summary>
/// <remarks>The collector compiles this same file for its dashboard, as its own internal type.</remarks>
#if TOKEN_MASK_INTERNAL
internal
#else
public
#endif
static class TokenMask
{
    /// <summary>Most characters a masked token shows: its first four and last four.</summary>
    public const int MaxShown = 8;

    /// <summary>
    /// The token's ends around an ellipsis, never more than a third of it and at most the first and
    /// last four characters; a token too short to show two characters is starred out whole.
    /// </summary>
    public static string Mask(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        int shown = Math.Min(MaxShown, token.Length / 3);
        if (shown < 2) return new string('*', token.Length);
        int head = (shown + 1) / 2, tail = shown / 2;
        return $"{token[..head]}…{token[^tail..]}";
    }
}
