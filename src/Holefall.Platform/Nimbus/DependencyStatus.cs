namespace Holefall.Platform.Nimbus;

/// <summary>Outcome of the dependency check: only <see cref="Available"/> lets the backend run.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}
