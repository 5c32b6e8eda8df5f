namespace Holefall.Engine;

/// <summary>Settings a runtime is made with.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Folder of the game's content (scenes, prefabs, "env", pictures...).</summary>
    public string? ContentRoot { get; set; }

    /// <summary>Folder for saves and SDK records; null keeps the store in memory only.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The data directory can be read but not written: what is there is read, nothing is written.</summary>
    public bool ReadOnlyData { get; set; }

    public int Seed { get; set; } = 12345;

    public string AppIdentifier { get; set; } = "com.holefall.game";

    public string AppVersion { get; set; } = "1.0.0";

    /// <summary>Rethrow exceptions from callbacks and routines instead of logging them (tests).</summary>
    public bool RethrowExceptions { get; set; }

    /// <summary>Physics solver in deterministic mode with sleeping off, so replays repeat across processes.</summary>
    public bool DeterministicPhysics { get; set; }

    /// <summary>
    /// Steps a busy physics world on Jitter's worker threads (the host does; tests stay on one thread,
    /// where the default solver repeats within a process).
    /// </summary>
    public bool MultiThreadedPhysics { get; set; }

    /// <summary>
    /// Upper bound on physics steps run in one frame; what a frame owes beyond it is dropped and the
    /// game's clock slows, so a long frame cannot snowball. The window runs with 1.
    /// </summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>
    /// Background work a frame waits for before the clock moves on. A run whose clock is not real
    /// time (headless, fixed step) waits, so what it sees does not depend on how busy the machine is.
    /// </summary>
    public BackgroundWait WaitForBackgroundWork { get; set; } = BackgroundWait.None;

    /// <summary>
    /// Milliseconds a frame may spend building the next scene. With a budget, a scene switch (by name or
    /// from the background) is read off the main thread and its objects made a piece a frame while the
    /// game is held; 0 (the default) switches in the frame that asks, in one go.
    /// </summary>
    /// <remarks>
    /// The game cannot tell the two apart: held frames run no callback and do not move the clock, so the
    /// new scene's first frame is the one after the asking frame, as without a budget.
    /// </remarks>
    public double SceneBuildBudgetMs { get; set; }

    /// <summary>
    /// A scene loaded in the background (its progress visible to the game) is read to the end before
    /// the next frame, so the frame it is ready on depends on frames alone, even on a real-time clock
    /// (a recorded run and its replay).
    /// </summary>
    public bool RepeatableSceneLoads { get; set; }
}
