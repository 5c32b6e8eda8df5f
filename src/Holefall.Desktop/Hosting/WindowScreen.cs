using System.Diagnostics;
using System.Numerics;
using Holefall.Engine;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>The display would not give us a window.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The real window: portrait 540×960, resizable, capped at 60 frames a second; or, with a fixed
/// step, uncapped with every frame worth exactly 1/60 s of game time, so a run repeats like a headless one.
/// </summary>
internal sealed class WindowScreen : IHostScreen
{
    public const int StartWidth = 540, StartHeight = 960;

    /// <summary>Longest frame the game is told about: the first frame after a restore reports seconds.</summary>
    public const float MaxDelta = 0.1f;

    private readonly ParticleRenderer _particles;
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly LogBook _log;
    private readonly bool _fixedStep;
    private bool _hadFocus;

    public WindowScreen(Runtime rt, bool fixedStep = false)
    {
        _log = rt.Log;
        _fixedStep = fixedStep;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRun keeps the loop going while minimised, so the game hears that it paused.
        // No MSAA (nothing gained under software GL) and no HighDpi (broken after resizes on Linux).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Holefall");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("holefall: could not open a window (no usable OpenGL 3.3 display?). Run with --headless to play without one.");
        Raylib.SetWindowMinSize(StartWidth / 3, StartHeight / 3);
        Raylib.SetTargetFPS(fixedStep ? 0 : 60);
        // Escape belongs to the game (back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        _particles = new ParticleRenderer();
        if (!_particles.IsValid) rt.Log.Write(LogLevel.Error, "Renderer: the particle shader did not compile; effects are not drawn");
        _scene = new SceneRenderer(rt.Log, _particles);
        _ui = new UiRenderer(rt.Content, rt.Log, _particles);
    }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool WantsPause
    {
        get
        {
            bool focused = Raylib.IsWindowFocused();
            // Without a window manager focus may never arrive; only a focus that was had can be lost.
            _hadFocus |= focused;
            return Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        }
    }

    public float NextDelta()
    {
        if (_fixedStep) return HeadlessScreen.Step;
        float dt = Raylib.GetFrameTime();
        if (!float.IsFinite(dt) || dt <= 0) return 1f / 60f;
        return Math.Min(dt, MaxDelta);
    }

    public void ReadInput(InputFrame frame)
    {
        int h = Height;
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            for (int i = 0; i < touches && i < InputScript.MaxFingers; i++)
                frame.Fingers.Add((i, RaylibConvert.FlipY(Raylib.GetTouchPosition(i), h)));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            frame.Fingers.Add((0, RaylibConvert.FlipY(Raylib.GetMousePosition(), h)));
        }

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (Enum.IsDefined(key)) frame.Keys.Add(key.ToString());
        }
    }

    public long Present(Runtime rt, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        _particles.BeginFrame();
        // The desktop's vibration: the whole picture shifts a few pixels for a moment.
        var nudge = rt.GetService<IVibrationService>() is DesktopVibration v ? v.Offset(rt.Clock.RealTime) : Vector2.Zero;
        Rlgl.Viewport((int)nudge.X, (int)-nudge.Y, Width, Height);
        _scene.Draw(rt);
        _ui.Draw(rt);
        if (screenshotPath is not null) Capture(screenshotPath);
        long workDone = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        return workDone;
    }

    /// <summary>Draws the world alone (no interface) and returns it as a picture (the caller unloads it).</summary>
    public Raylib_cs.Image CaptureWorld(Runtime rt)
    {
        Raylib.BeginDrawing();
        _particles.BeginFrame();
        Rlgl.Viewport(0, 0, Width, Height);
        _scene.Draw(rt);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    private void Capture(string path)
    {
        // TakeScreenshot would write into the folder the process started in, whatever the path says.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (!Raylib.ExportImage(image, full)) _log.Write(LogLevel.Error, $"Screenshot: could not write {full}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Screenshot: could not write {path}: {e.Message}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        _scene.Dispose();
        _particles.Dispose();
        Raylib.CloseWindow();
    }
}
