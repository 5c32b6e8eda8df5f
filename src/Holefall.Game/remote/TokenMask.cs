namespace Holefall.Game.Remote;

/// <summary>Push tokens are credentials: the log shows only enough of one to tell two apart.</summary>
internal static class TokenMask
{
    /// <summary>At most a third of the token, and never more than its first and last four characters.</summary>
    public static string Mask(string? token) => Platform.Common.TokenMask.Mask(token);
}
