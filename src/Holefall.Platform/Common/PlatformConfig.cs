using Holefall.Engine;
using Holefall.Platform.Medley;
using Holefall.Platform.Nimbus;

namespace Holefall.Platform.Common;

/// <summary>
/// How the SDK stand-ins behave in this run: delays, outcomes, failures and prices. Defaults suit a
/// real run; tests replace it with <see cref="Use"/> before touching any SDK. A manual run may put
/// "sdk-config.json" in the data directory (same shape as this object).
/// </summary>
public sealed class PlatformConfig
{
    public const string FileName = "sdk-config.json";

    private static readonly RuntimeStatic<PlatformConfig?> Slot = new(null);

    public NimbusConfig Nimbus { get; set; } = new();

    public CorvidConfig Corvid { get; set; } = new();

    public MedleyConfig Medley { get; set; } = new();

    /// <summary>The configuration of the current runtime: the one given by <see cref="Use"/>, else the data directory's file, else defaults.</summary>
    public static PlatformConfig Current => Slot.GetOrCreate(static () => PlatformConfigFile.LoadOrDefault(Runtime.Current));

    /// <summary>Sets the configuration of the current runtime (tests, before the SDKs are used).</summary>
    public static void Use(PlatformConfig config) => Slot.Value = config ?? throw new ArgumentNullException(nameof(config));
}

/// <summary>Cloud backend: dependency check, remote configuration, messaging.</summary>
public sealed class NimbusConfig
{
    public DependencyStatus DependencyStatus { get; set; } = DependencyStatus.Available;

    /// <summary>Seconds until the dependency check finishes.</summary>
    public double DependencyCheckDelay { get; set; } = 0.6;

    public double SetDefaultsDelay { get; set; } = 0.05;

    public double FetchDelay { get; set; } = 0.4;

    /// <summary>Seconds until fetched values become active; 0 makes them active inside the activation call.</summary>
    public double ActivateDelay { get; set; }

    /// <summary>What a fetch that reaches the server ends with.</summary>
    public FetchOutcome FetchOutcome { get; set; } = FetchOutcome.Success;

    /// <summary>Fetches that reach the server allowed within <see cref="ThrottleWindow"/> seconds.</summary>
    public int ThrottleLimit { get; set; } = 5;

    public double ThrottleWindow { get; set; } = 3600;

    /// <summary>Server values in place of the file "nimbus/remote_config.json" (tests; null reads the file).</summary>
    public Dictionary<string, string>? ServerValues { get; set; }

    /// <summary>Seconds from the start of messaging until the token notification arrives.</summary>
    public double TokenDelay { get; set; } = 0.8;

    /// <summary>Registration token to use instead of the installation's stored one (tests).</summary>
    public string? Token { get; set; }

    /// <summary>When set, token requests fail with this text.</summary>
    public string? TokenError { get; set; }

    /// <summary>Wall-clock seconds between background scans of the inbox folder; 0 turns the scanner off.</summary>
    public double InboxPollInterval { get; set; } = 0.5;

    /// <summary>Largest inbox file accepted, in bytes.</summary>
    public long InboxMaxBytes { get; set; } = 64 * 1024;
}

/// <summary>What a remote-configuration fetch that reaches the server ends with.</summary>
public enum FetchOutcome
{
    Success,
    Error,
    Cancelled,
}

/// <summary>Social SDK start-up.</summary>
public sealed class CorvidConfig
{
    public bool InitSucceeds { get; set; } = true;

    public double InitDelay { get; set; } = 0.9;
}

/// <summary>Ad mediation and consent.</summary>
public sealed class MedleyConfig
{
    public bool InitSucceeds { get; set; } = true;

    public string InitError { get; set; } = "Initialization failed: no network";

    public double InitDelay { get; set; } = 1.2;

    /// <summary>Seconds from the consent request until its dialog appears.</summary>
    public double ConsentDialogDelay { get; set; } = 0.3;

    public AdUnitConfig Interstitial { get; set; } = new() { LoadDelay = 2.0, Cpm = 1.5 };

    public AdUnitConfig Rewarded { get; set; } = new() { LoadDelay = 3.0, Cpm = 4.0 };

    /// <summary>Seconds of real time before an interstitial's close button appears.</summary>
    public double CloseButtonDelay { get; set; } = 3.0;

    /// <summary>Seconds a rewarded advertisement counts down before it grants its reward.</summary>
    public double RewardedDuration { get; set; } = 5.0;

    /// <summary>Seconds after the reward before a rewarded advertisement closes by itself.</summary>
    public double RewardedCloseDelay { get; set; } = 0.5;

    /// <summary>A rewarded advertisement shows its close button from the start and may be closed early.</summary>
    public bool RewardedSkippable { get; set; }
}

/// <summary>Loading, showing and pricing of one kind of advertisement.</summary>
public sealed class AdUnitConfig
{
    /// <summary>Seconds a load takes (after initialisation, and after each show).</summary>
    public double LoadDelay { get; set; } = 2.5;

    /// <summary>Number of load attempts that fail before one succeeds; negative: every attempt fails.</summary>
    public int FailedLoads { get; set; }

    public string LoadError { get; set; } = "No fill";

    /// <summary>Seconds before a failed load is tried again.</summary>
    public double RetryDelay { get; set; } = 5.0;

    /// <summary>When set, showing fails with this text.</summary>
    public string? ShowError { get; set; }

    /// <summary>Price per thousand impressions, US dollars.</summary>
    public double Cpm { get; set; } = 1.5;

    public PriceAccuracy PriceAccuracy { get; set; } = PriceAccuracy.Bid;
}
