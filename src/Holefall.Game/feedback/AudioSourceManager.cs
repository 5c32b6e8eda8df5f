using System.Collections;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Utility;

namespace Holefall.Game.Feedback;

/// <summary>The service that plays the game's sound effects by index and turns requests into short vibrations.</summary>
/// <remarks>
/// Sources by index: 0 swallow, 1 bomb, 2 win; a fourth source, when there is one, lowers every
/// volume. A vibration request opens a 0.2 s burst in which every frame vibrates, then a 0.8 s
/// cool-down in which none does; both count real time, so a paused game still ends them.
/// </remarks>
public class AudioSourceManager : Singleton<AudioSourceManager>
{
    public AudioSource?[] AS = new AudioSource?[3];
    public bool isVibration;
    public bool VibrationStop = true;
    public GameObject? Saund;

    /// <summary>Seconds of real time a burst vibrates.</summary>
    public const float BurstSeconds = 0.2f;

    /// <summary>Seconds of real time after a burst in which nothing vibrates.</summary>
    public const float CoolDownSeconds = 0.8f;

    /// <summary>How much a fourth source lowers every volume.</summary>
    public const float FourthSourceCut = 0.4f;

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        isVibration = false;
        VibrationStop = true;
    }

    protected override void OnUpdate()
    {
        if (isVibration && VibrationStop) Vibration.Vibrate();
    }

    /// <summary>Sets every source's volume from the stored sound switch.</summary>
    public void SetSound()
    {
        // Any value but 0 is "on", as the options show it; an edited save cannot make it louder.
        float v = Store.GetInt(StoredKeys.SoundMode) != 0 ? 1f : 0f;
        if (AS.Length >= 4 && AS[3].IsLive()) v -= FourthSourceCut;
        foreach (var source in AS)
        {
            if (source.IsLive()) source!.volume = v;
        }
    }

    /// <summary>Plays source <paramref name="number"/> from the start of its clip.</summary>
    public void PlayClip(int number)
    {
        if (number < 0 || number >= AS.Length)
        {
            Log.Error($"[AudioSourceManager] no sound source {number} (the service has {AS.Length} slots)");
            return;
        }

        // An empty slot is silence: a service made on demand, outside the boot scene, has no sources.
        if (AS[number].IsLive()) AS[number]!.Play();
    }

    /// <summary>A vibration request; a positive time may override the cool-down.</summary>
    public void Vibrations(float time)
    {
        if (Store.GetInt(StoredKeys.VibrationMode) == 0) return;
        if (time > 0 || (time == 0 && VibrationStop)) StartRoutine(VibrationTime(time));
    }

    /// <summary>The burst.</summary>
    public IEnumerator VibrationTime(float time)
    {
        isVibration = true;
        yield return Wait.RealSeconds(BurstSeconds);
        isVibration = false;
        StartRoutine(VibrationTimes(time));
    }

    /// <summary>The cool-down after a burst.</summary>
    public IEnumerator VibrationTimes(float time)
    {
        VibrationStop = false;
        yield return Wait.RealSeconds(CoolDownSeconds);
        VibrationStop = true;
    }
}
