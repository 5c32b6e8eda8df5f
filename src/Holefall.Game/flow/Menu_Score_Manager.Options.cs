using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>The options panel with its sound and vibration switches.</summary>
public partial class Menu_Score_Manager
{
    /// <summary>A fresh install's first level start turns both switches on.</summary>
    private static void FirstLaunchSwitches()
    {
        if (Store.HasKey(StoredKeys.FirstLounch)) return;
        Store.SetInt(StoredKeys.FirstLounch, 1);
        Store.SetInt(StoredKeys.SoundMode, 1);
        Store.SetInt(StoredKeys.VibrationMode, 1);
    }

    private void ShowSwitches()
    {
        ShowSwitch(snd_btn_on, snd_btn_off, StoredValues.SoundOn);
        ShowSwitch(vib_btn_on, vib_btn_off, StoredValues.VibrationOn);
    }

    private static void ShowSwitch(Image? on, Image? off, bool isOn)
    {
        if (on.IsLive()) on!.enabled = isOn;
        if (off.IsLive()) off!.enabled = !isOn;
    }

    /// <summary>Options button: opens the panel when it is closed, closes it when it is open.</summary>
    public void Options()
    {
        PlayOptions(options_drop_down ? "Options" : "Options_rev");
        options_drop_down = !options_drop_down;
    }

    /// <summary>Sound switch: flips "snd_mode" and applies it at once.</summary>
    public void sound()
    {
        bool on = !StoredValues.SoundOn;
        ShowSwitch(snd_btn_on, snd_btn_off, on);
        Store.SetInt(StoredKeys.SoundMode, on ? 1 : 0);
        AudioSourceManager.GetInstance()?.SetSound();
    }

    /// <summary>Vibration switch: flips "vib_mode" (the sound service reads it before every vibration).</summary>
    public void Viberation()
    {
        bool on = !StoredValues.VibrationOn;
        ShowSwitch(vib_btn_on, vib_btn_off, on);
        Store.SetInt(StoredKeys.VibrationMode, on ? 1 : 0);
    }
}
