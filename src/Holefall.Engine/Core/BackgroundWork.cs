using System.Diagnostics;

namespace Holefall.Engine;

/// <summary>What a piece of background work is, so a run can choose which kinds its frames wait for.</summary>
public enum BackgroundKind
{
    /// <summary>Reading and parsing a scene loaded in the background.</summary>
    SceneLoad,

    /// <summary>An HTTP request waiting for its answer.</summary>
    Network,
}

/// <summary>Which background work a frame waits for before the game's clock moves on.</summary>
public enum BackgroundWait
{
    /// <summary>Never wait: the clock runs in real time and work lands when it lands (a real window).</summary>
    None,

    /// <summary>Wait for background scene parses only.</summary>
    SceneLoads,

    /// <summary>Wait for every kind (scene parses and HTTP answers).</summary>
    All,
}

/// <summary>
/// Work the game started off the main thread and waits for: a background scene parse, an HTTP
/// answer. On a virtual clock (headless, fixed step) the game's time is not real time, so a 30 ms
/// parse would otherwise let hundreds of frames pass; waiting for it at the start of a frame makes
/// the frame the game sees the result on depend on frames alone, not on how busy the machine is.
/// </summary>
/// <remarks>
/// Each piece has a limit in real seconds: past it the frame stops waiting for that piece (with
/// one log line) and the run goes on as a real-time one would. <see cref="Track"/> is called on the
/// main thread; the work itself may finish on any thread.
/// </remarks>
public sealed class BackgroundWork
{
    private readonly List<Item> _items = new();
    private readonly LogBook _log;

    internal BackgroundWork(BackgroundWait wait, LogBook log)
    {
        Wait = wait;
        _log = log;
    }

    /// <summary>Which kinds the frames of this run wait for.</summary>
    public BackgroundWait Wait { get; }

    /// <summary>Pieces still tracked (not yet seen finished by a frame).</summary>
    public int Pending => _items.Count;

    /// <summary>True when the frames of this run wait for work of this kind.</summary>
    public bool WaitsFor(BackgroundKind kind) => Wait switch
    {
        BackgroundWait.All => true,
        BackgroundWait.SceneLoads => kind == BackgroundKind.SceneLoad,
        _ => false,
    };

    /// <summary>
    /// Notes a piece of work the next frames wait for, when this run waits for its kind. The task
    /// must end only after its result is visible to the main thread (posted, or stored where the
    /// next frame reads it).
    /// </summary>
    /// <param name="limitSeconds">Real seconds after which a frame stops waiting for it.</param>
    public void Track(Task task, string what, BackgroundKind kind, double limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!WaitsFor(kind) || task.IsCompleted) return;
        if (!double.IsFinite(limitSeconds) || limitSeconds <= 0) limitSeconds = DefaultLimitSeconds;
        _items.Add(new Item(task, what, Stopwatch.GetTimestamp() + (long)(limitSeconds * Stopwatch.Frequency), limitSeconds));
    }

    /// <summary>Real seconds a frame waits for a piece of work given no limit of its own.</summary>
    public const double DefaultLimitSeconds = 60;

    /// <summary>Real time the frames spent in <see cref="WaitForAll"/> with work in flight, in stopwatch ticks.</summary>
    public long WaitTicks { get; private set; }

    /// <summary>Frames that found work in flight and waited for it.</summary>
    public long WaitedFrames { get; private set; }

    /// <summary>Blocks until every tracked piece has finished or passed its limit.</summary>
    internal void WaitForAll()
    {
        // Nearly every frame has nothing in flight: it reads no clock.
        if (_items.Count == 0) return;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            long left = item.Deadline - Stopwatch.GetTimestamp();
            bool finished = item.Task.IsCompleted
                || (left > 0 && ((IAsyncResult)item.Task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds((double)left / Stopwatch.Frequency)));
            if (!finished)
                _log.Write(LogLevel.Error, $"Still waiting for {item.What} after {item.LimitSeconds:0.#} s; the game's clock moves on without it");
        }

        _items.Clear();
        WaitTicks += Stopwatch.GetTimestamp() - start;
        WaitedFrames++;
    }

    private sealed record Item(Task Task, string What, long Deadline, double LimitSeconds);
}
