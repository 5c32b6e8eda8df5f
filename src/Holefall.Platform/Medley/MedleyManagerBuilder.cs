namespace Holefall.Platform.Medley;

/// <summary>Builds and initialises a mediation manager.</summary>
public sealed class MedleyManagerBuilder
{
    private readonly MedleySettings _settings;
    private readonly string _managerId;
    private Action<bool, string>? _onComplete;

    private MedleyManagerBuilder(MedleySettings settings, string managerId)
    {
        _settings = settings;
        _managerId = managerId;
    }

    /// <summary>Starts a builder for one of the settings' manager identifiers.</summary>
    public static MedleyManagerBuilder FromSettings(MedleySettings settings, string managerId)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentException.ThrowIfNullOrEmpty(managerId);
        return new MedleyManagerBuilder(settings, managerId);
    }

    /// <summary>Called once, on the main thread, when initialisation ends: success flag and error text (empty on success).</summary>
    public MedleyManagerBuilder WithInitializationCompleteListener(Action<bool, string> listener)
    {
        _onComplete = listener;
        return this;
    }

    /// <summary>Makes the manager and starts its initialisation.</summary>
    public MedleyManager Build()
    {
        var m = new MedleyManager(_managerId, _settings.isTestAds);
        m.Initialize(_onComplete);
        return m;
    }
}
