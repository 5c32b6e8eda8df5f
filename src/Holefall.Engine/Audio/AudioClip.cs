using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holefall.Engine;

/// <summary>The shape of one period of a generated sound.</summary>
public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>How a tone's pitch moves from its start frequency to its end frequency.</summary>
public enum Sweep
{
    /// <summary>Evenly in hertz.</summary>
    Linear,

    /// <summary>Evenly in pitch (musical steps): sounds natural for falls and rises.</summary>
    Exp,
}

/// <summary>
/// One voice of a generated sound: a waveform (with optional overtones) at a frequency that may
/// sweep, starting some seconds in, shaped by attack, decay to a sustain level, and release, and
/// optionally filtered (noise through a low-pass is a thud; through a high-pass a hiss).
/// </summary>
public sealed class AudioLayer
{
    public Waveform wave = Waveform.Sine;

    /// <summary>Start frequency in hertz (for noise: how often the noise takes a new value, a rough pitch; 0, the default for noise in a description, every sample).</summary>
    public float frequency = 440f;

    /// <summary>Frequency reached at the end (a sweep); 0 keeps <see cref="frequency"/>.</summary>
    public float endFrequency;

    public Sweep sweep = Sweep.Linear;

    /// <summary>Seconds after the clip's start at which this layer begins.</summary>
    public float start;

    /// <summary>Length in seconds.</summary>
    public float duration = 0.2f;

    /// <summary>Seconds to rise from silence.</summary>
    public float attack = 0.005f;

    /// <summary>Seconds to fall from the peak to <see cref="sustain"/>.</summary>
    public float decay;

    /// <summary>Level held after the decay, 0 to 1 (1: no decay).</summary>
    public float sustain = 1f;

    /// <summary>Seconds to fall to silence at the end.</summary>
    public float release = 0.05f;

    /// <summary>Peak level, 0 to 1.</summary>
    public float gain = 0.8f;

    /// <summary>Overtone levels: entry k is the level of k+2 times the frequency (sine layers only).</summary>
    public float[] harmonics = [];

    /// <summary>Low-pass cut-off in hertz; 0 none.</summary>
    public float lowpass;

    /// <summary>High-pass cut-off in hertz; 0 none.</summary>
    public float highpass;

    /// <summary>Seconds after the clip's start at which this layer is silent again.</summary>
    public float End => Positive(start) + Positive(duration);

    internal static float Positive(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 10f) : 0f;
}

/// <summary>
/// A sound made from a short description rather than a recording. A simple clip is one tone
/// (the fields of <see cref="AudioLayer"/> at the top level); a richer one mixes
/// <see cref="layers"/>, each a tone, overtones or a noise burst with its own envelope and start.
/// In scene files a clip is either such a description (an object) or the name of one under
/// sounds/ ("swallow" reads sounds/swallow.json).
/// </summary>
[JsonConverter(typeof(AudioClipJsonConverter))]
public sealed class AudioClip
{
    public string name = "clip";

    public Waveform wave = Waveform.Sine;

    /// <summary>Start frequency in hertz.</summary>
    public float frequency = 440f;

    /// <summary>Frequency reached at the end (a sweep); 0 keeps <see cref="frequency"/>.</summary>
    public float endFrequency;

    /// <summary>Length in seconds (of the single tone; with layers, the clip lasts until its last layer ends).</summary>
    public float duration = 0.2f;

    /// <summary>Seconds to rise from silence at the start.</summary>
    public float attack = 0.005f;

    /// <summary>Seconds to fall to silence at the end.</summary>
    public float release = 0.05f;

    /// <summary>Peak level, 0 to 1 (with layers: the level of the whole mix).</summary>
    public float gain = 0.8f;

    /// <summary>Voices mixed together; empty plays the single tone the fields above describe.</summary>
    public List<AudioLayer> layers = new();

    /// <summary>Seconds the clip lasts.</summary>
    public float Length
    {
        get
        {
            if (layers.Count == 0) return AudioLayer.Positive(duration);
            float end = 0;
            foreach (var l in layers) end = Math.Max(end, l.End);
            return end;
        }
    }

    /// <summary>Renders the clip as mono samples in [-1, 1]; the same clip always gives the same samples.</summary>
    public float[] Render(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        var samples = new float[(int)(Length * sampleRate)];
        if (samples.Length == 0) return samples;

        if (layers.Count == 0)
        {
            // Noise in a single tone changes every sample, as it always has.
            var single = new AudioLayer { wave = wave, frequency = wave == Waveform.Noise ? 0f : frequency, endFrequency = endFrequency, duration = duration, attack = attack, release = release, gain = gain };
            Mix(single, samples, sampleRate, Seed(name));
            return samples;
        }

        uint seed = Seed(name);
        for (int i = 0; i < layers.Count; i++) Mix(layers[i], samples, sampleRate, seed + (uint)(i * 7919));
        float master = Math.Clamp(float.IsFinite(gain) ? gain : 0f, 0f, 1f);
        for (int i = 0; i < samples.Length; i++)
        {
            // A soft limit instead of a hard clip where layers pile up.
            float v = samples[i];
            samples[i] = master * (MathF.Abs(v) <= 0.8f ? v : MathF.Sign(v) * (0.8f + (0.2f * MathF.Tanh((MathF.Abs(v) - 0.8f) / 0.2f))));
        }

        return samples;
    }

    /// <summary>Text that is equal for two clips exactly when they sound the same (a cache key).</summary>
    public string Fingerprint() => JsonSerializer.Serialize(this);

    private static void Mix(AudioLayer l, float[] into, int sampleRate, uint noise)
    {
        int from = (int)(AudioLayer.Positive(l.start) * sampleRate);
        int n = Math.Min(into.Length - from, (int)(AudioLayer.Positive(l.duration) * sampleRate));
        if (n <= 0) return;
        float f0 = Math.Max(1f, Finite(l.frequency));
        float f1 = l.endFrequency > 0 && float.IsFinite(l.endFrequency) ? l.endFrequency : f0;
        float level = Math.Clamp(Finite(l.gain), 0f, 1f);
        float attack = Math.Max(1f, AudioLayer.Positive(l.attack) * sampleRate);
        float decay = AudioLayer.Positive(l.decay) * sampleRate;
        float sustain = Math.Clamp(float.IsFinite(l.sustain) ? l.sustain : 1f, 0f, 1f);
        float release = Math.Max(1f, AudioLayer.Positive(l.release) * sampleRate);
        float lowK = l.lowpass > 0 && float.IsFinite(l.lowpass) ? 1f - MathF.Exp(-MathF.Tau * l.lowpass / sampleRate) : 1f;
        float highK = l.highpass > 0 && float.IsFinite(l.highpass) ? 1f - MathF.Exp(-MathF.Tau * l.highpass / sampleRate) : 0f;
        var harmonics = l.harmonics ?? [];
        float norm = 1f;
        foreach (var h in harmonics) norm += MathF.Abs(Finite(h));

        double phase = 0;
        float held = 0, low = 0, slow = 0;
        if (noise == 0) noise = 1;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = l.sweep == Sweep.Exp ? f0 * MathF.Pow(f1 / f0, t) : f0 + ((f1 - f0) * t);
            double before = phase;
            phase += f / sampleRate;
            float p = (float)(phase - Math.Floor(phase));
            float s;
            switch (l.wave)
            {
                case Waveform.Square: s = p < 0.5f ? 1f : -1f; break;
                case Waveform.Triangle: s = 1f - (4f * MathF.Abs(p - 0.5f)); break;
                case Waveform.Saw: s = (2f * p) - 1f; break;
                case Waveform.Noise:
                    // A new random value each period of the frequency: lower frequencies rumble.
                    if (i == 0 || Math.Floor(phase) != Math.Floor(before) || l.frequency <= 0) held = NextNoise(ref noise);
                    s = held;
                    break;
                default:
                    s = MathF.Sin(p * MathF.Tau);
                    for (int k = 0; k < harmonics.Length; k++) s += Finite(harmonics[k]) * MathF.Sin((float)((phase * (k + 2)) % 1.0) * MathF.Tau);
                    s /= norm;
                    break;
            }

            low += (s - low) * lowK;
            s = low;
            if (highK > 0)
            {
                slow += (s - slow) * highK;
                s -= slow;
            }

            float env = i < attack ? Math.Min(1f, (i + 1) / attack)
                : decay > 0 && i < attack + decay ? 1f - ((1f - sustain) * ((i - attack) / decay))
                : sustain;
            env = Math.Min(env, (n - i) / release);
            into[from + i] += s * env * level;
        }
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    private static uint Seed(string text)
    {
        // FNV-1a: stable across runs, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h == 0 ? 1u : h;
    }

    private static float NextNoise(ref uint x)
    {
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }
}

/// <summary>Reads a clip from a description object or from the name of a description under sounds/.</summary>
internal sealed class AudioClipJsonConverter : JsonConverter<AudioClip>
{
    public override AudioClip? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType == JsonTokenType.String) return Named(reader.GetString()!);
        using var doc = JsonDocument.ParseValue(ref reader);
        return Describe(doc.RootElement, "sound description");
    }

    public override void Write(Utf8JsonWriter writer, AudioClip value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("name", value.name);
        writer.WriteString("wave", value.wave.ToString());
        writer.WriteNumber("frequency", value.frequency);
        writer.WriteNumber("endFrequency", value.endFrequency);
        writer.WriteNumber("duration", value.duration);
        writer.WriteNumber("attack", value.attack);
        writer.WriteNumber("release", value.release);
        writer.WriteNumber("gain", value.gain);
        if (value.layers.Count > 0)
        {
            writer.WriteStartArray("layers");
            foreach (var l in value.layers)
            {
                writer.WriteStartObject();
                writer.WriteString("wave", l.wave.ToString());
                writer.WriteNumber("frequency", l.frequency);
                writer.WriteNumber("endFrequency", l.endFrequency);
                writer.WriteString("sweep", l.sweep.ToString());
                writer.WriteNumber("start", l.start);
                writer.WriteNumber("duration", l.duration);
                writer.WriteNumber("attack", l.attack);
                writer.WriteNumber("decay", l.decay);
                writer.WriteNumber("sustain", l.sustain);
                writer.WriteNumber("release", l.release);
                writer.WriteNumber("gain", l.gain);
                writer.WriteNumber("lowpass", l.lowpass);
                writer.WriteNumber("highpass", l.highpass);
                writer.WriteStartArray("harmonics");
                foreach (var h in l.harmonics) writer.WriteNumberValue(h);
                writer.WriteEndArray();
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
        }

        writer.WriteEndObject();
    }

    private static AudioClip Named(string name)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..")) throw new ContentException($"sound '{name}': a sound name is a file name under sounds/, without folders");
        var relative = $"sounds/{name}.json";
        var text = Runtime.HasCurrent ? Runtime.Current.Content.ReadText(relative) : null;
        if (text is null) throw new ContentException($"sound '{name}' not found ({relative} under the content folder)");
        using var doc = JsonDocument.Parse(text);
        var clip = Describe(doc.RootElement, relative);
        if (!doc.RootElement.TryGetProperty("name", out _)) clip.name = name;
        return clip;
    }

    private static AudioClip Describe(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: a sound is a name or an object with wave, frequency, duration... or layers");
        var clip = new AudioClip();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "name": clip.name = p.Value.GetString() ?? clip.name; break;
                case "wave": clip.wave = WaveOf(p, where); break;
                case "frequency": clip.frequency = Number(p, where); break;
                case "endfrequency": clip.endFrequency = Number(p, where); break;
                case "duration": clip.duration = Number(p, where); break;
                case "attack": clip.attack = Number(p, where); break;
                case "release": clip.release = Number(p, where); break;
                case "gain": clip.gain = Number(p, where); break;
                case "layers":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: layers must be an array of tones");
                    int k = 0;
                    foreach (var l in p.Value.EnumerateArray()) clip.layers.Add(Layer(l, $"{where} layer {k++}"));
                    break;
                default: throw new ContentException($"{where}: unknown sound field '{p.Name}'");
            }
        }

        return clip;
    }

    private static AudioLayer Layer(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: a layer is an object with wave, frequency, duration...");
        var l = new AudioLayer();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "wave": l.wave = WaveOf(p, where); break;
                case "frequency": l.frequency = Number(p, where); break;
                case "endfrequency": l.endFrequency = Number(p, where); break;
                case "sweep":
                    if (!Enum.TryParse(p.Value.GetString(), ignoreCase: true, out l.sweep)) throw new ContentException($"{where}: sweep must be linear or exp");
                    break;
                case "start": l.start = Number(p, where); break;
                case "duration": l.duration = Number(p, where); break;
                case "attack": l.attack = Number(p, where); break;
                case "decay": l.decay = Number(p, where); break;
                case "sustain": l.sustain = Number(p, where); break;
                case "release": l.release = Number(p, where); break;
                case "gain": l.gain = Number(p, where); break;
                case "lowpass": l.lowpass = Number(p, where); break;
                case "highpass": l.highpass = Number(p, where); break;
                case "harmonics":
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new ContentException($"{where}: harmonics must be an array of levels");
                    l.harmonics = p.Value.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.Number && float.IsFinite(x.GetSingle()) ? x.GetSingle() : throw new ContentException($"{where}: harmonics must be numbers")).ToArray();
                    break;
                default: throw new ContentException($"{where}: unknown sound field '{p.Name}'");
            }
        }

        // Noise with no frequency of its own is white: a new value every sample.
        if (l.wave == Waveform.Noise && !e.TryGetProperty("frequency", out _)) l.frequency = 0;
        return l;
    }

    private static Waveform WaveOf(JsonProperty p, string where) =>
        p.Value.ValueKind == JsonValueKind.String && Enum.TryParse<Waveform>(p.Value.GetString(), ignoreCase: true, out var w) && !int.TryParse(p.Value.GetString(), out _)
            ? w
            : throw new ContentException($"{where}: wave must be one of {string.Join(", ", Enum.GetNames<Waveform>())}");

    private static float Number(JsonProperty p, string where) =>
        p.Value.ValueKind == JsonValueKind.Number && float.IsFinite(p.Value.GetSingle()) && p.Value.GetSingle() >= 0
            ? p.Value.GetSingle()
            : throw new ContentException($"{where}: {p.Name} must be a number of at least 0");
}
