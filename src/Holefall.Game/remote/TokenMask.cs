namespace Holefall.Game.Remote;

/// <summary>Push tokens are credentials: the log shows only enough of one to tell two apart.</summary>
internal static class TokenMask
{
    /// <summary>The first and last four characters; a short token is starred out whole.</summary>
    public static string Mask(string? token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        return token.Length <= 12 ? new string('*', token.Length) : $"{token[..4]}…{token[^4..]}";
    }
}
