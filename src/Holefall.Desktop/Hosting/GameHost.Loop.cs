using System.Diagnostics;
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop;

// The frame loop: input → update → draw → end of frame, with the run's timings and its report at the end.
public sealed partial class GameHost
{
    private void Loop(Runtime rt, IHostScreen screen, ScriptPlayer? script, RaylibAudio? audio, List<ReplayFrame>? replay)
    {
        int replayAt = 0;
        long? crashAt = _options.TestCrashFrame;
        var frameTimes = new FrameTimes();
        var workTimes = new FrameTimes();
        var perf = new FramePerf();
        // Made once: a method group or lambda in the loop would be a new delegate every frame.
        Func<string, Vector2?> buttonCentre = ButtonCentre;
        Func<Vector2, Vector2> toScreen = Canvas.ToScreen;
        Action<string> scriptError = msg => rt.Log.Write(LogLevel.Error, msg);
        var router = new InputRouter();
        var controls = new DesktopControls();
        Action toggleFullscreen = screen.ToggleFullscreen;
        var frame = new InputFrame();
        var levels = new LevelLog();
        var offscreen = new OffscreenWatch();
        var autopilot = _options.Autoplay ? new Autopilot(levels, _options.AutoplayWins, _options.AutoplaySkill, _options.Seed, _options.AutoplayOnce) : null;
        bool scriptPaused = false;
        bool held = false;
        long? limit = _options.Frames;
        long previousStart = 0;

        while ((limit is not { } n || rt.Clock.FrameCount < n) && !_crashStop)
        {
            long start = Stopwatch.GetTimestamp();
            if (previousStart != 0) frameTimes.Add(Stopwatch.GetElapsedTime(previousStart, start).TotalMilliseconds);
            previousStart = start;
            perf.BeginFrame(rt.Clock.FrameCount, rt.Clock.Time);

            bool closing = screen.CloseRequested || _interrupted;
            rt.Screen.Width = Math.Max(1, screen.Width);
            rt.Screen.Height = Math.Max(1, screen.Height);
            float dt = screen.NextDelta();
            ReplayFrame? recorded = null;
            if (replay is not null)
            {
                if (replayAt >= replay.Count) break;
                // Held frames were not recorded: the frame the game sees next is the next one in the file.
                if (!rt.IsBuildingScene)
                {
                    recorded = replay[replayAt++];
                    dt = recorded.Delta;
                    rt.Screen.Width = Math.Max(1, recorded.Width);
                    rt.Screen.Height = Math.Max(1, recorded.Height);
                    Volatile.Write(ref _frameUtcTicks, _frameUtcTicks + recorded.UtcTicks);
                }
            }
            long utcStep = 0;
            if (replay is null && !_virtualUtc && !rt.IsBuildingScene)
            {
                long now = DateTime.UtcNow.Ticks;
                utcStep = now - _frameUtcTicks;
                Volatile.Write(ref _frameUtcTicks, now);
            }
            if (rt.IsBuildingScene && !closing)
            {
                // The game is held while the next scene is built: no input reaches it and its clock stands
                // still; the loaded scene is drawn as it stands, and the frame that switches is not drawn.
                rt.Update(dt);
                long heldDrawn = rt.IsBuildingScene ? screen.Present(rt, null, null) : Stopwatch.GetTimestamp();
                workTimes.Add(Stopwatch.GetElapsedTime(start, heldDrawn).TotalMilliseconds);
                perf.Held(Stopwatch.GetTimestamp() - start);
                held = true;
                continue;
            }

            // The first frame after a build is an ordinary frame's length, however long the build took.
            if (held) dt = Math.Min(dt, HeadlessScreen.Step);
            held = false;

            frame.Clear();
            bool wantsPause;
            if (recorded is not null)
            {
                ReplayRecorder.Copy(recorded.Input, frame);
                wantsPause = recorded.WantsPause;
            }
            else
            {
                if (script is not null)
                    script.Fill(frame, rt.Clock.RealTime + dt, buttonCentre, toScreen, scriptError);
                else if (autopilot is null)
                    screen.ReadInput(frame);
                autopilot?.Fill(frame, rt);
                wantsPause = screen.WantsPause;
                _recorder?.Add(dt, utcStep, rt.Screen.Width, rt.Screen.Height, wantsPause, frame);
            }

            controls.Apply(rt, frame, dt, toggleFullscreen);
            if (frame.Pause is { } p) scriptPaused = p;
            // The pause screen reaches the game as a lost focus would.
            rt.Pause(scriptPaused || wantsPause || controls.Paused);

            router.Apply(rt, frame, dt);
            long updateStart = Stopwatch.GetTimestamp();
            long physicsBefore = rt.Clock.PhysicsTicks;
            long waitBefore = rt.Background.WaitTicks;
            rt.Update(dt);
            long updateEnd = Stopwatch.GetTimestamp();
            long physics = rt.Clock.PhysicsTicks - physicsBefore;
            levels.Observe(rt);
            offscreen.Observe(rt);
            audio?.Update();
            if (crashAt is { } at && rt.Clock.FrameCount >= at)
            {
                crashAt = null;
                ForceCrash(at);
            }

            bool last = closing || rt.QuitRequested || autopilot?.Done == true || (limit is { } m && rt.Clock.FrameCount >= m);
            long drawStart = Stopwatch.GetTimestamp();
            long drawn = screen.Present(rt, last ? _options.ScreenshotFile : null, controls.Focus);
            long endStart = Stopwatch.GetTimestamp();
            rt.EndFrame();
            perf.EndFrame(screen.DrawCalls);
            long endDone = Stopwatch.GetTimestamp();
            perf.Phases(
                host: Ms((updateStart - start) + (drawStart - updateEnd)),
                physics: Ms(physics),
                game: Ms(updateEnd - updateStart - physics),
                draw: Ms(drawn - drawStart),
                present: Ms(endStart - drawn),
                end: Ms(endDone - endStart),
                wait: Ms(rt.Background.WaitTicks - waitBefore));
            if (screen.LastDraw is { } parts) perf.DrawParts(parts.World, parts.Smoothing, parts.Interface);

            workTimes.Add(Ms((drawn - start) + (endDone - endStart)));
            if (last) break;
        }

        if (previousStart != 0) frameTimes.Add(Stopwatch.GetElapsedTime(previousStart).TotalMilliseconds);
        if (_options.ReportFile is { } path)
        {
            try
            {
                RunReport.Write(path, RunReport.Build(rt, frameTimes, workTimes, LevelCounts(), _options.Track, perf, levels, offscreen.Most));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                rt.Log.Write(LogLevel.Error, $"Report: could not write {path}: {e.Message}");
            }
        }
    }

    /// <summary>The test-only crash: an exception no one catches, on a worker thread unless the main one was asked for.</summary>
    private void ForceCrash(long frame)
    {
        var e = new InvalidOperationException($"Crash forced by --test-crash at frame {frame}");
        if (_options.TestCrashOnMain) throw e;
        new Thread(() => throw e) { IsBackground = true, Name = "test-crash" }.Start();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private static IEnumerable<(string, int, int)>? LevelCounts() =>
        Holefall.Game.Gameplay.LevelStats.Current?.Counts.Select(kv => (kv.Key, kv.Value.active, kv.Value.below));

    /// <summary>Canvas point of the centre of the active button on the named object.</summary>
    private static Vector2? ButtonCentre(string name)
    {
        var go = GameObject.Find(name);
        var button = go?.GetComponent<Button>();
        if (button is null || !button.isActiveAndEnabled) return null;
        var rect = button.GetComponent<UIRect>();
        return rect?.GetCanvasRect().Center;
    }
}
