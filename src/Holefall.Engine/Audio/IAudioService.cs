namespace Holefall.Engine;

/// <summary>
/// What the host plays sounds through. Registered with <c>Runtime.SetService&lt;IAudioService&gt;</c>;
/// without one every source is silent but still keeps time, so headless runs behave the same.
/// </summary>
public interface IAudioService
{
    /// <summary>Starts the source's clip from its beginning at the source's volume.</summary>
    void Play(AudioSource source);

    void Stop(AudioSource source);

    /// <summary>The volume of a source changed (it may be playing).</summary>
    void SetVolume(AudioSource source, float volume);

    /// <summary>The source is gone; free what was made for it.</summary>
    void Release(AudioSource source);
}
