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
    /// <summary>Exit code of a run that ended with an unhandled exception (a crash report was written).</summary>
    public const int CrashExitCode = 70;

    private static volatile GameHost? _running;

    private HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private volatile bool _interrupted;

    // A crash on another thread stops the loop at a frame's end, waits for the report, then lets the
    // run quit as usual, so the store and the outbox are written before the process ends.
    private volatile bool _crashStop;
    private int _crashing;
    private readonly ManualResetEventSlim _loopStopped = new();
    private readonly ManualResetEventSlim _reportWritten = new();
    private readonly ManualResetEventSlim _shutDown = new();
    private Runtime? _rt;
    private RunLog? _runLog;
    private ReplayRecorder? _recorder;
    private string? _crashDirectory;
    private string _version = "";
    private long _frameUtcTicks;
    private bool _virtualUtc;

    public GameHost(HostOptions options, TextWriter? output = null, TextWriter? errors = null)
    {
        _options = options;
        _out = output ?? Console.Out;
        _err = errors ?? Console.Error;
    }

    /// <summary>Asks the loop to stop after the current frame (Ctrl-C).</summary>
    public void Interrupt() => _interrupted = true;

    /// <summary>
    /// Makes an unhandled exception on any thread leave a crash report of the running game. Installed
    /// once by the program; a test that runs the host in its own process does not take over crashes.
    /// </summary>
    public static void CatchCrashes() => AppDomain.CurrentDomain.UnhandledException += (_, e) =>
    {
        if (_running is { } host && e.ExceptionObject is Exception ex) host.CrashOffMainThread(ex);
    };

    /// <summary>The crash report written by this run, if it crashed.</summary>
    public string? CrashReportPath { get; private set; }

    public int Run()
    {
        _running = this;
        try
        {
            return RunGame();
        }
        finally
        {
            _runLog?.Dispose();
            _shutDown.Set();
            _running = null;
        }
    }

    private int RunGame()
    {
        if (_options.WriteIcons is { } iconFolder)
        {
            try
            {
                GameIcon.WriteAll(iconFolder);
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"holefall: cannot write the icons into {iconFolder}: {e.Message}");
                return 1;
            }
        }

        ReplayStart? replayStart = null;
        List<ReplayFrame>? replayFrames = null;
        List<Guid>? replayIds = null;
        string? replayFolder = null;
        if (_options.ReplayFile is { } replayPath)
        {
            try
            {
                var recorded = ReplayFormat.Read(replayPath);
                (replayStart, replayFrames, replayIds) = (recorded.Start, recorded.Frames, recorded.Identifiers);
            }
            catch (ReplayException e)
            {
                _err.WriteLine("holefall: " + e.Message);
                return HostCommandLine.UsageError;
            }

            // A replay plays in a folder of its own: the player's saves stay as they are, and its
            // events go nowhere (the recorded run sent them already).
            if (!_options.DataDirectoryGiven)
            {
                replayFolder = Path.Combine(Path.GetTempPath(), $"holefall-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
            }

            _options = _options with
            {
                Headless = true,
                FixedStep = false,
                Seed = replayStart.Seed,
                Level = replayStart.Level,
                Scene = replayStart.Scene,
                Autoplay = false,
                InputScript = null,
                DataDirectory = replayFolder ?? _options.DataDirectory,
                Endpoint = _options.Endpoint ?? ReplayEndpoint,
                TestCrashFrame = null,
            };
        }

        try
        {
            return RunGame(replayStart, replayFrames, replayIds);
        }
        finally
        {
            if (replayFolder is not null)
            {
                try
                {
                    Directory.Delete(replayFolder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A temporary folder left behind does no harm.
                }
            }
        }
    }

    /// <summary>Where a replay posts its analytics: a port nothing listens on, so nothing is sent twice.</summary>
    public const string ReplayEndpoint = "http://127.0.0.1:9/events";

    private int RunGame(ReplayStart? replayStart, List<ReplayFrame>? replayFrames, List<Guid>? replayIds)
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

        // A window's run is recorded so that it plays back the same anywhere: its physics solves in the
        // deterministic mode, and a background scene load lands on the frame after it was asked for.
        // Headless and fixed-step runs repeat from their command line; --deterministic makes them
        // repeat across processes too.
        bool realTime = !_options.VirtualClock && replayStart is null;
        bool deterministicPhysics = replayStart?.DeterministicPhysics ?? (_options.Deterministic || realTime);

        // The physics code is compiled by stepping a throwaway world while the game starts, so a level's
        // first steps do not pay for it. Shape numbers are shared by all worlds: a deterministic run
        // warms up before its own world exists, so the numbers its shapes get never depend on timing.
        PhysicsWorld.PrepareWorkerThreads();
        if (deterministicPhysics) PhysicsWarmUp.Run();
        else _ = Task.Run(PhysicsWarmUp.Run);

        _version = AppVersion();
        var startUtc = replayStart?.StartUtc ?? DateTime.UtcNow;
        _frameUtcTicks = startUtc.Ticks;
        bool dataOk = DataDirectories.TryPrepare(_options.DataDirectory, out var dataProblem);
        if (dataOk) _options = _options with { DataDirectory = Path.GetFullPath(_options.DataDirectory) };
        _runLog = RunLog.Open(dataOk ? _options.DataDirectory : null, _version, _options.Arguments, DateTime.UtcNow, out var logProblem);
        if (dataOk) _crashDirectory = _options.DataDirectory;
        if (replayStart?.SdkConfig is { } sdkConfig && dataOk)
            File.WriteAllText(Path.Combine(_options.DataDirectory, Holefall.Platform.Common.PlatformConfig.FileName), sdkConfig);
        // A folder that can be read but not written still holds the player's progress: read it, write nothing.
        bool readOnly = !dataOk && DataDirectories.CanRead(_options.DataDirectory);
        using var rt = new Runtime(new RuntimeOptions
        {
            ContentRoot = Path.GetFullPath(content),
            DataDirectory = dataOk || readOnly ? _options.DataDirectory : null,
            ReadOnlyData = readOnly,
            Seed = _options.Seed,
            DeterministicPhysics = deterministicPhysics,
            // A virtual clock must not run ahead of the scene parse; a deterministic one waits for answers from the network too.
            WaitForBackgroundWork = replayStart is not null ? BackgroundWait.None
                : !_options.VirtualClock ? BackgroundWait.None : _options.Deterministic ? BackgroundWait.All : BackgroundWait.SceneLoads,
            // A replay sees a background load land when the recorded run did: at the next frame.
            RepeatableSceneLoads = realTime || replayStart is not null,
            // A frame that cannot keep up slows the game's clock instead of running extra steps.
            MaxPhysicsStepsPerFrame = 1,
            // The next scene is built a few milliseconds a frame while the game is held, so loading a level is no long frame.
            SceneBuildBudgetMs = SceneBuildBudgetMs,
            MultiThreadedPhysics = !_options.SingleThread,
            AppIdentifier = "com.holefall.game",
            AppVersion = AppVersion(),
        });
        _rt = rt;
        _virtualUtc = replayStart?.VirtualClock ?? _options.VirtualClock;
        if (_virtualUtc)
        {
            // Wall-clock time (ad pacing, event times) moves with the game's clock, as it would in real time.
            rt.Clock.UtcClock = () => startUtc + TimeSpan.FromSeconds(rt.Clock.RealTime);
        }
        else
        {
            // One reading a frame, recorded, so a replay sees the same wall clock on the same frame.
            rt.Clock.UtcClock = () => new DateTime(Volatile.Read(ref _frameUtcTicks), DateTimeKind.Utc);
        }

        if (replayStart is not null)
        {
            // The stored values as the recorded run found them.
            foreach (var (key, value) in replayStart.Store)
            {
                if (value is int i) rt.Store.SetInt(key, i);
                else rt.Store.SetString(key, value.ToString() ?? "");
            }
        }

        foreach (var line in rt.Log.Lines) Print(line);
        rt.Log.Sink = Print;
        if (logProblem is not null) rt.Log.Write(LogLevel.Error, $"Log: no log file in {Path.Combine(_options.DataDirectory, RunLog.Folder)} ({logProblem}); the log goes to the console only");

        if (replayStart is not null)
        {
            rt.Log.Write(LogLevel.Info, $"Replay: {_options.ReplayFile}, {replayFrames!.Count} frames recorded by version {replayStart.Version}");
            if (!replayStart.DeterministicPhysics) rt.Log.Write(LogLevel.Info, "Replay: the recorded run's physics was not deterministic (a headless or fixed-step run without --deterministic); the outcome may differ");
            if (replayStart.Version != _version) rt.Log.Write(LogLevel.Info, $"Replay: recorded by version {replayStart.Version}, played by {_version}; the outcome may differ");
        }

        if (dataOk && replayStart is null)
        {
            _recorder = ReplayRecorder.Start(_options.DataDirectory, new ReplayStart
            {
                Version = _version,
                Seed = _options.Seed,
                Level = _options.Level,
                Scene = _options.Scene,
                DeterministicPhysics = deterministicPhysics,
                VirtualClock = _options.VirtualClock,
                StartUtc = startUtc,
                Store = new Dictionary<string, object>(rt.Store.Values),
                SdkConfig = ReadText(Path.Combine(_options.DataDirectory, Holefall.Platform.Common.PlatformConfig.FileName)),
            }, out var replayProblem);
            if (replayProblem is not null) rt.Log.Write(LogLevel.Error, $"Replay: cannot record this run ({replayProblem})");
            if (_recorder is { } recorder)
            {
                rt.IdentifierSource = () =>
                {
                    var id = Guid.NewGuid();
                    recorder.AddIdentifier(id);
                    return id;
                };
            }
        }
        else if (replayIds is not null)
        {
            var made = new Queue<Guid>(replayIds);
            rt.IdentifierSource = () => made.TryDequeue(out var id) ? id : Guid.NewGuid();
        }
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

            if (dataOk && replayStart is null && CrashReport.TakeUnnoticed(_options.DataDirectory) is { } report)
            {
                rt.Log.Write(LogLevel.Info, $"The last run stopped with a fault; its report is {report}");
                CrashNotice.Show(report);
            }

            try
            {
                Loop(rt, screen, script is null ? null : new ScriptPlayer(script), audio, replayFrames);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _recorder?.Flush();
                CrashOnMainThread(e);
                return CrashExitCode;
            }
            finally
            {
                _recorder?.Flush();
                _loopStopped.Set();
                // A crash on another thread: its report is written before the run quits.
                if (_crashStop) _reportWritten.Wait(TimeSpan.FromSeconds(10));
            }

            return _crashStop ? CrashExitCode : 0;
        }
        finally
        {
            try
            {
                rt.Quit();
            }
            finally
            {
                _recorder?.Dispose();
                audio?.Dispose();
                screen.Dispose();
            }
        }
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void CrashOnMainThread(Exception e)
    {
        if (Interlocked.Exchange(ref _crashing, 1) == 1) return;
        WriteCrashReport(e, "main");
        _reportWritten.Set();
    }

    /// <summary>An exception no one caught on another thread: stop the loop, write the report, let the run quit, then return (and the process ends).</summary>
    private void CrashOffMainThread(Exception e)
    {
        if (Interlocked.Exchange(ref _crashing, 1) == 1) return;
        _crashStop = true;
        // A main thread that is stuck does not answer: the report is written anyway.
        _loopStopped.Wait(TimeSpan.FromSeconds(5));
        _recorder?.Flush();
        WriteCrashReport(e, Thread.CurrentThread.Name is { Length: > 0 } n ? n : $"worker {Environment.CurrentManagedThreadId}");
        _reportWritten.Set();
        _shutDown.Wait(TimeSpan.FromSeconds(10));
    }

    private void WriteCrashReport(Exception e, string thread)
    {
        long frame = 0;
        string scene = "(none)";
        try
        {
            if (_rt is { } rt)
            {
                frame = rt.Clock.FrameCount;
                scene = rt.ActiveScene.name;
            }
        }
        catch (Exception)
        {
            // A runtime in pieces still gets its report.
        }

        _runLog?.Write($"Crash: unhandled {e.GetType().Name} on the {thread} thread at frame {frame}: {e.Message}");
        var details = new CrashDetails(e, thread, _version, frame, scene, _runLog?.Recent() ?? []);
        if (_crashDirectory is { } dir)
        {
            try
            {
                CrashReportPath = CrashReport.Write(dir, details, _recorder?.FilePath, DateTime.UtcNow);
                _err.WriteLine($"holefall: the game stopped with a fault; a report is in {CrashReportPath}");
                return;
            }
            catch (Exception io) when (io is IOException or UnauthorizedAccessException)
            {
                _err.WriteLine($"holefall: could not write a crash report in {dir}: {io.Message}");
            }
        }

        _err.Write(CrashReport.Text(details, null, DateTime.UtcNow));
    }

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
        var autopilot = _options.Autoplay ? new Autopilot(levels, _options.AutoplayWins) : null;
        bool scriptPaused = false;
        bool held = false;
        long? limit = _options.Frames;
        long previousStart = 0;

        while ((limit is not { } n || rt.Clock.FrameCount < n) && !_crashStop)
        {
            long start = Stopwatch.GetTimestamp();
            if (previousStart != 0) frameTimes.Add(Stopwatch.GetElapsedTime(previousStart, start).TotalMilliseconds);
            previousStart = start;
            perf.BeginFrame(rt.Clock.FrameCount);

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
                end: Ms(endDone - endStart));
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

    /// <summary>The test-only crash: an exception no one catches, on a worker thread unless the main one was asked for.</summary>
    private void ForceCrash(long frame)
    {
        var e = new InvalidOperationException($"Crash forced by --test-crash at frame {frame}");
        if (_options.TestCrashOnMain) throw e;
        new Thread(() => throw e) { IsBackground = true, Name = "test-crash" }.Start();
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
        _runLog?.Write(line);
        if (line.Level == LogLevel.Error) _err.WriteLine("[error] " + line.Text);
        else _out.WriteLine(line.Text);
    }
}
