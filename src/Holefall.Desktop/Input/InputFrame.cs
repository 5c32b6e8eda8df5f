using System.Numerics;

namespace Holefall.Desktop;

/// <summary>Gamepad buttons the game listens to (the first gamepad; A is the bottom face button).</summary>
public enum PadButton
{
    A,
    B,
    Start,
    Up,
    Down,
    Left,
    Right,
}

/// <summary>What the player (or a script) did in one frame: fingers down, keys and gamepad, focus changes.</summary>
public sealed class InputFrame
{
    /// <summary>Fingers touching the screen: index and position in screen pixels (origin bottom-left, y up).</summary>
    public List<(int Index, Vector2 Screen)> Fingers { get; } = new();

    /// <summary>Keys pressed this frame, by raylib key name without KEY_.</summary>
    public List<string> Keys { get; } = new();

    /// <summary>Keys held down this frame (a key pressed this frame is held too).</summary>
    public HashSet<string> HeldKeys { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A gamepad is connected.</summary>
    public bool PadConnected { get; set; }

    /// <summary>The gamepad's left stick, x right and y up, each -1 to 1, as read (no dead zone applied).</summary>
    public Vector2 Stick { get; set; }

    /// <summary>Gamepad buttons pressed this frame.</summary>
    public List<PadButton> PadPressed { get; } = new();

    /// <summary>Gamepad buttons held down this frame.</summary>
    public HashSet<PadButton> PadHeld { get; } = new();

    /// <summary>Steering for the game this frame (x right, y up, length at most 1); the host's controls fill it.</summary>
    public Vector2 Steer { get; set; }

    /// <summary>Set when this frame pauses (true) or resumes (false) the game.</summary>
    public bool? Pause { get; set; }

    /// <summary>True when the key was pressed this frame.</summary>
    public bool Pressed(string key)
    {
        foreach (var k in Keys)
        {
            if (string.Equals(k, key, StringComparison.OrdinalIgnoreCase)) return true;
        }

        return false;
    }

    public void Clear()
    {
        Fingers.Clear();
        Keys.Clear();
        HeldKeys.Clear();
        PadConnected = false;
        Stick = Vector2.Zero;
        PadPressed.Clear();
        PadHeld.Clear();
        Steer = Vector2.Zero;
        Pause = null;
    }
}
