using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Platform.Nimbus;

/// <summary>The registration token of this installation, kept in the SDK's own file so it stays the same across runs.</summary>
internal static class InstallationToken
{
    public const string FileName = "nimbus/installation.json";

    /// <summary>The stored token, or a new one (stored) when there is none or the file is unreadable.</summary>
    public static string LoadOrCreate(Runtime rt)
    {
        var dir = rt.Options.DataDirectory;
        if (dir is null) return NewToken();
        var path = Path.Combine(dir, FileName);
        if (File.Exists(path))
        {
            try
            {
                if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject o && o["token"] is JsonValue v
                    && v.TryGetValue<string>(out var stored) && IsWellFormed(stored))
                {
                    return stored;
                }

                rt.Log.Write(LogLevel.Error, $"[Nimbus] {FileName} holds no valid token; registering anew");
            }
            // InvalidOperationException: text no string can hold (a lone surrogate), which the reader only finds when asked for the value.
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
            {
                rt.Log.Write(LogLevel.Error, $"[Nimbus] {FileName} could not be read ({e.Message}); registering anew");
            }
        }

        var token = NewToken();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, new JsonObject { ["token"] = token }.ToJsonString());
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            rt.Log.Write(LogLevel.Error, $"[Nimbus] could not store the registration token ({e.Message}); it will change next run");
        }

        return token;
    }

    /// <summary>
    /// Generated tokens must pass this check, or each run would discard the stored one and register
    /// anew.
    /// </summary>
    private static bool IsWellFormed(string token) => token.Length is >= 16 and <= 256 && token.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':');

    /// <summary>
    /// 32 random bytes give 44 Base64 characters, one of them padding; trimmed, the token has 43,
    /// all from the set that IsWellFormed accepts.
    /// </summary>
    private static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
