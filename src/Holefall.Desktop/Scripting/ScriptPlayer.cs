using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// Plays an input script into frames. Events fire on the first frame whose time reaches them.
/// A finger is held for at least one frame: a release in the frame it went down is moved to the
/// next one, because the game never sees a press that comes and goes inside a frame.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly IReadOnlyList<ScriptEvent> _events;
    private readonly Dictionary<int, Vector2> _held = new(); // canvas points: origin at the centre, y up
    private readonly HashSet<int> _downThisFrame = new();
    private readonly HashSet<int> _releaseNextFrame = new();
    private readonly HashSet<int> _releasedThisFrame = new();
    private readonly HashSet<string> _heldKeys = new(StringComparer.OrdinalIgnoreCase);
    private bool _padConnected;
    private Vector2 _stick;
    private int _next;

    public ScriptPlayer(IReadOnlyList<ScriptEvent> events) => _events = events;

    /// <summary>True when every event has fired and no finger or key is held.</summary>
    public bool Finished => _next >= _events.Count && _held.Count == 0 && _heldKeys.Count == 0;

    /// <summary>
    /// Fills a frame with what the script does by <paramref name="time"/> (unscaled seconds since
    /// the start, at the end of the frame about to run).
    /// </summary>
    /// <param name="findButton">Canvas point of the centre of the active button on the named object, or null.</param>
    /// <param name="toScreen">Canvas point to screen pixels.</param>
    public void Fill(InputFrame frame, double time, Func<string, Vector2?> findButton, Func<Vector2, Vector2> toScreen, Action<string> reportError)
    {
        _downThisFrame.Clear();
        _releasedThisFrame.Clear();
        foreach (var f in _releaseNextFrame)
        {
            _held.Remove(f);
            _releasedThisFrame.Add(f);
        }

        _releaseNextFrame.Clear();

        // Half a microsecond of slack: frame times are sums of 1/60 and land just short of round times.
        while (_next < _events.Count && _events[_next].Time <= time + 5e-7)
        {
            var e = _events[_next];
            // A finger lifted in this frame must stay up for the frame, or the game would see it never lift.
            if (e.Action == ScriptAction.Down && _releasedThisFrame.Contains(e.Finger)) break;
            _next++;
            switch (e.Action)
            {
                case ScriptAction.Down:
                    _held[e.Finger] = FromReference(e.Position);
                    _downThisFrame.Add(e.Finger);
                    break;
                case ScriptAction.Move:
                    if (_held.ContainsKey(e.Finger)) _held[e.Finger] = FromReference(e.Position);
                    break;
                case ScriptAction.Up:
                    if (_downThisFrame.Contains(e.Finger)) _releaseNextFrame.Add(e.Finger);
                    else if (_held.Remove(e.Finger)) _releasedThisFrame.Add(e.Finger);
                    break;
                case ScriptAction.Press:
                    if (findButton(e.Name!) is { } centre)
                    {
                        int finger = FreeFinger();
                        _held[finger] = centre;
                        _downThisFrame.Add(finger);
                        _releaseNextFrame.Add(finger);
                    }
                    else
                    {
                        reportError($"Input script line {e.Line}: no active button on an object named '{e.Name}'");
                    }

                    break;
                case ScriptAction.Key:
                    // A tap: pressed, and down for this one frame.
                    frame.Keys.Add(e.Name!);
                    frame.HeldKeys.Add(e.Name!);
                    break;
                case ScriptAction.KeyDown:
                    if (_heldKeys.Add(e.Name!)) frame.Keys.Add(e.Name!);
                    break;
                case ScriptAction.KeyUp:
                    _heldKeys.Remove(e.Name!);
                    break;
                case ScriptAction.Stick:
                    // The first stick line plugs in a virtual gamepad; it stays connected.
                    _padConnected = true;
                    _stick = e.Stick;
                    break;
                case ScriptAction.Pause:
                    frame.Pause = true;
                    break;
                case ScriptAction.Resume:
                    frame.Pause = false;
                    break;
            }
        }

        foreach (var (finger, point) in _held) frame.Fingers.Add((finger, toScreen(point)));
        foreach (var key in _heldKeys) frame.HeldKeys.Add(key);
        frame.PadConnected |= _padConnected;
        if (_padConnected) frame.Stick = _stick;
    }

    /// <summary>Reference pixels (1080×1920, origin top-left, y down) to a canvas point (origin centre, y up).</summary>
    public static Vector2 FromReference(Vector2 reference) =>
        new(reference.X - (Canvas.ReferenceWidth / 2), (Canvas.ReferenceHeight / 2) - reference.Y);

    private int FreeFinger()
    {
        int f = 0;
        while (_held.ContainsKey(f) || _releasedThisFrame.Contains(f)) f++;
        return f;
    }
}
