namespace Holefall.Engine;

/// <summary>
/// The runtime's clock. Game time advances only when the host or a test ticks the runtime, so
/// headless runs are exact and repeatable.
/// </summary>
public sealed class GameClock
{
    /// <summary>Length of one physics step in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    private float _timeScale = 1f;

    /// <summary>Scaled duration of the current frame (or of the physics step while one runs).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled duration of the current frame.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled game time since start.</summary>
    public double Time { get; internal set; }

    /// <summary>Unscaled time since start (the real time of the game loop).</summary>
    public double RealTime { get; internal set; }

    /// <summary>Frames completed so far.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Global time scale; 0 stops scaled time, physics and scaled waits.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be finite and not negative");
    }

    /// <summary>Scaled time owed to physics that has not been stepped yet.</summary>
    internal double FixedAccumulator { get; set; }

    /// <summary>Physics steps run since start.</summary>
    public long PhysicsSteps { get; internal set; }

    /// <summary>
    /// Physics steps a frame owed beyond the per-frame cap and never ran: the game's clock slowed
    /// by that much instead of catching up (a slow frame must not make the next one slower).
    /// </summary>
    public long DroppedPhysicsSteps { get; internal set; }

    /// <summary>Wall time spent in physics steps since start (their fixed-step callbacks and contact delivery included), in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long PhysicsTicks { get; internal set; }

    /// <summary>True while physics steps run, so DeltaTime then reads the fixed step.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The wall clock in UTC. Tests replace it; by default it follows the system clock.</summary>
    public Func<DateTime> UtcClock { get; set; } = () => DateTime.UtcNow;

    /// <summary>Current UTC time from <see cref="UtcClock"/>.</summary>
    public DateTime UtcNow => UtcClock();
}

/// <summary>Time of the current runtime, as the game reads it.</summary>
public static class Time
{
    private static GameClock Clock => Runtime.Current.Clock;

    /// <summary>Scaled duration of the current frame; inside a physics step, the step's duration.</summary>
    public static float deltaTime => Clock.InPhysicsStep ? GameClock.FixedStep : Clock.DeltaTime;

    public static float unscaledDeltaTime => Clock.UnscaledDeltaTime;

    public static float fixedDeltaTime => GameClock.FixedStep;

    public static float timeScale
    {
        get => Clock.TimeScale;
        set => Clock.TimeScale = value;
    }

    public static double time => Clock.Time;

    public static double realtimeSinceStartup => Clock.RealTime;

    public static long frameCount => Clock.FrameCount;

    public static DateTime UtcNow => Clock.UtcNow;
}
