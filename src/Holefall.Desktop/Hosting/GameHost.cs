using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// Runs the game: makes the runtime, loads the first scene, and ticks input → update → draw →
/// end of frame until the window closes, the game quits or the frame budget is spent.
/// </summary>
public sealed class GameHost
{
    private readonly HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private volatile bool _interrupted;

    public GameHost(HostOptions options, TextWriter? output = null, TextWriter? errors = null)
    {
        _options = options;
        _out = output ?? Console.Out;
        _err = errors ?? Console.Error;
    }

    /// <summary>Asks the loop to stop after the current frame (Ctrl-C).</summary>
    public void Interrupt() => _interrupted = true;

    public int Run()
    {
        IReadOnlyList<ScriptEvent>? script = null;
        if (_options.InputScript is { } scriptPath)
        {
            try
            {
                script = InputScript.Load(scriptPath);
            }
            catch (ScriptException e)
            {
                _err.WriteLine("holefall: " + e.Message);
                return HostCommandLine.UsageError;
            }
        }

        string? content = _options.ContentDirectory ?? ContentLocator.Find(AppContext.BaseDirectory);
        if (content is null || !Directory.Exists(content))
        {
            _err.WriteLine(content is null
                ? "holefall: the game's content folder was not found beside the program; pass --content DIR"
                : $"holefall: content folder {content} does not exist");
            return _options.ContentDirectory is null ? 1 : HostCommandLine.UsageError;
        }

        if (!_options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable, DisplayCheck.XServerAnswers) is { } noDisplay)
        {
            _err.WriteLine(noDisplay);
            return 1;
        }

        if (_options.Headless && _options.ScreenshotFile is not null)
            _err.WriteLine("holefall: --screenshot needs a window; no picture is written with --headless");

        // The physics code is compiled by stepping a throwaway world while the game starts, so a level's
        // first steps do not pay for it. Shape numbers are shared by all worlds: a deterministic run
        // warms up before its own world exists, so the numbers its shapes get never depend on timing.
        PhysicsWorld.PrepareWorkerThreads();
        if (_options.Deterministic) PhysicsWarmUp.Run();
        else _ = Task.Run(PhysicsWarmUp.Run);

        bool dataOk = DataDirectories.TryPrepare(_options.DataDirectory, out var dataProblem);
        // A folder that can be read but not written still holds the player's progress: read it, write nothing.
        bool readOnly = !dataOk && DataDirectories.CanRead(_options.DataDirectory);
        using var rt = new Runtime(new RuntimeOptions
        {
            ContentRoot = Path.GetFullPath(content),
            DataDirectory = dataOk || readOnly ? _options.DataDirectory : null,
            ReadOnlyData = readOnly,
            Seed = _options.Seed,
            DeterministicPhysics = _options.Deterministic,
            // A virtual clock must not run ahead of the scene parse; a deterministic one waits for answers from the network too.
            WaitForBackgroundWork = !_options.VirtualClock ? BackgroundWait.None : _options.Deterministic ? BackgroundWait.All : BackgroundWait.SceneLoads,
            // A frame that cannot keep up slows the game's clock instead of running extra steps.
            MaxPhysicsStepsPerFrame = 1,
            // The next scene is built a few milliseconds a frame while the game is held, so loading a level is no long frame.
            SceneBuildBudgetMs = SceneBuildBudgetMs,
            MultiThreadedPhysics = true,
            AppIdentifier = "com.holefall.game",
            AppVersion = AppVersion(),
        });
        if (_options.VirtualClock)
        {
            // Wall-clock time (ad pacing, event times) moves with the game's clock, as it would in real time.
            var startUtc = DateTime.UtcNow;
            rt.Clock.UtcClock = () => startUtc + TimeSpan.FromSeconds(rt.Clock.RealTime);
        }

        foreach (var line in rt.Log.Lines) Print(line);
        rt.Log.Sink = Print;
        if (!dataOk)
        {
            rt.Log.Write(LogLevel.Error, readOnly
                ? $"Data directory {_options.DataDirectory} can be read but not written ({dataProblem}); saved progress is loaded, but this run's progress will not be kept"
                : $"Data directory {_options.DataDirectory} cannot be written ({dataProblem}); progress is kept in memory for this run only");
        }

        RegisterGame();
        Holefall.Game.Flow.LevelCheck.Install(rt);
        if (_options.Endpoint is { } url) rt.SetService(new EndpointSetting(url));
        rt.SetService<IVibrationService>(new DesktopVibration(rt.Log, () => rt.Clock.RealTime));

        IHostScreen screen;
        try
        {
            // The contact sheet draws at the start size: the player's window settings are neither read nor written.
            var windowSettings = _options.ContactSheet is null && (dataOk || readOnly) ? _options.DataDirectory : null;
            screen = _options.Headless ? new HeadlessScreen() : new WindowScreen(rt, _options.FixedStep, windowSettings, canWrite: dataOk);
        }
        catch (WindowUnavailableException e)
        {
            _err.WriteLine(e.Message);
            return 1;
        }

        RaylibAudio? audio = null;
        try
        {
            if (!_options.Headless)
            {
                audio = new RaylibAudio(rt.Log);
                rt.SetService<IAudioService>(audio);
            }

            rt.Screen.Width = screen.Width;
            rt.Screen.Height = screen.Height;
            if (_options.ContactSheet is { } sheet)
            {
                if (screen is not WindowScreen window)
                {
                    _err.WriteLine("holefall: --contact-sheet draws in a window; run it without --headless (under Xvfb on a machine without a display)");
                    return HostCommandLine.UsageError;
                }

                return ContactSheet.Render(rt, window, sheet, _out) == 0 ? 0 : 1;
            }

            string first = FirstScene(rt);
            if (!rt.LoadSceneNow(first))
            {
                _err.WriteLine($"holefall: cannot start in scene '{first}'");
                return 1;
            }

            Loop(rt, screen, script is null ? null : new ScriptPlayer(script), audio);
            return 0;
        }
        finally
        {
            rt.Quit();
            audio?.Dispose();
            screen.Dispose();
        }
    }

    private void Loop(Runtime rt, IHostScreen screen, ScriptPlayer? script, RaylibAudio? audio)
    {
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
        var autopilot = _options.Autoplay ? new Autopilot(levels, _options.AutoplayWins) : null;
        bool scriptPaused = false;
        bool held = false;
        long? limit = _options.Frames;
        long previousStart = 0;

        while (limit is not { } n || rt.Clock.FrameCount < n)
        {
            long start = Stopwatch.GetTimestamp();
            if (previousStart != 0) frameTimes.Add(Stopwatch.GetElapsedTime(previousStart, start).TotalMilliseconds);
            previousStart = start;
            perf.BeginFrame(rt.Clock.FrameCount);

            bool closing = screen.CloseRequested || _interrupted;
            rt.Screen.Width = Math.Max(1, screen.Width);
            rt.Screen.Height = Math.Max(1, screen.Height);
            float dt = screen.NextDelta();
            if (rt.IsBuildingScene && !closing)
            {
                // The game is held while the next scene is built: no input reaches it and its clock stands
                // still; the loaded scene is drawn as it stands, and the frame that switches is not drawn.
                rt.Update(dt);
                long heldDrawn = rt.IsBuildingScene ? screen.Present(rt, null, null) : Stopwatch.GetTimestamp();
                workTimes.Add(Stopwatch.GetElapsedTime(start, heldDrawn).TotalMilliseconds);
                held = true;
                continue;
            }

            // The first frame after a build is an ordinary frame's length, however long the build took.
            if (held) dt = Math.Min(dt, HeadlessScreen.Step);
            held = false;

            frame.Clear();
            if (script is not null)
                script.Fill(frame, rt.Clock.RealTime + dt, buttonCentre, toScreen, scriptError);
            else if (autopilot is null)
                screen.ReadInput(frame);
            autopilot?.Fill(frame, rt);
            controls.Apply(rt, frame, dt, toggleFullscreen);
            if (frame.Pause is { } p) scriptPaused = p;
            // The pause screen reaches the game as a lost focus would.
            rt.Pause(scriptPaused || screen.WantsPause || controls.Paused);

            router.Apply(rt, frame, dt);
            long updateStart = Stopwatch.GetTimestamp();
            long physicsBefore = rt.Clock.PhysicsTicks;
            rt.Update(dt);
            long updateEnd = Stopwatch.GetTimestamp();
            long physics = rt.Clock.PhysicsTicks - physicsBefore;
            levels.Observe(rt);
            audio?.Update();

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
                end: Ms(endDone - endStart));
            workTimes.Add(Ms((drawn - start) + (endDone - endStart)));
            if (last) break;
        }

        if (previousStart != 0) frameTimes.Add(Stopwatch.GetElapsedTime(previousStart).TotalMilliseconds);
        if (_options.ReportFile is { } path)
        {
            try
            {
                RunReport.Write(path, RunReport.Build(rt, frameTimes, workTimes, LevelCounts(), _options.Track, perf, levels));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                rt.Log.Write(LogLevel.Error, $"Report: could not write {path}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// The boot scene, which brings up the services, asks for consent and opens the stored level; a
    /// level asked for is stored first, as if the player had reached it. A content folder without a
    /// boot scene (a level designer's) starts in the level itself; a scene named on the command line
    /// is started as it is.
    /// </summary>
    private string FirstScene(Runtime rt)
    {
        if (_options.Scene is { } named) return named;
        if (_options.Level is not { } level) return HostOptions.BootScene;
        if (!rt.Content.SceneExists(HostOptions.BootScene))
        {
            rt.Log.Write(LogLevel.Info, $"No boot scene in the content: starting in level {level} directly");
            return Holefall.Game.Flow.SceneLoader.SceneName(level);
        }

        rt.Store.SetInt(Holefall.Game.Foundation.StoredKeys.LevelNumber, level);
        return HostOptions.BootScene;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Milliseconds a frame spends building the next scene while the game is held.</summary>
    public const double SceneBuildBudgetMs = 6;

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

    private static void RegisterGame()
    {
        ComponentTypes.Register(typeof(Utility.Singleton<>).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Env.BuildEnv).Assembly);
    }

    private static string AppVersion()
    {
        var asm = typeof(GameHost).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(info)) return info.Split('+')[0];
        return asm.GetName().Version?.ToString(3) ?? "1.0.0";
    }

    private void Print(LogLine line)
    {
        if (line.Level == LogLevel.Error) _err.WriteLine("[error] " + line.Text);
        else _out.WriteLine(line.Text);
    }
}
