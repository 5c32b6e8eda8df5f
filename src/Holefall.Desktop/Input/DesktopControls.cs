using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;
using Holefall.Platform.Glide;

namespace Holefall.Desktop;

/// <summary>
/// What a desktop player does without a finger: arrow keys, WASD, a gamepad's stick and d-pad
/// steer the hole during play (handed to the game as steering, which its gesture package turns
/// into the same movement a drag gives) and move the focus between the buttons of a menu;
/// Enter, Space and A press the focused button; Escape and Start close the shop or the options,
/// or pause play; F11 and Alt+Enter switch fullscreen. A gamepad that goes away mid-play pauses.
/// </summary>
/// <remarks>
/// Runs on each frame's input before it reaches the game. While the pause screen is up the game's
/// time stands still (the runtime's <see cref="Runtime.GameTimeStopped"/>), nothing steers, and
/// fingers that were down when it opened are held back until they lift, so a drag cannot move
/// the hole under the pause screen or jump it on resume.
/// </remarks>
public sealed class DesktopControls
{
    /// <summary>A stick nearer the centre than this (share of full tilt) steers nothing.</summary>
    public const float DeadZone = 0.2f;

    // A stick flicked past this picks the next button in a menu; it must come back inside the lower one first.
    private const float FlickOut = 0.65f, FlickIn = 0.35f;

    private static readonly string[] ConfirmKeys = ["Enter", "KpEnter", "Space"];

    private readonly MenuFocus _focus = new();
    private readonly PauseScreen _pause = new();
    private readonly HashSet<int> _heldBack = new();
    private readonly HashSet<int> _fingersBefore = new();
    private readonly Action _resume;
    private readonly Action _quit;
    private readonly Predicate<(int Index, Vector2 Screen)> _isHeldBack;
    private bool _padWasConnected;
    private bool _flickArmed = true;
    private Button? _drawnFocus;

    public DesktopControls()
    {
        _resume = Resume;
        _quit = App.Quit;
        _isHeldBack = f => _heldBack.Contains(f.Index);
    }

    /// <summary>The pause screen is up.</summary>
    public bool Paused => _pause.IsOpen;

    /// <summary>The focus to draw this frame, or null.</summary>
    public Button? Focus => _drawnFocus;

    /// <summary>The focus itself (tests look at it).</summary>
    public MenuFocus MenuFocus => _focus;

    /// <summary>Acts on a frame of input before the game sees it, and leaves the frame's steering for the game.</summary>
    /// <param name="realDelta">Real seconds the frame covers (the pause screen animates on them).</param>
    /// <param name="toggleFullscreen">Switches the window between fullscreen and windowed.</param>
    public void Apply(Runtime rt, InputFrame frame, float realDelta, Action toggleFullscreen)
    {
        frame.Steer = Vector2.Zero;
        WatchFingers(frame);

        if (_padWasConnected && !frame.PadConnected && !Paused && InPlay())
        {
            rt.Log.Write(LogLevel.Info, "Gamepad: disconnected during play; the game is paused");
            Pause(rt, showFocus: false);
        }

        _padWasConnected = frame.PadConnected;

        bool alt = frame.HeldKeys.Contains("LeftAlt") || frame.HeldKeys.Contains("RightAlt");
        bool enter = frame.Pressed("Enter") || frame.Pressed("KpEnter");
        if (frame.Pressed("F11") || (alt && enter)) toggleFullscreen();

        bool start = frame.PadPressed.Contains(PadButton.Start);
        if (frame.Pressed("Escape") || start) Back(rt, mayPause: true);
        else if (frame.PadPressed.Contains(PadButton.B)) Back(rt, mayPause: false);

        _focus.Excluded = !Paused && InPlay() ? Menu_Score_Manager.MenuManager?.Home_btn : null;
        bool confirm = !alt && (Confirmed(frame) || frame.PadPressed.Contains(PadButton.A));
        var arrow = Arrow(frame);
        var push = Push(frame);

        // Only look at what the screen holds when something asks: it walks every button.
        bool menu = false;
        if (Paused || confirm || arrow is not null || push != Vector2.Zero || _focus.Visible)
            menu = Paused || _focus.Candidates().Count > 0;

        if (menu)
        {
            if (arrow is { } a) _focus.Move(a);
            if (confirm) _focus.Press();
        }
        else if (!Paused)
        {
            frame.Steer = push;
        }

        // The pause screen fades in from nothing: it is animated before the focus looks for its buttons.
        _pause.Animate(realDelta);
        _drawnFocus = _focus.Visible && (menu || Paused) ? _focus.Current() : null;
    }

    /// <summary>Opens the pause screen: game time stops and the game hears of it as of a lost focus (the host reports it).</summary>
    public void Pause(Runtime rt, bool showFocus)
    {
        if (Paused) return;
        _pause.Open(_resume, _quit);
        rt.GameTimeStopped = true;
        _heldBack.Clear();
        foreach (var f in _fingersBefore) _heldBack.Add(f);
        if (showFocus) _focus.ShowOn(_pause.ResumeButton);
        else _focus.ShowOn(null);
    }

    /// <summary>Closes the pause screen; the game's time goes on.</summary>
    public void Resume()
    {
        if (!Paused) return;
        _pause.Close();
        if (Runtime.HasCurrent) Runtime.Current.GameTimeStopped = false;
    }

    /// <summary>
    /// Play is on: the hole takes input and moves, and the level is not decided. Only then does
    /// Escape pause; in the menus there is nothing to pause.
    /// </summary>
    public static bool InPlay()
    {
        var eat = EatTheBoxes.eatTheBoxes;
        if (!eat.IsLive() || !eat!.Starttoeat || GlideTouch.Active is null) return false;
        var counter = deactive_boxes.DeactiveBoxes;
        return !(counter.IsLive() && (counter!.win || counter.lose));
    }

    /// <summary>Escape, Start or B: resume; else close the shop, else close the options; else (Escape, Start) pause play.</summary>
    private void Back(Runtime rt, bool mayPause)
    {
        if (Paused)
        {
            Resume();
            return;
        }

        var menus = Menu_Score_Manager.MenuManager;
        if (menus.IsLive())
        {
            if (menus!.Skins_img.IsLive() && menus.Skins_img!.GetComponent<CanvasGroup>() is { } shop && shop.ReceivesInput && shop.alpha > 0)
            {
                menus.close_Skins();
                return;
            }

            if (!menus.OptionsClosed)
            {
                menus.Options();
                return;
            }
        }

        if (mayPause && InPlay()) Pause(rt, showFocus: true);
    }

    /// <summary>Keeps the fingers held back while paused out of the frame, and hides the focus when a finger goes down.</summary>
    private void WatchFingers(InputFrame frame)
    {
        bool newFinger = false;
        foreach (var (index, _) in frame.Fingers) newFinger |= !_fingersBefore.Contains(index);
        _fingersBefore.Clear();
        foreach (var (index, _) in frame.Fingers) _fingersBefore.Add(index);
        if (newFinger) _focus.Hide();

        if (_heldBack.Count == 0) return;
        _heldBack.IntersectWith(_fingersBefore);
        if (Paused) frame.Fingers.RemoveAll(_isHeldBack);
        else _heldBack.Clear();
    }

    private static bool Confirmed(InputFrame frame)
    {
        foreach (var key in ConfirmKeys)
        {
            if (frame.Pressed(key)) return true;
        }

        return false;
    }

    /// <summary>A press of an arrow, WASD or the d-pad, or a flick of the stick: a direction on the canvas (y up), else null.</summary>
    private Vector2? Arrow(InputFrame frame)
    {
        if (frame.Pressed("Up") || frame.Pressed("W") || frame.PadPressed.Contains(PadButton.Up)) return Vector2.UnitY;
        if (frame.Pressed("Down") || frame.Pressed("S") || frame.PadPressed.Contains(PadButton.Down)) return -Vector2.UnitY;
        if (frame.Pressed("Left") || frame.Pressed("A") || frame.PadPressed.Contains(PadButton.Left)) return -Vector2.UnitX;
        if (frame.Pressed("Right") || frame.Pressed("D") || frame.PadPressed.Contains(PadButton.Right)) return Vector2.UnitX;

        float tilt = frame.Stick.Length();
        if (!float.IsFinite(tilt) || tilt < FlickIn)
        {
            _flickArmed = true;
            return null;
        }

        if (!_flickArmed || tilt < FlickOut) return null;
        _flickArmed = false;
        var s = frame.Stick;
        return MathF.Abs(s.X) >= MathF.Abs(s.Y) ? new Vector2(MathF.Sign(s.X), 0) : new Vector2(0, MathF.Sign(s.Y));
    }

    /// <summary>
    /// The steering held this frame: keys and d-pad give a full push (diagonals as long as straight
    /// pushes), the stick its tilt past the dead zone; together at most a full push.
    /// </summary>
    public static Vector2 Push(InputFrame frame)
    {
        var held = frame.HeldKeys;
        var pad = frame.PadHeld;
        float x = (held.Contains("Right") || held.Contains("D") || pad.Contains(PadButton.Right) ? 1 : 0)
                - (held.Contains("Left") || held.Contains("A") || pad.Contains(PadButton.Left) ? 1 : 0);
        float y = (held.Contains("Up") || held.Contains("W") || pad.Contains(PadButton.Up) ? 1 : 0)
                - (held.Contains("Down") || held.Contains("S") || pad.Contains(PadButton.Down) ? 1 : 0);
        var keys = new Vector2(x, y);
        if (keys != Vector2.Zero) keys = Vector2.Normalize(keys);

        var push = keys + StickPush(frame.Stick);
        float length = push.Length();
        return length > 1f ? push / length : push;
    }

    /// <summary>The stick's tilt with the dead zone taken out: 0 inside it, rising to 1 at full tilt.</summary>
    public static Vector2 StickPush(Vector2 stick)
    {
        float tilt = stick.Length();
        if (!float.IsFinite(tilt) || tilt <= DeadZone) return Vector2.Zero;
        float share = Math.Min(1f, (tilt - DeadZone) / (1f - DeadZone));
        return stick / tilt * share;
    }
}
