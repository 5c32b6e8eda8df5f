using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Holefall.Engine;
using Raylib_cs;

namespace Holefall.Desktop;

/// <summary>
/// Plays audio sources on the sound card. Each clip becomes a wave once; each source gets its own
/// sound from it, so two sources of one clip can overlap. Without an output device everything is
/// a no-op (raylib's sounds are then invalid, and aliasing an invalid sound crashes).
/// </summary>
internal sealed class RaylibAudio : IAudioService, IDisposable
{
    public const int SampleRate = 44100;

    // Keyed by what the clip sounds like: every level loads its own clip objects for the same sounds.
    private readonly Dictionary<string, Wave> _waves = new();
    private readonly Dictionary<AudioSource, (AudioClip Clip, Sound Sound)> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<AudioSource> _looping = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _scratch = new();

    public RaylibAudio(LogBook log)
    {
        // A machine without a sound card says so in one line of ours, not in a page of the sound libraries' own.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool quiet = QuietAlsa(true);
        Raylib.InitAudioDevice();
        if (quiet) QuietAlsa(false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) log.Write(LogLevel.Info, "Audio: no output device; playing silently");
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(IntPtr handler);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void IgnoreAlsaError(IntPtr file, int line, IntPtr function, int err, IntPtr format)
    {
    }

    /// <summary>Mutes (or restores) the ALSA library's own error printing while the device is opened; false where there is no ALSA.</summary>
    private static unsafe bool QuietAlsa(bool quiet)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> ignore = &IgnoreAlsaError;
            SetAlsaErrorHandler(quiet ? (IntPtr)ignore : IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return false;
        }
    }

    public bool Ready { get; }

    public void Play(AudioSource source)
    {
        if (!Ready || source.clip is null) return;
        var sound = SoundFor(source, source.clip);
        if (sound is not { } s) return;
        Raylib.SetSoundVolume(s, source.volume);
        Raylib.StopSound(s);
        Raylib.PlaySound(s);
        if (source.loop) _looping.Add(source);
        else _looping.Remove(source);
    }

    public void Stop(AudioSource source)
    {
        _looping.Remove(source);
        if (_sounds.TryGetValue(source, out var e)) Raylib.StopSound(e.Sound);
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (_sounds.TryGetValue(source, out var e)) Raylib.SetSoundVolume(e.Sound, volume);
    }

    public void Release(AudioSource source)
    {
        _looping.Remove(source);
        if (_sounds.Remove(source, out var e)) Raylib.UnloadSound(e.Sound);
    }

    /// <summary>Restarts looping sources whose sound ran out; called once a frame.</summary>
    public void Update()
    {
        if (_looping.Count == 0) return;
        _scratch.Clear();
        _scratch.AddRange(_looping);
        foreach (var src in _scratch)
        {
            if (!src.IsAlive || !src.isPlaying)
            {
                _looping.Remove(src);
                continue;
            }

            if (_sounds.TryGetValue(src, out var e) && !Raylib.IsSoundPlaying(e.Sound)) Raylib.PlaySound(e.Sound);
        }
    }

    private Sound? SoundFor(AudioSource source, AudioClip clip)
    {
        if (_sounds.TryGetValue(source, out var e))
        {
            if (ReferenceEquals(e.Clip, clip)) return e.Sound;
            Raylib.UnloadSound(e.Sound);
            _sounds.Remove(source);
        }

        var key = clip.Fingerprint();
        if (!_waves.TryGetValue(key, out var wave))
        {
            var bytes = WaveFile.FromSamples(clip.Render(SampleRate), SampleRate);
            wave = Raylib.LoadWaveFromMemory(".wav", bytes);
            _waves[key] = wave;
        }

        var sound = Raylib.LoadSoundFromWave(wave);
        if (!Raylib.IsSoundValid(sound)) return null;
        _sounds[source] = (clip, sound);
        return sound;
    }

    public void Dispose()
    {
        foreach (var (_, s) in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        foreach (var w in _waves.Values) Raylib.UnloadWave(w);
        _waves.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
