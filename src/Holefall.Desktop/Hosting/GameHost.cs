using System.Reflection;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// Runs the game: makes the runtime, loads the first scene, and ticks input → update → draw →
/// end of frame until the window closes, the game quits or the frame budget is spent.
/// </summary>
/// <remarks>
/// <see cref="Run"/> reads as the run's phases in order; each set-up step is one method below it. The
/// frame loop is in GameHost.Loop.cs, what happens at a crash in GameHost.Crash.cs.
/// </remarks>
public sealed partial class GameHost
{
    /// <summary>Exit code of a run that ended with an unhandled exception (a crash report was written).</summary>
    public const int CrashExitCode = 70;

    /// <summary>Where a replay posts its analytics: a port nothing listens on, so nothing is sent twice.</summary>
    public const string ReplayEndpoint = "http://127.0.0.1:9/events";

    /// <summary>Milliseconds a frame spends building the next scene while the game is held.</summary>
    public const double SceneBuildBudgetMs = 6;

    private HostOptions _options;
    private readonly TextWriter _out;
    private readonly TextWriter _err;
    private volatile bool _interrupted;
    private Runtime? _rt;
    private RunLog? _runLog;
    private ReplayRecorder? _recorder;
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

    /// <summary>How a run keeps time and steps its physics, chosen before the runtime exists.</summary>
    /// <param name="RealTime">A window's real-time run: recorded so that it plays back the same anywhere.</param>
    /// <param name="DeterministicPhysics">The physics solves in the deterministic mode.</param>
    /// <param name="StartUtc">The wall clock at the run's start (the recorded one in a replay).</param>
    private sealed record RunTiming(bool RealTime, bool DeterministicPhysics, DateTime StartUtc);

    public int Run()
    {
        _running = this;
        try
        {
            if (_options.WriteIcons is { } iconFolder) return WriteIcons(iconFolder);
            if (_options.ReplayFile is not { } replayPath) return RunGame(null);

            using var playback = ReplayPlayback.Open(_options, replayPath, _err);
            if (playback is null) return HostCommandLine.UsageError;
            _options = playback.Options;
            return RunGame(playback.Recorded);
        }
        finally
        {
            _runLog?.Dispose();
            _shutDown.Set();
            _running = null;
        }
    }

    private int RunGame(RecordedRun? replay)
    {
        if (!TryLoadInputScript(out var script)) return HostCommandLine.UsageError;
        if (FindContent() is not { } content) return _options.ContentDirectory is null ? 1 : HostCommandLine.UsageError;
        if (!_options.Headless && DisplayCheck.Problem(Environment.GetEnvironmentVariable, DisplayCheck.XServerAnswers) is { } noDisplay)
        {
            _err.WriteLine(noDisplay);
            return 1;
        }

        if (_options.Headless && _options.ScreenshotFile is not null)
            _err.WriteLine("holefall: --screenshot needs a window; no picture is written with --headless");

        var timing = ChooseTiming(replay?.Start);
        WarmUpPhysics(timing.DeterministicPhysics, workerThreads: !_options.SingleThread);
        _version = AppVersion();
        _frameUtcTicks = timing.StartUtc.Ticks;
        var data = PrepareDataFolder(replay?.Start, out var logProblem);

        using var rt = new Runtime(RuntimeOptionsFor(content, data, timing, replay is not null));
        _rt = rt;
        SetWallClock(rt, replay?.Start, timing.StartUtc);
        if (replay is not null) RestoreStore(rt, replay.Start);
        ConnectLog(rt, logProblem);
        if (replay is not null) LogReplay(rt, replay);
        if (data.Writable && replay is null) StartRecording(rt, timing);
        else if (replay is not null) ReplayIdentifiers(rt, replay.Identifiers);
        if (!data.Writable) LogDataProblem(rt, data);
        InstallGame(rt);

        if (OpenScreen(rt, data) is not { } screen) return 1;
        return Play(rt, screen, script, replay, data);
    }

    /// <summary>The build script's --write-icons: the icon files, then exit.</summary>
    private int WriteIcons(string folder)
    {
        try
        {
            GameIcon.WriteAll(folder);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _err.WriteLine($"holefall: cannot write the icons into {folder}: {e.Message}");
            return 1;
        }
    }

    private bool TryLoadInputScript(out IReadOnlyList<ScriptEvent>? script)
    {
        script = null;
        if (_options.InputScript is not { } scriptPath) return true;
        try
        {
            script = InputScript.Load(scriptPath);
            return true;
        }
        catch (ScriptException e)
        {
            _err.WriteLine("holefall: " + e.Message);
            return false;
        }
    }

    /// <summary>The content folder named or found beside the program; null with the reason printed when there is none.</summary>
    private string? FindContent()
    {
        string? content = _options.ContentDirectory ?? ContentLocator.Find(AppContext.BaseDirectory);
        if (content is not null && Directory.Exists(content)) return content;
        _err.WriteLine(content is null
            ? "holefall: the game's content folder was not found beside the program; pass --content DIR"
            : $"holefall: content folder {content} does not exist");
        return null;
    }

    /// <remarks>
    /// A window's run is recorded so that it plays back the same anywhere: its physics solves in the
    /// deterministic mode, and a background scene load lands on the frame after it was asked for.
    /// Headless and fixed-step runs repeat from their command line; --deterministic makes them
    /// repeat across processes too.
    /// </remarks>
    private RunTiming ChooseTiming(ReplayStart? replay)
    {
        bool realTime = !_options.VirtualClock && replay is null;
        bool deterministicPhysics = replay?.DeterministicPhysics ?? (_options.Deterministic || realTime);
        return new RunTiming(realTime, deterministicPhysics, replay?.StartUtc ?? DateTime.UtcNow);
    }

    /// <remarks>
    /// The physics code is compiled by stepping a throwaway world while the game starts, so a level's
    /// first steps do not pay for it. Shape numbers are shared by all worlds: a deterministic run
    /// warms up before its own world exists, so the numbers its shapes get never depend on timing.
    /// A run whose physics stays on the main thread starts no worker threads: they would only spin
    /// while the game starts (a twentieth of a level-0 run's processor time, in runs that go side by side).
    /// </remarks>
    private static void WarmUpPhysics(bool deterministic, bool workerThreads)
    {
        if (workerThreads) PhysicsWorld.PrepareWorkerThreads();
        if (deterministic) PhysicsWarmUp.Run();
        else _ = Task.Run(PhysicsWarmUp.Run);
    }

    /// <summary>
    /// Makes the data folder, opens the run's log file in it and points crash reports at it; a replay
    /// puts the recorded run's SDK configuration there first.
    /// </summary>
    private DataFolderAccess PrepareDataFolder(ReplayStart? replay, out string? logProblem)
    {
        var data = DataFolderAccess.Prepare(_options.DataDirectory);
        if (data.Writable) _options = _options with { DataDirectory = Path.GetFullPath(_options.DataDirectory) };
        _runLog = RunLog.Open(data.Writable ? _options.DataDirectory : null, _version, _options.Arguments, DateTime.UtcNow, out logProblem);
        if (data.Writable) _crashDirectory = _options.DataDirectory;
        if (replay?.SdkConfig is { } sdkConfig && data.Writable)
            File.WriteAllText(Path.Combine(_options.DataDirectory, Holefall.Platform.Common.PlatformConfig.FileName), sdkConfig);
        return data;
    }

    private RuntimeOptions RuntimeOptionsFor(string content, DataFolderAccess data, RunTiming timing, bool replay) => new()
    {
        ContentRoot = Path.GetFullPath(content),
        DataDirectory = data.Readable ? _options.DataDirectory : null,
        ReadOnlyData = data.ReadOnly,
        Seed = _options.Seed,
        DeterministicPhysics = timing.DeterministicPhysics,
        // A virtual clock must not run ahead of the scene parse; a deterministic one waits for answers from the network too.
        WaitForBackgroundWork = replay ? BackgroundWait.None
            : !_options.VirtualClock ? BackgroundWait.None : _options.Deterministic ? BackgroundWait.All : BackgroundWait.SceneLoads,
        // A replay sees a background load land when the recorded run did: at the next frame.
        RepeatableSceneLoads = timing.RealTime || replay,
        // A frame that cannot keep up slows the game's clock instead of running extra steps.
        MaxPhysicsStepsPerFrame = 1,
        // The next scene is built a few milliseconds a frame while the game is held, so loading a level is no long frame.
        SceneBuildBudgetMs = SceneBuildBudgetMs,
        MultiThreadedPhysics = !_options.SingleThread,
        AppIdentifier = "com.holefall.game",
        AppVersion = AppVersion(),
    };

    private void SetWallClock(Runtime rt, ReplayStart? replay, DateTime startUtc)
    {
        _virtualUtc = replay?.VirtualClock ?? _options.VirtualClock;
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
    }

    /// <summary>The stored values as the recorded run found them.</summary>
    private static void RestoreStore(Runtime rt, ReplayStart replay)
    {
        foreach (var (key, value) in replay.Store)
        {
            if (value is int i) rt.Store.SetInt(key, i);
            else rt.Store.SetString(key, value.ToString() ?? "");
        }
    }

    /// <summary>The runtime's log goes to the console and the log file from here on, with what it said before.</summary>
    private void ConnectLog(Runtime rt, string? logProblem)
    {
        foreach (var line in rt.Log.Lines) Print(line);
        rt.Log.Sink = Print;
        if (logProblem is not null) rt.Log.Write(LogLevel.Error, $"Log: no log file in {Path.Combine(_options.DataDirectory, RunLog.Folder)} ({logProblem}); the log goes to the console only");
    }

    private void LogReplay(Runtime rt, RecordedRun replay)
    {
        var start = replay.Start;
        rt.Log.Write(LogLevel.Info, $"Replay: {_options.ReplayFile}, {replay.Frames.Count} frames recorded by version {start.Version}");
        if (!start.DeterministicPhysics) rt.Log.Write(LogLevel.Info, "Replay: the recorded run's physics was not deterministic (a headless or fixed-step run without --deterministic); the outcome may differ");
        if (start.Version != _version) rt.Log.Write(LogLevel.Info, $"Replay: recorded by version {start.Version}, played by {_version}; the outcome may differ");
    }

    /// <summary>Records this run into the data folder's replays, with every identifier the game makes.</summary>
    private void StartRecording(Runtime rt, RunTiming timing)
    {
        _recorder = ReplayRecorder.Start(_options.DataDirectory, new ReplayStart
        {
            Version = _version,
            Seed = _options.Seed,
            Level = _options.Level,
            Scene = _options.Scene,
            DeterministicPhysics = timing.DeterministicPhysics,
            VirtualClock = _options.VirtualClock,
            StartUtc = timing.StartUtc,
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

    /// <summary>A replay's game makes the identifiers the recorded run made, in order.</summary>
    private static void ReplayIdentifiers(Runtime rt, List<Guid> identifiers)
    {
        var made = new Queue<Guid>(identifiers);
        rt.IdentifierSource = () => made.TryDequeue(out var id) ? id : Guid.NewGuid();
    }

    private void LogDataProblem(Runtime rt, DataFolderAccess data)
    {
        rt.Log.Write(LogLevel.Error, data.ReadOnly
            ? $"Data directory {_options.DataDirectory} can be read but not written ({data.Problem}); saved progress is loaded, but this run's progress will not be kept"
            : $"Data directory {_options.DataDirectory} cannot be written ({data.Problem}); progress is kept in memory for this run only");
    }

    /// <summary>The game's components, its level check and the services the desktop provides.</summary>
    private void InstallGame(Runtime rt)
    {
        ComponentTypes.Register(typeof(Utility.Singleton<>).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Env.BuildEnv).Assembly);
        Holefall.Game.Flow.LevelCheck.Install(rt);
        if (_options.Endpoint is { } url) rt.SetService(new EndpointSetting(url));
        rt.SetService<IVibrationService>(new DesktopVibration(rt.Log, () => rt.Clock.RealTime));
    }

    /// <summary>The window, or the virtual screen of a headless run; null with the reason printed when no window opens.</summary>
    private IHostScreen? OpenScreen(Runtime rt, DataFolderAccess data)
    {
        try
        {
            // The contact sheet draws at the start size: the player's window settings are neither read nor written.
            var windowSettings = _options.ContactSheet is null && data.Readable ? _options.DataDirectory : null;
            return _options.Headless ? new HeadlessScreen() : new WindowScreen(rt, _options.FixedStep, windowSettings, canWrite: data.Writable);
        }
        catch (WindowUnavailableException e)
        {
            _err.WriteLine(e.Message);
            return null;
        }
    }

    /// <summary>Sound, then the contact sheet or the first scene and the frame loop; the run quits and lets go of the screen however it ends.</summary>
    private int Play(Runtime rt, IHostScreen screen, IReadOnlyList<ScriptEvent>? script, RecordedRun? replay, DataFolderAccess data)
    {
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
            if (_options.ContactSheet is { } sheet) return DrawContactSheet(rt, screen, sheet);

            string first = FirstScene(rt);
            if (!rt.LoadSceneNow(first))
            {
                _err.WriteLine($"holefall: cannot start in scene '{first}'");
                return 1;
            }

            if (data.Writable && replay is null) ShowLastCrash(rt);
            return LoopUntilDone(rt, screen, script is null ? null : new ScriptPlayer(script), audio, replay?.Frames);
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

    private int DrawContactSheet(Runtime rt, IHostScreen screen, string sheet)
    {
        if (screen is not WindowScreen window)
        {
            _err.WriteLine("holefall: --contact-sheet draws in a window; run it without --headless (under Xvfb on a machine without a display)");
            return HostCommandLine.UsageError;
        }

        return ContactSheet.Render(rt, window, sheet, _out) == 0 ? 0 : 1;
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

    /// <summary>The last run's crash report, if the player has not been told of it yet.</summary>
    private void ShowLastCrash(Runtime rt)
    {
        if (CrashReport.TakeUnnoticed(_options.DataDirectory) is not { } report) return;
        rt.Log.Write(LogLevel.Info, $"The last run stopped with a fault; its report is {report}");
        CrashNotice.Show(report);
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
