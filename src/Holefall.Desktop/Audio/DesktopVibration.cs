using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// A desktop has no vibration motor: each request nudges the picture a few pixels for a moment
/// instead, and is counted (the run report's "vibrations"), with one log line the first time.
/// </summary>
internal sealed class DesktopVibration(LogBook log, Func<double> realTime) : IVibrationService
{
    /// <summary>Seconds a nudge lasts after the last request.</summary>
    public const double NudgeSeconds = 0.15;

    /// <summary>Largest offset of the picture, in window pixels.</summary>
    public const float NudgePixels = 4f;

    private bool _told;
    private double _until = double.NegativeInfinity;
    private double _started;

    /// <summary>Requests since the run began.</summary>
    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        double now = realTime();
        if (now >= _until) _started = now;
        _until = now + NudgeSeconds;
        if (_told) return;
        _told = true;
        log.Write(LogLevel.Info, "Vibration: this device has no vibration motor; shown as a short nudge of the picture");
    }

    /// <summary>How far to shift the picture now (window pixels, y down); zero when no nudge is on.</summary>
    public Vector2 Offset(double now)
    {
        if (now >= _until) return Vector2.Zero;
        // A quick side-to-side buzz with a little vertical wobble, easing out as it ends.
        double t = now - _started;
        float fade = (float)Math.Clamp((_until - now) / NudgeSeconds, 0, 1);
        float k = NudgePixels * (0.4f + (0.6f * fade));
        return new Vector2(MathF.Round(k * MathF.Sin((float)(t * 2 * Math.PI * 28))), MathF.Round(0.5f * k * MathF.Sin((float)(t * 2 * Math.PI * 19))));
    }
}
