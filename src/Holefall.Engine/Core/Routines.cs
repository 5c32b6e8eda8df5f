using System.Collections;

namespace Holefall.Engine;

/// <summary>Something a routine can wait for, with a defined end (a scene load, an HTTP request).</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>What a timed routine yields. Yield null to wait for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Seconds of scaled game time; stops while the time scale is 0.</summary>
    public static Wait Seconds(float seconds) => new ScaledSeconds(seconds);

    /// <summary>Seconds of real (unscaled) time.</summary>
    public static Wait RealSeconds(float seconds) => new RealSecondsWait(seconds);

    /// <summary>Until the condition holds (checked once per frame).</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>Until the operation is done.</summary>
    public static Wait For(IPendingOperation operation) => new UntilWait(() => operation.IsDone);

    internal abstract void Begin(GameClock clock);

    internal abstract bool Ready(GameClock clock);

    private sealed class ScaledSeconds(float seconds) : Wait
    {
        private double _until;

        internal override void Begin(GameClock clock) => _until = clock.Time + seconds;

        internal override bool Ready(GameClock clock) => clock.Time >= _until;
    }

    private sealed class RealSecondsWait(float seconds) : Wait
    {
        private double _until;

        internal override void Begin(GameClock clock) => _until = clock.RealTime + seconds;

        internal override bool Ready(GameClock clock) => clock.RealTime >= _until;
    }

    private sealed class UntilWait(Func<bool> condition) : Wait
    {
        internal override void Begin(GameClock clock) { }

        internal override bool Ready(GameClock clock) => condition();
    }
}

/// <summary>A started routine. Carries a generation, so stopping a finished routine does nothing.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Generation;

    internal RoutineHandle(Routine r)
    {
        Routine = r;
        Generation = r.Generation;
    }

    /// <summary>True while the routine has not finished or been stopped.</summary>
    public bool IsRunning => Routine is not null && Routine.Generation == Generation && Routine.Running;
}

internal sealed class Routine
{
    public Behaviour Owner = null!;
    public readonly Stack<IEnumerator> Stack = new();
    public object? Waiting;
    public int Generation;
    public bool Running;
    public long StartedFrame;
}

/// <summary>
/// Runs timed routines on the runtime's clock. Routines resume once per frame after the updates,
/// in the order they were started; they end with their owner (destroyed or deactivated).
/// </summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _active = new();
    private readonly List<Routine> _snapshot = new();
    private readonly Stack<Routine> _pool = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    /// <summary>Number of routines running.</summary>
    public int Count => _active.Count;

    internal RoutineHandle Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive || !owner.gameObject.activeInHierarchy)
        {
            _runtime.Log.Write(LogLevel.Error, $"Routine not started: '{owner.name}' ({owner.GetType().Name}) is inactive or destroyed");
            return default;
        }

        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner;
        r.Generation++;
        r.Running = true;
        r.Waiting = null;
        r.StartedFrame = _runtime.Clock.FrameCount;
        r.Stack.Clear();
        r.Stack.Push(body);
        var handle = new RoutineHandle(r);
        _active.Add(r);
        Step(r);
        return handle;
    }

    internal void Stop(RoutineHandle h)
    {
        if (h.IsRunning) End(h.Routine!);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _active)
        {
            if (r.Running && r.Owner == owner) r.Running = false;
        }
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _active)
        {
            if (r.Running && r.Owner.gameObject == go) r.Running = false;
        }
    }

    /// <summary>Resumes every routine whose wait is over; called once per frame.</summary>
    internal void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_active);
        foreach (var r in _snapshot)
        {
            if (!r.Running) continue;
            if (!r.Owner.IsAlive || !r.Owner.gameObject.activeInHierarchy)
            {
                r.Running = false;
                continue;
            }

            // A routine started this frame has already run its first step; it resumes next frame at the earliest.
            if (r.StartedFrame == _runtime.Clock.FrameCount) continue;
            if (!IsReady(r.Waiting)) continue;
            Step(r);
        }

        // Compact finished routines and recycle them.
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r.Running) _active[w++] = r;
            else
            {
                r.Stack.Clear();
                r.Waiting = null;
                _pool.Push(r);
            }
        }

        _active.RemoveRange(w, _active.Count - w);
    }

    private bool IsReady(object? waiting) => waiting switch
    {
        null => true,
        Wait w => w.Ready(_runtime.Clock),
        RoutineHandle h => !h.IsRunning,
        IPendingOperation op => op.IsDone,
        _ => true,
    };

    private void Step(Routine r)
    {
        while (r.Running && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                End(r);
                _runtime.ReportException(e, $"routine of '{r.Owner.name}' ({r.Owner.GetType().Name})");
                return;
            }

            if (!r.Running) return;
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) End(r);
                continue;
            }

            var y = top.Current;
            if (y is IEnumerator nested)
            {
                // A nested routine runs inline and the outer one resumes when it ends.
                r.Stack.Push(nested);
                continue;
            }

            if (y is Wait wait) wait.Begin(_runtime.Clock);
            r.Waiting = y;
            return;
        }
    }

    private static void End(Routine r) => r.Running = false;
}
