namespace Holefall.Platform.Nimbus;

/// <summary>Status of the last remote-configuration fetch.</summary>
public enum LastFetchStatus
{
    Success,
    Failure,
    Pending,
}

/// <summary>Why the last fetch failed.</summary>
public enum FetchFailureReason
{
    Invalid,
    Throttled,
    Error,
}

/// <summary>Where a configuration value came from.</summary>
public enum ValueSource
{
    /// <summary>No default and no fetched value: the empty value.</summary>
    StaticValue,
    DefaultValue,
    RemoteValue,
}

/// <summary>Information about the last fetch; meaningful once a fetch task has ended.</summary>
public sealed class ConfigInfo
{
    public LastFetchStatus LastFetchStatus { get; internal set; } = LastFetchStatus.Pending;

    public FetchFailureReason LastFetchFailureReason { get; internal set; } = FetchFailureReason.Invalid;

    /// <summary>UTC time until which fetches are refused, after a throttled fetch.</summary>
    public DateTime ThrottledEndTime { get; internal set; }

    /// <summary>UTC time of the last successful fetch.</summary>
    public DateTime FetchTime { get; internal set; }
}

/// <summary>A fetch that did not reach the server or that the server refused.</summary>
public sealed class RemoteConfigException(string message) : Exception(message);
