using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>
/// The hidden object, kept across loads, that drives the SDK stand-ins: it ticks their timers every
/// frame on unscaled time and flushes their record files on pause and quit.
/// </summary>
public sealed class PlatformServices : Behaviour
{
    public const string ObjectName = "PlatformServices";

    private static readonly RuntimeStatic<PlatformServices?> Live = new(null);
    private static readonly RuntimeStatic<SdkScheduler?> SchedulerSlot = new(null);

    private double _lastFlush;

    /// <summary>The scheduler of the current runtime.</summary>
    public static SdkScheduler Scheduler
    {
        get
        {
            var s = SchedulerSlot.GetOrCreate(static () => new SdkScheduler());

            Ensure();
            return s;
        }
    }

    private static readonly RuntimeStatic<List<Action>?> QuitHooks = new(null);

    /// <summary>Makes sure the driver object exists in the current runtime.</summary>
    public static void Ensure()
    {
        if (Live.Value.IsLive()) return;
        var go = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(go);
        Live.Value = go.AddComponent<PlatformServices>();
    }

    /// <summary>Runs <paramref name="hook"/> when the current runtime quits (SDKs stop their background work).</summary>
    internal static void OnQuitting(Action hook)
    {
        var list = QuitHooks.Value;
        if (list is null)
        {
            list = new List<Action>();
            QuitHooks.Value = list;
        }

        list.Add(hook);
        Ensure();
    }

    protected override void OnUpdate()
    {
        var now = Time.realtimeSinceStartup;
        SchedulerSlot.Value?.Tick(now);
        if (now - _lastFlush >= 1.0)
        {
            _lastFlush = now;
            SdkJournal.FlushAll();
        }
    }

    protected override void OnPause(bool paused)
    {
        if (paused) SdkJournal.FlushAll();
    }

    protected override void OnQuit()
    {
        SdkJournal.CloseAll();
        foreach (var hook in QuitHooks.Value?.ToArray() ?? []) hook();
    }
}
