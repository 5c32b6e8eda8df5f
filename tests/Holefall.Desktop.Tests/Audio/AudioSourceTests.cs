/*
 * Checks when an audio source counts as playing, and what it tells the host's audio service.
 * Sources are made in code by a helper or loaded from a scene, and time moves only when a test
 * advances the runtime. The runtime field must exist before a source is created, since objects
 * belong to the current runtime. Playing state is kept with or without a service; a recording
 * service shows the calls a real one would get.
 */
using Holefall.Engine;

namespace Holefall.Desktop.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Writes each call down as one line of text, so a single comparison of the list checks the
    /// calls, their arguments and their order.
    /// </summary>
    private sealed class RecordingAudio : IAudioService
    {
        public List<string> Calls { get; } = new();

        public void Play(AudioSource source) => Calls.Add($"play {source.clip!.name} {source.volume}");

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void SetVolume(AudioSource source, float volume) => Calls.Add($"volume {volume}");

        public void Release(AudioSource source) => Calls.Add("release");
    }

    private static AudioSource Source(float duration = 0.5f, bool loop = false)
    {
        var s = new GameObject("sfx").AddComponent<AudioSource>();
        s.clip = new AudioClip { name = "pop", duration = duration };
        s.loop = loop;
        return s;
    }

    [Fact]
    public void Plays_for_the_clip_length_on_real_time_even_with_the_game_stopped()
    {
        var s = Source(duration: 0.5f);
        Time.timeScale = 0;
        s.Play();
        // 0.4 s is short of the 0.5 s clip; the next step brings the total to 0.6 s, past its end.
        // A source that followed scaled time would still be playing.
        _rt.Advance(0.4f);
        Assert.True(s.isPlaying);
        _rt.Advance(0.2f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_or_switched_off()
    {
        var s = Source(duration: 0.1f, loop: true);
        s.Play();
        // Twenty times the length of the clip, so only looping can keep it playing.
        _rt.Advance(2f);
        Assert.True(s.isPlaying);
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    /// <summary>
    /// NaN reads back as 0. A plain Math.Clamp would return NaN, so this row guards a case of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-0.4f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volume_is_kept_between_0_and_1(float set, float read)
    {
        var s = Source();
        s.volume = set;
        Assert.Equal(read, s.volume);
    }

    [Fact]
    public void Hands_plays_volumes_and_stops_to_the_host_and_is_silent_without_one()
    {
        // Played before a service is registered, so it leaves no line in the list checked at the
        // end.
        var silent = Source();
        silent.Play();
        Assert.True(silent.isPlaying);

        var audio = new RecordingAudio();
        _rt.SetService<IAudioService>(audio);
        var s = Source();
        s.volume = 0.3f; // not playing: nothing to tell
        s.Play();
        s.volume = 0f;   // playing on, silenced
        Assert.True(s.isPlaying);
        s.Stop();
        GameObject.Destroy(s.gameObject);
        // Runs a frame so that the destruction is carried through and its release recorded before
        // the list is compared.
        _rt.Frame();
        Assert.Equal(["play pop 0.3", "volume 0", "stop", "release"], audio.Calls);
    }

    [Fact]
    public void Play_on_awake_starts_when_the_object_comes_alive()
    {
        _rt.Content.AddScene("s", """
            { "objects": [ { "name": "music", "components": [
                { "type": "AudioSource", "playOnAwake": true, "loop": true,
                  "clip": { "name": "hum", "wave": "triangle", "frequency": 220, "duration": 1 } } ] } ] }
            """);
        Assert.True(_rt.LoadSceneNow("s"));
        var s = GameObject.Find("music")!.GetComponent<AudioSource>()!;
        Assert.True(s.isPlaying);
        Assert.Equal(Waveform.Triangle, s.clip!.wave);
    }
}
