using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>Where a run is shown: the real window, or nothing at all (headless).</summary>
internal interface IHostScreen : IDisposable
{
    int Width { get; }

    int Height { get; }

    /// <summary>The window was asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>Minimised or lost focus: the game should pause.</summary>
    bool WantsPause { get; }

    /// <summary>Seconds the next frame covers (unscaled).</summary>
    float NextDelta();

    /// <summary>Reads the player's fingers and keys.</summary>
    void ReadInput(InputFrame frame);

    /// <summary>Draws the frame, writing it to a PNG first when a path is given; returns when the work (not the wait) ended.</summary>
    long Present(Runtime rt, string? screenshotPath);
}
