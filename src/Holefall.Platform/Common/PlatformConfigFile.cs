using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>Reads "sdk-config.json" from the data directory; each value that is wrong is logged and replaced by its default.</summary>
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

    /// <summary>Parses a configuration text; each faulty value is reported and its default kept, the values around it are used.</summary>
    public static PlatformConfig Parse(string json, Action<string> report)
    {
        PlatformConfig? config;
        try
        {
            var root = JsonNode.Parse(json, new JsonNodeOptions { PropertyNameCaseInsensitive = true }, new JsonDocumentOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            try
            {
                if (root is JsonObject o) Prune(o, typeof(PlatformConfig), "", report);
                config = root.Deserialize<PlatformConfig>(Options);
            }
            catch (ArgumentException)
            {
                // A name given twice: its values cannot be taken one by one, so the file is read whole, the last one winning.
                config = JsonSerializer.Deserialize<PlatformConfig>(json, Options);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            report($"[Platform] {PlatformConfig.FileName} is not valid ({e.Message}); using the default SDK settings");
            return new PlatformConfig();
        }

        config ??= new PlatformConfig();
        config.Nimbus ??= new NimbusConfig();
        config.Corvid ??= new CorvidConfig();
        config.Medley ??= new MedleyConfig();
        config.Medley.Interstitial ??= new AdUnitConfig();
        config.Medley.Rewarded ??= new AdUnitConfig();
        PlatformConfigCheck.Repair(config, report);
        return config;
    }

    // Takes out each value that cannot be read as its setting, with a line for it, so that one bad value costs that value alone.
    private static void Prune(JsonObject node, Type type, string path, Action<string> report)
    {
        foreach (var (name, value) in node.ToList())
        {
            var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (property is null || !property.CanWrite) continue; // unknown names are ignored
            var where = path.Length == 0 ? property.Name : path + "." + property.Name;
            var kind = property.PropertyType;
            if (value is JsonObject section && IsSection(kind))
            {
                Prune(section, kind, where, report);
                continue;
            }

            string? why = null;
            if (value is null)
            {
                if (kind.IsValueType && Nullable.GetUnderlyingType(kind) is null) why = "null";
            }
            else
            {
                try
                {
                    value.Deserialize(kind, Options);
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    // InvalidOperationException: text no string can hold (a lone surrogate).
                    why = e.Message;
                }
            }

            if (why is null) continue;
            report($"[Platform] {PlatformConfig.FileName}: {where} is not valid ({why}); using its default");
            node.Remove(name);
        }
    }

    private static bool IsSection(Type t) => t.IsClass && t != typeof(string) && !t.IsGenericType && t.Assembly == typeof(PlatformConfig).Assembly;
}
