using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// Hands a frame of input to the runtime, the same way for the window, touch and scripts, and
/// clicks a button when a finger lifts over the button it went down on.
/// </summary>
public sealed class InputRouter
{
    private readonly Dictionary<int, Button?> _downOn = new();

    /// <summary>Reports the frame's fingers, keys and steering to the runtime, then delivers clicks.</summary>
    public void Apply(Runtime rt, InputFrame frame, float deltaTime)
    {
        var input = rt.Input;
        input.IsOverGui ??= UIInput.IsOverGui;
        input.BeginFrame();
        foreach (var key in frame.Keys) input.KeysPressed.Add(key);
        foreach (var (index, screen) in frame.Fingers) input.SetFinger(index, screen, deltaTime);
        input.Steer = frame.Steer;
        input.EndFrame();

        foreach (var f in input.Fingers)
        {
            if (f.Down)
            {
                _downOn[f.Index] = UIInput.ButtonAt(f.ScreenPosition);
            }
            else if (f.Up && _downOn.Remove(f.Index, out var pressed) && pressed.IsLive())
            {
                if (UIInput.ButtonAt(f.ScreenPosition) == pressed) pressed!.Click();
            }
        }
    }
}
