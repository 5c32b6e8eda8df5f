using Holefall.Engine;

namespace Holefall.Desktop;

// What a run does when an exception no one caught ends it: on the main thread, in the frame loop; on
// any other thread, through the process's unhandled-exception event.
public sealed partial class GameHost
{
    private static volatile GameHost? _running;

    // A crash on another thread stops the loop at a frame's end, waits for the report, then lets the
    // run quit as usual, so the store and the outbox are written before the process ends.
    private volatile bool _crashStop;
    private int _crashing;
    private readonly ManualResetEventSlim _loopStopped = new();
    private readonly ManualResetEventSlim _reportWritten = new();
    private readonly ManualResetEventSlim _shutDown = new();
    private string? _crashDirectory;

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

    /// <summary>The frame loop; a crash in it, or on another thread while it runs, ends the run with <see cref="CrashExitCode"/> and a report.</summary>
    private int LoopUntilDone(Runtime rt, IHostScreen screen, ScriptPlayer? script, RaylibAudio? audio, List<ReplayFrame>? replay)
    {
        try
        {
            Loop(rt, screen, script, audio, replay);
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
}
