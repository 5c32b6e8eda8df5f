using System.Diagnostics;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>No window: a virtual 540×960 screen ticked at a fixed 1/60 s, as fast as the machine goes.</summary>
internal sealed class HeadlessScreen : IHostScreen
{
    public const float Step = 1f / 60f;

    public int Width => 540;

    public int Height => 960;

    public bool CloseRequested => false;

    public bool WantsPause => false;

    public bool IsFullscreen => false;

    public int DrawCalls => 0;

    public DrawParts? LastDraw => null;

    public void ToggleFullscreen() { }

    public float NextDelta() => Step;

    public void ReadInput(InputFrame frame) { }

    public long Present(Runtime rt, string? screenshotPath, Button? focus) => Stopwatch.GetTimestamp();

    public void Dispose() { }
}
