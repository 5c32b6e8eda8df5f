namespace Holefall.Engine;

/// <summary>The device's vibration motor, as the host provides it.</summary>
public interface IVibrationService
{
    /// <summary>One short standard vibration.</summary>
    void Vibrate();
}

/// <summary>Asks the device to vibrate once; does nothing where the host has no motor.</summary>
public static class Vibration
{
    public static void Vibrate() => Runtime.Current.GetService<IVibrationService>()?.Vibrate();
}
