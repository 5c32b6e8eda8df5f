/*
 * Loads the SDK settings in stages: find the file, deserialize it, fill sections left null, then
 * have the value check repair single settings. Without a data directory or file, plain defaults
 * are returned and nothing is logged.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>Reads "sdk-config.json" from the data directory; anything wrong is logged and replaced by defaults.</summary>
internal static class PlatformConfigFile
{
    /// <summary>
    /// The enum converter lets settings be written by name, such as "Cancelled" for FetchOutcome.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static PlatformConfig LoadOrDefault(Runtime rt)
    {
        var dir = rt.Options.DataDirectory;
        if (dir is null) return new PlatformConfig();
        var path = Path.Combine(dir, PlatformConfig.FileName);
        if (!File.Exists(path)) return new PlatformConfig();
        return Parse(File.ReadAllText(path), line => rt.Log.Write(LogLevel.Error, line));
    }

    /// <summary>Parses a configuration text; a fault is reported and the defaults are kept for it.</summary>
    public static PlatformConfig Parse(string json, Action<string> report)
    {
        PlatformConfig? config;
        try
        {
            config = JsonSerializer.Deserialize<PlatformConfig>(json, Options);
        }
        catch (JsonException e)
        {
            // A syntax error or a value of the wrong type discards the whole text, not just the
            // setting at fault.
            report($"[Platform] {PlatformConfig.FileName} is not valid ({e.Message}); using the default SDK settings");
            return new PlatformConfig();
        }

        // The JSON literal null deserializes to null without throwing. Likewise, an omitted
        // section keeps its initialiser, but an explicit null overwrites it, so each is refilled
        // before the check dereferences it.
        config ??= new PlatformConfig();
        config.Nimbus ??= new NimbusConfig();
        config.Corvid ??= new CorvidConfig();
        config.Medley ??= new MedleyConfig();
        config.Medley.Interstitial ??= new AdUnitConfig();
        config.Medley.Rewarded ??= new AdUnitConfig();
        PlatformConfigCheck.Repair(config, report);
        return config;
    }
}
