using System.Diagnostics;

namespace Holefall.Engine;

// The frame: fixed steps, updates, routines and the end-of-frame work; pause and quit.
public sealed partial class Runtime
{
    /// <summary>Runs one whole frame headless: <see cref="Update"/> then <see cref="EndFrame"/>.</summary>
    public void Frame(float unscaledDelta = 1f / 60f)
    {
        Update(unscaledDelta);
        EndFrame();
    }

    /// <summary>Runs frames of <paramref name="dt"/> until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void Advance(float seconds, float dt = 1f / 60f)
    {
        int frames = Math.Max(1, (int)Math.Round(seconds / dt));
        for (int i = 0; i < frames; i++) Frame(dt);
    }

    /// <summary>The first half of a frame: main-thread work, starts, physics steps, updates, routines, late updates.</summary>
    public void Update(float unscaledDelta)
    {
        _current = this;
        // Before the clock moves: work the last frame started lands on this frame, however long it took.
        Background.WaitForAll();
        _held = _build is not null;
        if (_held)
        {
            ContinueBuild();
            return;
        }

        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0) unscaledDelta = 0;
        var c = Clock;
        c.FrameCount++;
        c.UnscaledDeltaTime = unscaledDelta;
        c.DeltaTime = GameTimeStopped ? 0 : unscaledDelta * c.TimeScale;
        c.RealTime += unscaledDelta;

        // A frame that owes more steps than the cap runs the cap and drops the rest, remainder
        // included: the game's clock slows instead of the next frame catching up.
        int steps = (int)((c.FixedAccumulator + c.DeltaTime + 1e-7) / GameClock.FixedStep);
        int cap = Math.Max(1, Options.MaxPhysicsStepsPerFrame);
        if (steps > cap)
        {
            c.DroppedPhysicsSteps += steps - cap;
            c.DeltaTime = (float)Math.Max(0, (cap * (double)GameClock.FixedStep) - c.FixedAccumulator);
            steps = cap;
        }

        c.Time += c.DeltaTime;

        // One delegate for the run: a method group here would allocate a new one every frame.
        MainThread.RunPending(_reportException ??= ReportException);
        Disk.DrainReports();
        UpdateAsyncLoads();
        RunPendingStarts();

        c.FixedAccumulator += c.DeltaTime;
        long physicsStart = steps > 0 ? Stopwatch.GetTimestamp() : 0;
        for (int i = 0; i < steps; i++)
        {
            c.FixedAccumulator = Math.Max(0, c.FixedAccumulator - GameClock.FixedStep);
            c.PhysicsSteps++;
            c.InPhysicsStep = true;
            try
            {
                CallEach(_physicsStepCalls, static b => b.CallPhysicsStep());
                Physics.Step(GameClock.FixedStep);
                Physics.DispatchNotifications();
            }
            finally
            {
                c.InPhysicsStep = false;
            }
        }

        if (steps > 0) c.PhysicsTicks += Stopwatch.GetTimestamp() - physicsStart;

        CallEach(_updateCalls, static b => b.CallUpdate());
        Routines.Tick();
        CallEach(_lateUpdateCalls, static b => b.CallLateUpdate());
    }

    /// <summary>The end of a frame: pending destructions, then a pending scene switch, then the store's write.</summary>
    public void EndFrame()
    {
        _current = this;
        // A held frame was no frame of the game's: its end was the asking frame's.
        if (_held) return;
        ProcessDestroyQueue();
        if (_build is null) ActivateAsyncLoads();
        if (_pendingScene is not null && _build is null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            if (Budgeted)
            {
                StartBuild(new SceneBuild { Name = name, Parse = ParseInBackground(name) });
            }
            else
            {
                var doc = Content.TryLoadScene(name, out var error);
                if (doc is null) Log.Write(LogLevel.Error, error!);
                else SwitchTo(name, doc);
            }
        }

        if (_behavioursDirty) CompactBehaviours();
        Store.SaveIfDirty();
    }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    public void Pause(bool paused)
    {
        _current = this;
        if (IsPaused == paused) return;
        IsPaused = paused;
        // Two cached delegates rather than a lambda over the flag: its capture would be allocated on
        // every call, and the host calls this every frame.
        CallAll(CallbackMask.Pause, paused ? PauseOn : PauseOff, includeUnstarted: true);
        if (paused) Store.WaitForWrites(); // the system may end a paused application without a word
    }

    private static readonly Action<Behaviour> PauseOn = static b => b.CallPause(true);
    private static readonly Action<Behaviour> PauseOff = static b => b.CallPause(false);

    /// <summary>Quits: every behaviour hears it, then the store is written.</summary>
    public void Quit()
    {
        _current = this;
        if (IsQuitting) return;
        IsQuitting = true;
        CallAll(CallbackMask.Quit, static b => b.CallQuit(), includeUnstarted: true);
        Store.WaitForWrites();
    }

    internal void RequestQuit() => _quitRequested = true;

    public void Dispose()
    {
        if (!IsQuitting) Quit();
        Disk.Dispose();
        Physics.Dispose();
        if (_current == this) _current = null;
    }
}
