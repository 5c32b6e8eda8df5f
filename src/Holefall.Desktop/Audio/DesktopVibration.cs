using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>A desktop has no vibration motor: requests are ignored, with one log line the first time.</summary>
internal sealed class DesktopVibration(LogBook log) : IVibrationService
{
    private bool _told;

    public void Vibrate()
    {
        if (_told) return;
        _told = true;
        log.Write(LogLevel.Info, "Vibration: this device has no vibration motor; requests are ignored");
    }
}
