namespace Holefall.Engine;

/// <summary>
/// Plays one clip through the host's <see cref="IAudioService"/>. Playing is tracked on the
/// runtime's real-time clock, so <see cref="isPlaying"/> reads the same with or without a device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private bool _playing;
    private double _startedAt;

    public AudioClip? clip;

    public bool loop;

    /// <summary>Start playing when the source is first enabled.</summary>
    public bool playOnAwake;

    /// <summary>Volume, 0 to 1; values outside are clamped (below 0 is silence).</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_playing && Runtime.HasCurrent) Service?.SetVolume(this, _volume);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || clip is null) return false;
            if (loop) return true;
            return Runtime.Current.Clock.RealTime - _startedAt < clip.Length;
        }
    }

    private static IAudioService? Service => Runtime.Current.GetService<IAudioService>();

    /// <summary>Plays the clip from the start (restarting it when it is already playing).</summary>
    public void Play()
    {
        if (clip is null || !IsAlive) return;
        _playing = true;
        _startedAt = Runtime.Current.Clock.RealTime;
        Service?.Play(this);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Service?.Stop(this);
    }

    protected override void OnEnable()
    {
        if (playOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Service?.Release(this);
}
