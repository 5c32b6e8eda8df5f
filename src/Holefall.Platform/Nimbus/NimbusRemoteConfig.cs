using System.Globalization;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>
/// The backend's remote configuration: in-app defaults, server values fetched from the file
/// "nimbus/remote_config.json" under the data directory (key → value), activation, throttling.
/// </summary>
public sealed class NimbusRemoteConfig
{
    public const string ServerFile = "nimbus/remote_config.json";

    /// <summary>Largest server file read; a bigger one is treated as unreadable.</summary>
    internal const int MaxServerFileBytes = 256 * 1024;

    private static readonly RuntimeStatic<NimbusRemoteConfig?> Default = new(null);

    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _booleanDefaults = new(StringComparer.Ordinal);
    private readonly List<double> _serverFetches = new();
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _fetched;
    private double? _lastSuccess;

    private NimbusRemoteConfig()
    {
    }

    /// <summary>The remote configuration of this run.</summary>
    public static NimbusRemoteConfig DefaultInstance => Default.GetOrCreate(static () => new NimbusRemoteConfig());

    /// <summary>About the last fetch.</summary>
    public ConfigInfo Info { get; } = new();

    /// <summary>Every key with a default or an active fetched value.</summary>
    public IEnumerable<string> Keys => _defaults.Keys.Union(_active.Keys).OrderBy(k => k, StringComparer.Ordinal);

    private static SdkJournal Journal => SdkJournal.For(NimbusAnalytics.JournalName);

    /// <summary>Sets the in-app defaults; they answer at once, the task ends after the configured delay.</summary>
    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var record = new JsonObject();
        foreach (var (key, value) in defaults)
        {
            var text = ToText(value);
            _defaults[key] = text;
            if (value is bool b) _booleanDefaults[key] = b;
            else _booleanDefaults.Remove(key);
            record[key] = text;
        }

        Journal.Add("remote_config", "set_defaults", new JsonObject { ["defaults"] = record });
        return Later(PlatformConfig.Current.Nimbus.SetDefaultsDelay, tcs => tcs.SetResult());
    }

    /// <summary>
    /// Fetches the server values. Values fetched less than <paramref name="cacheExpiration"/> ago are
    /// reused without asking the server (zero always asks). Asking more often than the throttling limit
    /// fails as throttled. A failed fetch faults the task; <see cref="Info"/> tells why.
    /// </summary>
    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var cfg = PlatformConfig.Current.Nimbus;
        var rt = Runtime.Current;
        double now = rt.Clock.RealTime;
        Info.LastFetchStatus = LastFetchStatus.Pending;

        if (cacheExpiration > TimeSpan.Zero && _lastSuccess is { } last && now - last < cacheExpiration.TotalSeconds)
        {
            Journal.Add("remote_config", "fetch", new JsonObject { ["cached"] = true });
            return Later(0, tcs =>
            {
                Info.LastFetchStatus = LastFetchStatus.Success;
                tcs.SetResult();
            });
        }

        _serverFetches.RemoveAll(t => now - t >= cfg.ThrottleWindow);
        if (_serverFetches.Count >= cfg.ThrottleLimit)
        {
            // A limit of 0 throttles every fetch for a whole window.
            double oldest = _serverFetches.Count > 0 ? _serverFetches[0] : now;
            var end = rt.Clock.UtcNow + TimeSpan.FromSeconds(oldest + cfg.ThrottleWindow - now);
            Journal.Add("remote_config", "fetch", new JsonObject { ["throttled"] = true });
            return Later(0, tcs =>
            {
                Info.LastFetchStatus = LastFetchStatus.Failure;
                Info.LastFetchFailureReason = FetchFailureReason.Throttled;
                Info.ThrottledEndTime = end;
                tcs.SetException(new RemoteConfigException($"fetch throttled until {end:O}"));
            });
        }

        _serverFetches.Add(now);
        Journal.Add("remote_config", "fetch", new JsonObject { ["cacheExpiration"] = cacheExpiration.TotalSeconds });
        return Later(cfg.FetchDelay, tcs =>
        {
            switch (cfg.FetchOutcome)
            {
                case FetchOutcome.Success:
                    _fetched = ReadServerValues(cfg);
                    _lastSuccess = Runtime.Current.Clock.RealTime;
                    Info.LastFetchStatus = LastFetchStatus.Success;
                    Info.FetchTime = Runtime.Current.Clock.UtcNow;
                    tcs.SetResult();
                    break;
                case FetchOutcome.Cancelled:
                    Info.LastFetchStatus = LastFetchStatus.Failure;
                    Info.LastFetchFailureReason = FetchFailureReason.Error;
                    tcs.SetCanceled();
                    break;
                default:
                    Info.LastFetchStatus = LastFetchStatus.Failure;
                    Info.LastFetchFailureReason = FetchFailureReason.Error;
                    tcs.SetException(new RemoteConfigException("the server could not be reached"));
                    break;
            }
        });
    }

    /// <summary>Makes the last fetched values active. True when there were fetched values not yet active.</summary>
    /// <remarks>
    /// With no activation delay configured the values are active when this returns (the task still
    /// ends on a later frame), so a caller that reads right after starting activation sees them.
    /// </remarks>
    public Task<bool> ActivateAsync()
    {
        var delay = PlatformConfig.Current.Nimbus.ActivateDelay;
        Journal.Add("remote_config", "activate");
        if (delay <= 0)
        {
            bool changed = Activate();
            return Later<bool>(0, tcs => tcs.SetResult(changed));
        }

        return Later<bool>(delay, tcs => tcs.SetResult(Activate()));
    }

    /// <summary>The active value of a key: fetched and activated, else the in-app default, else empty.</summary>
    public ConfigValue GetValue(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_active.TryGetValue(key, out var v)) return new ConfigValue(v, ValueSource.RemoteValue);
        if (_defaults.TryGetValue(key, out var d)) return new ConfigValue(d, ValueSource.DefaultValue);
        return new ConfigValue("", ValueSource.StaticValue);
    }

    private bool Activate()
    {
        if (_fetched is null) return false;
        _active = _fetched;
        _fetched = null;
        return true;
    }

    private Dictionary<string, string> ReadServerValues(NimbusConfig cfg)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (cfg.ServerValues is not null)
        {
            foreach (var (k, v) in cfg.ServerValues) Accept(result, k, v);
            return result;
        }

        var dir = Runtime.Current.Options.DataDirectory;
        if (dir is null) return result;
        var path = Path.Combine(dir, ServerFile);
        JsonNode? root;
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists) return result; // no server configuration is just "no values"
            if (file.Length > MaxServerFileBytes)
            {
                Log.Error($"[Nimbus] {ServerFile} is larger than {MaxServerFileBytes} bytes; no server values used");
                return result;
            }

            root = JsonNode.Parse(File.ReadAllText(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            Log.Error($"[Nimbus] {ServerFile} could not be read ({e.Message}); no server values used");
            return result;
        }

        if (root is not JsonObject obj)
        {
            Log.Error($"[Nimbus] {ServerFile} must be one object of key to value; no server values used");
            return result;
        }

        foreach (var (key, node) in obj)
        {
            if (node is JsonValue jv && jv.GetValueKind() is System.Text.Json.JsonValueKind.String or System.Text.Json.JsonValueKind.Number or System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False)
            {
                var text = jv.GetValueKind() == System.Text.Json.JsonValueKind.String ? jv.GetValue<string>() : jv.ToJsonString();
                Accept(result, key, text);
            }
            else
            {
                Log.Error($"[Nimbus] {ServerFile}: the value of \"{key}\" is not a text, number or boolean; ignored");
            }
        }

        return result;
    }

    private void Accept(Dictionary<string, string> into, string key, string text)
    {
        if (_booleanDefaults.ContainsKey(key) && !ConfigValue.TryParseBoolean(text, out _))
        {
            Log.Error($"[Nimbus] server value of \"{key}\" is not a boolean (\"{Shorten(text)}\"); ignored");
            return;
        }

        into[key] = text;
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private static string ToText(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    private static Task Later(double delay, Action<TaskCompletionSource> finish)
    {
        var tcs = new TaskCompletionSource();
        PlatformServices.Scheduler.After(delay, () => finish(tcs));
        return tcs.Task;
    }

    private static Task<T> Later<T>(double delay, Action<TaskCompletionSource<T>> finish)
    {
        var tcs = new TaskCompletionSource<T>();
        PlatformServices.Scheduler.After(delay, () => finish(tcs));
        return tcs.Task;
    }
}
