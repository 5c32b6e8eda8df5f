using System.Diagnostics;
using System.Numerics;
using Holefall.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Holefall.Desktop;

/// <summary>The display would not give us a window.</summary>
internal sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// The real window: portrait 540×960, resizable, capped at 60 frames a second; or, with a fixed
/// step, uncapped with every frame worth exactly 1/60 s of game time, so a run repeats like a headless one.
/// It switches to borderless fullscreen and back, shows the game letterboxed when it is wider
/// than the portrait layout, and remembers its size, position and fullscreen state in the data directory.
/// </summary>
internal sealed class WindowScreen : IHostScreen
{
    public const int StartWidth = 540, StartHeight = 960;

    /// <summary>Longest frame the game is told about: the first frame after a restore reports seconds.</summary>
    public const float MaxDelta = 0.1f;

    private readonly ParticleRenderer _particles;
    private readonly SceneRenderer _scene;
    private readonly EdgeSmoothing? _smoothing;
    // As loaded: what the window does not change itself (its look) is saved back as it was.
    private readonly WindowSettings _settings;
    private readonly UiRenderer _ui;
    private readonly LogBook _log;
    private readonly bool _fixedStep;
    private readonly string? _settingsPath;
    private readonly bool _canSave;
    private bool _hadFocus;

    // The window as it was before fullscreen, kept for the settings file.
    private (int X, int Y, int W, int H) _windowed;

    // Where the letterboxed frame is drawn before it goes on the screen.
    private RenderTexture2D _frame;
    private bool _hasFrame;

    // The level's colours for the bars, found once per scene.
    private Scene? _barsScene;
    private Holefall.Engine.Color _barsColour;

    private static readonly KeyboardKey[] HeldKeys =
    [
        KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.Left, KeyboardKey.Right,
        KeyboardKey.W, KeyboardKey.A, KeyboardKey.S, KeyboardKey.D,
        KeyboardKey.LeftAlt, KeyboardKey.RightAlt,
    ];

    // Named once: an enum's ToString boxes, and held keys are read every frame.
    private static readonly string[] HeldKeyNames = Array.ConvertAll(HeldKeys, k => k.ToString());

    private static readonly (GamepadButton Raylib, PadButton Ours)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A), (GamepadButton.RightFaceRight, PadButton.B), (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.LeftFaceUp, PadButton.Up), (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left), (GamepadButton.LeftFaceRight, PadButton.Right),
    ];

    /// <param name="dataDirectory">Where the window's settings file lives; null keeps none.</param>
    /// <param name="canWrite">The data directory can be written: the settings are saved at close.</param>
    /// <param name="settings">The settings to open with when there is no data directory (benchmarks); the defaults otherwise.</param>
    public WindowScreen(Runtime rt, bool fixedStep = false, string? dataDirectory = null, bool canWrite = false, WindowSettings? settings = null)
    {
        _log = rt.Log;
        _fixedStep = fixedStep;
        _settingsPath = dataDirectory is null ? null : Path.Combine(dataDirectory, WindowSettings.FileName);
        _canSave = canWrite && _settingsPath is not null;
        settings = _settingsPath is null ? settings ?? WindowSettings.Defaults : WindowSettings.Load(_settingsPath, rt.Log, _canSave);
        _settings = settings;

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // AlwaysRun keeps the loop going while minimised, so the game hears that it paused.
        // No MSAA (nothing gained under software GL) and no HighDpi (broken after resizes on Linux).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(settings.Width, settings.Height, "Holefall");
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("holefall: could not open a window (no usable OpenGL 3.3 display?). Run with --headless to play without one.");
        Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
        SetIcon();
        Place(settings);
        // Paced by the window itself (see Pace), not by raylib's wait.
        Raylib.SetTargetFPS(0);
        // Escape belongs to the game (back), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        _particles = new ParticleRenderer();
        if (!_particles.IsValid) rt.Log.Write(LogLevel.Error, "Renderer: the particle shader did not compile; effects are not drawn");
        _scene = new SceneRenderer(rt.Log, _particles) { Outlines = settings.Outlines };
        _ui = new UiRenderer(rt.Content, rt.Log, _particles);
        if (settings.Antialiasing)
        {
            _smoothing = new EdgeSmoothing();
            if (!_smoothing.IsValid)
            {
                rt.Log.Write(LogLevel.Error, "Renderer: the anti-aliasing shader did not compile; edges are drawn unsmoothed");
                _smoothing.Dispose();
                _smoothing = null;
            }
        }
    }

    /// <summary>The game's icon on the window (the task bar and the window switcher show it).</summary>
    private static unsafe void SetIcon()
    {
        const int Size = 128;
        var pixels = GameIcon.Rgba(Size);
        fixed (byte* data = pixels)
        {
            // The window system copies the pixels.
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    public int DrawCalls => _scene.Draws + _particles.Draws;

    public DrawParts? LastDraw { get; private set; }

    // When the last frame's world calls ended and its smoothed copy was made (the stopwatch's ticks).
    private long _worldDrawn, _copied;

    public int Width => Area().Width;

    public int Height => Area().Height;

    public bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>The game's frame inside the window.</summary>
    private static (int X, int Y, int Width, int Height) Area() => Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Puts the window where the settings say, when that is on a monitor, then into fullscreen if it was.</summary>
    private void Place(WindowSettings settings)
    {
        if (settings.Position is { } at)
        {
            var monitors = new List<MonitorArea>();
            for (int m = 0; m < Raylib.GetMonitorCount(); m++)
            {
                var p = Raylib.GetMonitorPosition(m);
                monitors.Add(new MonitorArea((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m)));
            }

            // A monitor unplugged since, or a smaller desktop: the system's place beats an unreachable window.
            if (WindowSettings.PositionVisible(at, settings.Width, settings.Height, monitors)) Raylib.SetWindowPosition(at.X, at.Y);
            else _log.Write(LogLevel.Info, $"Window: the saved position {at.X},{at.Y} is on no monitor; the window opens where the system puts it");
        }

        _windowed = Windowed();
        if (settings.Fullscreen) ToggleFullscreen();
    }

    private static (int X, int Y, int W, int H) Windowed()
    {
        var p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public void ToggleFullscreen()
    {
        // Borderless on the monitor the window is on; raylib puts the window back where it was on the way out.
        if (!IsFullscreen) _windowed = Windowed();
        Raylib.ToggleBorderlessWindowed();
    }

    private WindowSettings Current()
    {
        var w = IsFullscreen ? _windowed : Windowed();
        return _settings with
        {
            Width = Math.Clamp(w.W, WindowSettings.MinWidth, WindowSettings.MaxSize),
            Height = Math.Clamp(w.H, WindowSettings.MinHeight, WindowSettings.MaxSize),
            Position = (w.X, w.Y),
            Fullscreen = IsFullscreen,
        };
    }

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
        // Mouse and touch are in window pixels; the game sees its own frame's, origin bottom-left.
        var area = Area();
        var origin = new Vector2(area.X, area.Y);
        int touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            for (int i = 0; i < touches && i < InputScript.MaxFingers; i++)
                frame.Fingers.Add((i, RaylibConvert.FlipY(Raylib.GetTouchPosition(i) - origin, area.Height)));
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            frame.Fingers.Add((0, RaylibConvert.FlipY(Raylib.GetMousePosition() - origin, area.Height)));
        }

        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            if (Enum.IsDefined(key)) frame.Keys.Add(key.ToString());
        }

        for (int i = 0; i < HeldKeys.Length; i++)
        {
            if (Raylib.IsKeyDown(HeldKeys[i])) frame.HeldKeys.Add(HeldKeyNames[i]);
        }

        if (!Raylib.IsGamepadAvailable(0)) return;
        frame.PadConnected = true;
        // Raylib's stick y grows downwards; ours grows up the screen.
        frame.Stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        foreach (var (button, ours) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(0, button)) frame.PadPressed.Add(ours);
            if (Raylib.IsGamepadButtonDown(0, button)) frame.PadHeld.Add(ours);
        }
    }

    public long Present(Runtime rt, string? screenshotPath, Button? focus)
    {
        var area = Area();
        bool boxed = area.Width < Raylib.GetScreenWidth();
        Raylib.BeginDrawing();
        _particles.BeginFrame();
        // The desktop's vibration: the whole picture shifts a few pixels for a moment.
        var nudge = rt.GetService<IVibrationService>() is DesktopVibration v ? v.Offset(rt.Clock.RealTime) : Vector2.Zero;
        long start = Stopwatch.GetTimestamp();
        DrawWorld(rt, area.Width, area.Height, boxed, nudge);
        _ui.Draw(rt);
        if (focus is not null) FocusRing.Draw(focus, rt.Clock.RealTime, area.Height);
        if (boxed)
        {
            Raylib.EndTextureMode();
            DrawLetterbox(area);
        }

        long drawn = Stopwatch.GetTimestamp();
        LastDraw = new DrawParts(Ms(start, _worldDrawn), Ms(_worldDrawn, _copied), Ms(_copied, drawn));
        if (screenshotPath is not null) Capture(screenshotPath);
        long workDone = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        if (!_fixedStep) Pace();
        return workDone;
    }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    private static readonly long FrameTicks = Stopwatch.Frequency / 60;
    private static readonly long SpinTicks = Stopwatch.Frequency * 2 / 1000;
    private long _deadline;

    /// <summary>
    /// Waits for the next sixtieth of a second on a fixed schedule: asleep until shortly before it, then
    /// spinning. raylib's own wait sleeps for all but a sliver of the frame, measured from the frame's
    /// own start, so on a busy machine a sleep that wakes late made that frame long and the next no shorter.
    /// </summary>
    private void Pace()
    {
        long now = Stopwatch.GetTimestamp();
        _deadline += FrameTicks;
        // Behind by more than a frame (a long frame, a restore): start the schedule again from now.
        if (now - _deadline > FrameTicks) _deadline = now;
        long sleep = _deadline - now - SpinTicks;
        if (sleep > 0) Thread.Sleep(TimeSpan.FromTicks(sleep * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
        while (Stopwatch.GetTimestamp() < _deadline) Thread.SpinWait(20);
    }

    /// <summary>
    /// The world, smoothed when that is on, into the frame being drawn: the letterbox's texture when
    /// <paramref name="boxed"/>, else the screen, shifted by <paramref name="nudge"/>.
    /// </summary>
    private void DrawWorld(Runtime rt, int width, int height, bool boxed, Vector2 nudge)
    {
        if (_smoothing is not null)
        {
            _smoothing.Begin(width, height);
            _scene.Draw(rt);
            _smoothing.End();
            _worldDrawn = Stopwatch.GetTimestamp();
        }

        if (boxed)
        {
            EnsureFrame(width, height);
            Raylib.BeginTextureMode(_frame);
        }

        Rlgl.Viewport((int)nudge.X, (int)-nudge.Y, width, height);
        if (_smoothing is null)
        {
            _scene.Draw(rt);
            _worldDrawn = _copied = Stopwatch.GetTimestamp();
            return;
        }

        // The clear ignores the viewport: a nudged picture leaves no strip of the last frame at its edge.
        Raylib.ClearBackground(SceneRenderer.Background());
        _smoothing.Draw(Vector2.Zero);
        _copied = Stopwatch.GetTimestamp();
    }

    /// <summary>Draws the frame (the world and the interface over it) and returns it as a picture (the caller unloads it).</summary>
    public Raylib_cs.Image CaptureFrame(Runtime rt)
    {
        Raylib.BeginDrawing();
        _particles.BeginFrame();
        DrawWorld(rt, Width, Height, boxed: false, Vector2.Zero);
        _ui.Draw(rt);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }

    private void EnsureFrame(int width, int height)
    {
        if (_hasFrame && _frame.Texture.Width == width && _frame.Texture.Height == height) return;
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _frame = Raylib.LoadRenderTexture(width, height);
        _hasFrame = true;
    }

    /// <summary>
    /// Bars in the level's own ground colour, a shade darker (the level's edges are vignetted),
    /// deepening downwards, with a soft shadow where they meet the game; the frame 1:1 between them.
    /// </summary>
    private void DrawLetterbox((int X, int Y, int Width, int Height) area)
    {
        var ground = BarsColour();
        var top = Shade(ground, 0.86f);
        var bottom = Shade(ground, 0.68f);
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.ClearBackground(bottom);
        Raylib.DrawRectangleGradientV(0, 0, area.X, h, top, bottom);
        Raylib.DrawRectangleGradientV(area.X + area.Width, 0, w - area.X - area.Width, h, top, bottom);
        // A menu's dim or a full-screen background reaches over the bars as well, or they would stay
        // bright beside a dimmed level; a picture lends them its own edge columns, stretched.
        var covers = _ui.ScreenCovers;
        for (int i = 0; i < covers.Count; i++)
        {
            var (picture, colour) = covers[i];
            if (picture is { } p)
            {
                Raylib.DrawTexturePro(p, new Rectangle(0, 0, 1, p.Height), new Rectangle(0, 0, area.X, h), Vector2.Zero, 0, colour);
                Raylib.DrawTexturePro(p, new Rectangle(p.Width - 1, 0, 1, p.Height), new Rectangle(area.X + area.Width, 0, w - area.X - area.Width, h), Vector2.Zero, 0, colour);
            }
            else
            {
                Raylib.DrawRectangle(0, 0, area.X, h, colour);
                Raylib.DrawRectangle(area.X + area.Width, 0, w - area.X - area.Width, h, colour);
            }
        }

        int shadow = Math.Max(6, area.Height / 40);
        var dark = new Color(0, 0, 0, 90);
        var clear = new Color(0, 0, 0, 0);
        Raylib.DrawRectangleGradientH(area.X - shadow, 0, shadow, h, clear, dark);
        Raylib.DrawRectangleGradientH(area.X + area.Width, 0, shadow, h, dark, clear);
        // A render texture is upside down to raylib: the source is read with a negative height.
        // Copied, not blended: translucent menus leave the frame's own alpha below 1, and the bars must not show through.
        var source = new Rectangle(0, 0, area.Width, -area.Height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_frame.Texture, source, new Rectangle(area.X, area.Y, area.Width, area.Height), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The colour of the level's ground, or the camera's background when it has none.</summary>
    private Holefall.Engine.Color BarsColour()
    {
        var scene = Runtime.Current.ActiveScene;
        if (scene == _barsScene) return _barsColour;
        _barsScene = scene;
        var ground = GameObject.Find("Ground")?.GetComponent<MeshRenderer>();
        _barsColour = ground?.color ?? Camera.main?.backgroundColor ?? new Holefall.Engine.Color(0.55f, 0.78f, 0.95f);
        return _barsColour;
    }

    private static Color Shade(Holefall.Engine.Color c, float k) => new Holefall.Engine.Color(c.r * k, c.g * k, c.b * k, 1f).ToRaylib();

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
        if (_canSave) Current().TrySave(_settingsPath!, _log);
        if (_hasFrame) Raylib.UnloadRenderTexture(_frame);
        _smoothing?.Dispose();
        _ui.Dispose();
        _scene.Dispose();
        _particles.Dispose();
        Raylib.CloseWindow();
    }
}
