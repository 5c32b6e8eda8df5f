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

/// <summary>
/// A sound made from a short description rather than a recording: a waveform at a frequency that
/// may sweep to another, shaped by an attack and a release. In scene files a clip is either such a
/// description (an object) or the name of one under sounds/ ("swallow" reads sounds/swallow.json).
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

    /// <summary>Length in seconds.</summary>
    public float duration = 0.2f;

    /// <summary>Seconds to rise from silence at the start.</summary>
    public float attack = 0.005f;

    /// <summary>Seconds to fall to silence at the end.</summary>
    public float release = 0.05f;

    /// <summary>Peak level, 0 to 1.</summary>
    public float gain = 0.8f;

    /// <summary>Renders the clip as mono samples in [-1, 1]; the same clip always gives the same samples.</summary>
    public float[] Render(int sampleRate)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "sample rate must be positive");
        float length = float.IsFinite(duration) ? Math.Clamp(duration, 0f, 10f) : 0f;
        int n = (int)(length * sampleRate);
        var samples = new float[n];
        if (n == 0) return samples;

        float f0 = Math.Max(1f, frequency);
        float f1 = endFrequency > 0 ? endFrequency : f0;
        float level = Math.Clamp(gain, 0f, 1f);
        float attackSamples = Math.Max(1f, attack * sampleRate);
        float releaseSamples = Math.Max(1f, release * sampleRate);
        uint noise = Seed(name);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            phase += (f0 + ((f1 - f0) * t)) / sampleRate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - (4f * MathF.Abs(p - 0.5f)),
                Waveform.Saw => (2f * p) - 1f,
                Waveform.Noise => NextNoise(ref noise),
                _ => MathF.Sin(p * MathF.Tau),
            };
            float env = Math.Min(1f, Math.Min((i + 1) / attackSamples, (n - i) / releaseSamples));
            samples[i] = s * env * level;
        }

        return samples;
    }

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
        writer.WriteEndObject();
    }

    private static AudioClip Named(string name)
    {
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
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where}: a sound is a name or an object with wave, frequency, duration...");
        var clip = new AudioClip();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name.ToLowerInvariant())
            {
                case "name": clip.name = p.Value.GetString() ?? clip.name; break;
                case "wave":
                    if (!Enum.TryParse<Waveform>(p.Value.GetString(), ignoreCase: true, out clip.wave))
                        throw new ContentException($"{where}: wave must be one of {string.Join(", ", Enum.GetNames<Waveform>())}");
                    break;
                case "frequency": clip.frequency = Number(p, where); break;
                case "endfrequency": clip.endFrequency = Number(p, where); break;
                case "duration": clip.duration = Number(p, where); break;
                case "attack": clip.attack = Number(p, where); break;
                case "release": clip.release = Number(p, where); break;
                case "gain": clip.gain = Number(p, where); break;
                default: throw new ContentException($"{where}: unknown sound field '{p.Name}'");
            }
        }

        return clip;
    }

    private static float Number(JsonProperty p, string where) =>
        p.Value.ValueKind == JsonValueKind.Number && float.IsFinite(p.Value.GetSingle()) && p.Value.GetSingle() >= 0
            ? p.Value.GetSingle()
            : throw new ContentException($"{where}: {p.Name} must be a number of at least 0");
}
