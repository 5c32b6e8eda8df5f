using System.Numerics;

namespace Holefall.Engine;

/// <summary>One finger on the screen (the mouse counts as finger 0).</summary>
public sealed class Finger
{
    internal Finger(int index) => Index = index;

    public int Index { get; }

    /// <summary>Screen position in pixels, origin bottom-left, y up.</summary>
    public Vector2 ScreenPosition { get; internal set; }

    /// <summary>Screen position on the previous frame.</summary>
    public Vector2 LastScreenPosition { get; internal set; }

    /// <summary>Position when the finger went down.</summary>
    public Vector2 StartScreenPosition { get; internal set; }

    /// <summary>Movement since the previous frame, pixels.</summary>
    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>Touching the screen now.</summary>
    public bool Set { get; internal set; }

    /// <summary>Went down this frame.</summary>
    public bool Down { get; internal set; }

    /// <summary>Went up this frame.</summary>
    public bool Up { get; internal set; }

    /// <summary>Went down over a user-interface element that receives input.</summary>
    public bool StartedOverGui { get; internal set; }

    /// <summary>Seconds since the finger went down (unscaled).</summary>
    public float Age { get; internal set; }
}

/// <summary>
/// Fingers as the host reports them each frame. The host calls <see cref="BeginFrame"/>, then
/// <see cref="SetFinger"/> for every finger that is down, then <see cref="EndFrame"/>, before the
/// runtime's update.
/// </summary>
public sealed class FingerInput
{
    private readonly List<Finger> _fingers = new();
    private readonly HashSet<int> _seen = new();
    private readonly List<Finger> _active = new();

    public FingerInput() => Fingers = new ListView<Finger>(_active);

    /// <summary>Says whether a screen point is over a user-interface element that receives input; unset, the loaded canvases are asked.</summary>
    public Func<Vector2, bool>? IsOverGui { get; set; }

    /// <summary>Keys pressed this frame, by name (host input and scripts).</summary>
    public HashSet<string> KeysPressed { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Fingers touching the screen or released this frame; <c>foreach</c> over it does not allocate.</summary>
    public ListView<Finger> Fingers { get; }

    /// <summary>
    /// Steering asked for by keys or a gamepad stick this frame, as a direction on the screen
    /// (x right, y up) whose length, at most 1, is how far it is pushed; zero when nothing steers.
    /// The host sets it between <see cref="BeginFrame"/> and <see cref="EndFrame"/>.
    /// </summary>
    public Vector2 Steer
    {
        get => _steer;
        set => _steer = MathEx.IsFinite(value) ? (value.LengthSquared() > 1f ? Vector2.Normalize(value) : value) : Vector2.Zero;
    }

    private Vector2 _steer;

    public void BeginFrame()
    {
        _seen.Clear();
        KeysPressed.Clear();
        _steer = Vector2.Zero;
        // Fingers released last frame are gone now.
        _fingers.RemoveAll(f => f.Up);
        foreach (var f in _fingers)
        {
            f.Down = false;
            f.LastScreenPosition = f.ScreenPosition;
        }
    }

    /// <summary>Reports a finger that is down, at a screen position (pixels, origin bottom-left).</summary>
    public void SetFinger(int index, Vector2 screenPosition, float deltaTime = 0)
    {
        if (!MathEx.IsFinite(screenPosition)) return;
        _seen.Add(index);
        // A loop, not Find: a lambda over the index would be a new object for every finger every frame.
        Finger? f = null;
        foreach (var x in _fingers)
        {
            if (x.Index == index)
            {
                f = x;
                break;
            }
        }

        if (f is null)
        {
            f = new Finger(index)
            {
                ScreenPosition = screenPosition,
                LastScreenPosition = screenPosition,
                StartScreenPosition = screenPosition,
                Down = true,
                Set = true,
                StartedOverGui = IsOverGui is { } hit ? hit(screenPosition) : Runtime.HasCurrent && UIInput.IsOverGui(screenPosition),
            };
            _fingers.Add(f);
            return;
        }

        f.ScreenPosition = screenPosition;
        f.Age += deltaTime;
    }

    public void EndFrame()
    {
        foreach (var f in _fingers)
        {
            if (_seen.Contains(f.Index)) continue;
            f.Set = false;
            f.Up = true;
        }

        _active.Clear();
        _active.AddRange(_fingers);
    }
}
