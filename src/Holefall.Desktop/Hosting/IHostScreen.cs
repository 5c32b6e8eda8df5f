using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>Where a run is shown: the real window, or nothing at all (headless).</summary>
internal interface IHostScreen : IDisposable
{
    /// <summary>Width of the game's frame in pixels (inside the letterbox, when there is one).</summary>
    int Width { get; }

    /// <summary>Height of the game's frame in pixels.</summary>
    int Height { get; }

    /// <summary>Borderless fullscreen on the monitor the window is on.</summary>
    bool IsFullscreen { get; }

    /// <summary>The window was asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Minimised or lost focus: the game should pause.</summary>
    bool WantsPause { get; }

    /// <summary>Draw calls of the last frame's world and particle effects (the interface's own drawing is not counted); 0 without a window.</summary>
    int DrawCalls { get; }

    /// <summary>Where the last frame's drawing went; none without a window.</summary>
    DrawParts? LastDraw { get; }

    /// <summary>Seconds the next frame covers (unscaled).</summary>
    float NextDelta();

    /// <summary>Reads the player's fingers, keys and gamepad.</summary>
    void ReadInput(InputFrame frame);

    /// <summary>Switches between the window and borderless fullscreen.</summary>
    void ToggleFullscreen();

    /// <summary>
    /// Draws the frame, with the keyboard focus round <paramref name="focus"/> when there is one,
    /// writing it to a PNG first when a path is given; returns when the work (not the wait) ended.
    /// </summary>
    long Present(Runtime rt, string? screenshotPath, Button? focus);
}

/// <summary>
/// A frame's drawing in milliseconds: the world's calls, the edge smoothing's copy of the world to the
/// frame (where a software renderer is waited for until the world is drawn, since the copy reads it),
/// and the interface with the letterbox.
/// </summary>
internal readonly record struct DrawParts(double World, double Smoothing, double Interface);
