/*
 * Checks how sound clips are read from content and rendered to samples. The first class renders
 * clips built in code and loads scenes that name a sound file or write the clip inline, the second
 * does the same for a clip made of layers, and the third renders the sounds of the game's own
 * content. Each creates a Runtime before the test body and disposes it afterwards; scenes are
 * added to that runtime, loaded, and their objects found through the static GameObject.Find.
 */
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Audio;

public sealed class AudioClipTests : IDisposable
{
    private readonly string _content = TestPaths.NewScratchDir("clips");
    private readonly Runtime _rt;

    public AudioClipTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "sounds"));
        File.WriteAllText(Path.Combine(_content, "sounds", "swallow.json"), """{ "wave": "sine", "frequency": 660, "endFrequency": 990, "duration": 0.25 }""");
        _rt = new Runtime(new RuntimeOptions { ContentRoot = _content, RethrowExceptions = true });
    }

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    [InlineData(Waveform.Noise)]
    public void Renders_the_clip_length_within_range_starting_and_ending_silent(Waveform wave)
    {
        var clip = new AudioClip { name = "t", wave = wave, frequency = 440, duration = 0.2f, gain = 1 };
        var samples = clip.Render(22050);
        // 0.2 seconds at 22050 samples a second make 4410 samples.
        Assert.Equal(4410, samples.Length);
        Assert.All(samples, s => Assert.InRange(s, -1f, 1f));
        Assert.True(MathF.Abs(samples[0]) < 0.01f && MathF.Abs(samples[^1]) < 0.01f, "the envelope must open and close on silence, or the clip clicks");
        // Without a lower bound on the peak, a clip of pure silence would pass the checks above.
        Assert.True(samples.Max(MathF.Abs) > 0.5f);
        // Rendering again must give the same samples. This matters for the noise row, whose random
        // values have to repeat from one call to the next.
        Assert.Equal(samples, clip.Render(22050));
    }

    /// <summary>
    /// NaN needs its own row because a comparison such as duration &lt;= 0 is false for it and
    /// would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    public void A_clip_without_a_length_renders_nothing(float duration)
    {
        Assert.Empty(new AudioClip { duration = duration }.Render(44100));
    }

    [Fact]
    public void A_clip_named_in_a_scene_is_read_from_sounds()
    {
        _rt.Content.AddScene("s", """{ "objects": [ { "name": "sfx", "components": [ { "type": "AudioSource", "clip": "swallow" } ] } ] }""");
        Assert.True(_rt.LoadSceneNow("s"));
        var clip = GameObject.Find("sfx")!.GetComponent<AudioSource>()!.clip!;
        // The sound file has no name member, so the expected name is that of the file, without its
        // extension.
        Assert.Equal(("swallow", 660f, 990f, 0.25f), (clip.name, clip.frequency, clip.endFrequency, clip.duration));
    }

    /// <summary>
    /// The first argument is pasted into the scene as raw JSON: a quoted string names a sound file,
    /// an object is a clip written inline.
    /// </summary>
    [Theory]
    [InlineData("\"missing\"", "sound 'missing' not found")]
    [InlineData("""{ "wave": "kazoo" }""", "wave must be one of")]
    [InlineData("""{ "duration": -1 }""", "duration must be a number of at least 0")]
    [InlineData("""{ "pitch": 2 }""", "unknown sound field 'pitch'")]
    public void A_bad_clip_is_a_clear_content_error(string clip, string message)
    {
        _rt.Content.AddScene("s", $$"""{ "objects": [ { "name": "sfx", "components": [ { "type": "AudioSource", "clip": {{clip}} } ] } ] }""");
        // Either outcome is accepted: the scene fails to load, or it loads without the object. The
        // log must name the cause in both.
        Assert.False(_rt.LoadSceneNow("s") && GameObject.Find("sfx") is not null);
        Assert.True(_rt.Log.ContainsPart(message), string.Join("\n", _rt.Log.Texts));
    }
}

public sealed class LayeredClipTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void Layers_start_at_their_times_mix_within_range_and_last_until_the_last_ends()
    {
        _rt.Content.AddScene("s", """
        { "objects": [ { "name": "sfx", "components": [ { "type": "AudioSource", "clip": { "name": "bomb", "gain": 1, "layers": [
            { "wave": "noise", "duration": 0.3, "lowpass": 800, "gain": 1, "decay": 0.2, "sustain": 0.2 },
            { "wave": "sine", "frequency": 220, "endFrequency": 55, "sweep": "exp", "start": 0.1, "duration": 0.4, "harmonics": [0.5, 0.25], "gain": 1 } ] } } ] } ] }
        """);
        Assert.True(_rt.LoadSceneNow("s"));
        var clip = GameObject.Find("sfx")!.GetComponent<AudioSource>()!.clip!;
        // The clip ends with its last layer: the tone starts at 0.1 and lasts 0.4, giving 0.5
        // seconds, while the noise is over at 0.3. At 10000 samples a second that is 5000 samples.
        Assert.Equal(0.5f, clip.Length, 4);
        var s = clip.Render(10000);
        Assert.Equal(5000, s.Length);
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // Only the noise before 0.1 s; after 0.3 s only the falling tone; silence closes it.
        float Peak(int from, int to) => s[from..to].Max(MathF.Abs);
        // Sample 1000 is 0.1 s, where the tone begins. The next range starts at 0.32 s, after the
        // noise has ended, and stops at 0.45 s, before the closing fade.
        Assert.True(Peak(0, 1000) > 0.05f);
        Assert.True(Peak(3200, 4500) > 0.2f);
        Assert.True(MathF.Abs(s[^1]) < 0.01f);
        Assert.Equal(s, clip.Render(10000));
        // Both clips are named bomb, so the fingerprint has to depend on more than the name.
        Assert.NotEqual(clip.Fingerprint(), new AudioClip { name = "bomb" }.Fingerprint());
    }
}

public sealed class ContentSoundTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { ContentRoot = TestPaths.Content, RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Gives one case per JSON file in the folder, so a sound added to the game is tested without a
    /// change here. It is static because xUnit reads the cases without an instance, hence the path
    /// from TestPaths rather than from the runtime.
    /// </summary>
    public static TheoryData<string> Sounds()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Path.Combine(TestPaths.Content, "sounds"), "*.json")) data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Sounds))]
    public void Every_game_sound_is_heard_without_clipping_and_opens_and_closes_on_silence(string name)
    {
        _rt.Content.AddScene("s", $$"""{ "objects": [ { "name": "sfx", "components": [ { "type": "AudioSource", "clip": "{{name}}" } ] } ] }""");
        Assert.True(_rt.LoadSceneNow("s"));
        var s = GameObject.Find("sfx")!.GetComponent<AudioSource>()!.clip!.Render(RaylibAudio.SampleRate);
        Assert.NotEmpty(s);
        float peak = s.Max(MathF.Abs);
        // The upper bound lies just under full scale, so a mix that was cut off at 1 fails; the
        // lower one rejects a sound too faint to hear.
        Assert.InRange(peak, 0.1f, 0.99f);
        // A clip that starts or stops on a loud sample clicks (and a loop clicks at every turn).
        Assert.True(MathF.Abs(s[0]) < 0.02f && MathF.Abs(s[^1]) < 0.02f, $"{name}: starts at {s[0]}, ends at {s[^1]}");
    }
}
