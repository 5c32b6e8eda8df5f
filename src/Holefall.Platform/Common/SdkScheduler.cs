using System.Runtime.ExceptionServices;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>
/// Delayed work of the SDK stand-ins, on the runtime's unscaled clock. Ticked once a frame on the
/// main thread by <see cref="PlatformServices"/>, so tests drive every delay by advancing the runtime.
/// </summary>
public sealed class SdkScheduler
{
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private long _sequence;

    /// <summary>Unscaled seconds since start as of the last tick (or of the last schedule).</summary>
    public double Now { get; private set; }

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delaySeconds"/> have passed; never inside this call.</summary>
    public SdkTimer After(double delaySeconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!double.IsFinite(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        var timer = new SdkTimer();
        _entries.Add(new Entry(CurrentTime() + delaySeconds, _sequence++, action, timer));
        return timer;
    }

    /// <summary>Number of timers still waiting.</summary>
    public int Pending => _entries.Count(e => !e.Timer.Cancelled);

    internal void Tick(double now)
    {
        Now = now;
        _due.Clear();
        foreach (var e in _entries)
        {
            if (e.Due <= now + 1e-9) _due.Add(e);
        }

        if (_due.Count == 0) return;
        RunDue(now);
    }

    // Apart from Tick: the lambda's capture of the time would otherwise be allocated on every frame's call, due or not.
    private void RunDue(double now)
    {
        _entries.RemoveAll(e => e.Due <= now + 1e-9);
        _due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        // One failing callback must not swallow the others due in the same frame; the first fault is rethrown after them.
        Exception? first = null;
        foreach (var e in _due.ToArray())
        {
            if (e.Timer.Cancelled) continue;
            try
            {
                e.Action();
            }
            catch (Exception ex)
            {
                first ??= ex;
            }
        }

        if (first is not null) ExceptionDispatchInfo.Throw(first);
    }

    private double CurrentTime() => Runtime.HasCurrent ? Runtime.Current.Clock.RealTime : Now;

    private sealed record Entry(double Due, long Sequence, Action Action, SdkTimer Timer);
}

/// <summary>A scheduled piece of SDK work that can be called off.</summary>
public sealed class SdkTimer
{
    public bool Cancelled { get; private set; }

    public void Cancel() => Cancelled = true;
}
