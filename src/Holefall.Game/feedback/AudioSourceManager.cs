using System.Collections;
using Holefall.Engine;
using Utility;

namespace Holefall.Game.Feedback;

/// <summary>The service that plays the game's sound effects by index and turns requests into short vibrations.</summary>
public class AudioSourceManager : Singleton<AudioSourceManager>
{
    public AudioSource?[] AS = new AudioSource?[3];
    public bool isVibration;
    public bool VibrationStop = true;
    public GameObject? Saund;

    /// <summary>Sets every source's volume from the stored sound switch.</summary>
    public void SetSound()
    {
    }

    /// <summary>Plays source <paramref name="number"/> from the start of its clip.</summary>
    public void PlayClip(int number)
    {
    }

    /// <summary>A vibration request; a positive time may override the cool-down.</summary>
    public void Vibrations(float time)
    {
    }

    public IEnumerator VibrationTime(float time)
    {
        yield break;
    }

    public IEnumerator VibrationTimes(float time)
    {
        yield break;
    }
}
