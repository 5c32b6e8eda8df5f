using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>The cloud backend's application object and its start-up check.</summary>
public sealed class NimbusApp
{
    private static readonly RuntimeStatic<NimbusApp?> Default = new(null);
    private static readonly RuntimeStatic<DependencyStatus?> Checked = new(null);

    private NimbusApp()
    {
    }

    /// <summary>Name of the default application.</summary>
    public string Name => "[DEFAULT]";

    /// <summary>The default application of this run.</summary>
    public static NimbusApp DefaultInstance => Default.GetOrCreate(static () => new NimbusApp());

    /// <summary>True once a dependency check has finished with <see cref="DependencyStatus.Available"/>.</summary>
    public static bool IsAvailable => Checked.Value == DependencyStatus.Available;

    /// <summary>Checks that the backend can run here; finishes after the configured delay with the configured status.</summary>
    public static Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var cfg = PlatformConfig.Current.Nimbus;
        var journal = SdkJournal.For(NimbusAnalytics.JournalName);
        var tcs = new TaskCompletionSource<DependencyStatus>();
        PlatformServices.Scheduler.After(cfg.DependencyCheckDelay, () =>
        {
            Checked.Value = cfg.DependencyStatus;
            journal.Add("init", "dependency_check", new() { ["status"] = cfg.DependencyStatus.ToString() });
            tcs.SetResult(cfg.DependencyStatus);
        });
        return tcs.Task;
    }
}
