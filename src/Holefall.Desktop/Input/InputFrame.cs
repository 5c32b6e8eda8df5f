using System.Numerics;

namespace Holefall.Desktop;

/// <summary>What the player (or a script) did in one frame: fingers down, keys pressed, focus changes.</summary>
public sealed class InputFrame
{
    /// <summary>Fingers touching the screen: index and position in screen pixels (origin bottom-left, y up).</summary>
    public List<(int Index, Vector2 Screen)> Fingers { get; } = new();

    /// <summary>Keys pressed this frame, by raylib key name without KEY_.</summary>
    public List<string> Keys { get; } = new();

    /// <summary>Set when this frame pauses (true) or resumes (false) the game.</summary>
    public bool? Pause { get; set; }

    public void Clear()
    {
        Fingers.Clear();
        Keys.Clear();
        Pause = null;
    }
}
