/*
 * Holds a random range of floats and its JSON form: the attribute on the struct sends
 * serialization through the converter, which checks and orders the bounds it reads, while the
 * constructors keep bounds as given.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Holefall.Engine;

/// <summary>A value picked at random between two bounds; in scene files one number or [min, max].</summary>
[JsonConverter(typeof(MinMaxJsonConverter))]
public readonly record struct MinMax(float Min, float Max)
{
    /// <summary>Always the same value.</summary>
    public MinMax(float value)
        : this(value, value)
    {
    }

    /// <summary>A uniformly random value in [Min, Max].</summary>
    public float Pick(RandomSource random) => Min == Max ? Min : random.Range(Min, Max);
}

internal sealed class MinMaxJsonConverter : JsonConverter<MinMax>
{
    public override MinMax Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number) return new MinMax(Finite(reader.GetSingle()));
        if (reader.TokenType == JsonTokenType.StartArray)
        {
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw Bad();
            float a = Finite(reader.GetSingle());
            reader.Read();
            if (reader.TokenType != JsonTokenType.Number) throw Bad();
            float b = Finite(reader.GetSingle());
            // Exactly two numbers are accepted: [1] already failed at the second number, [1, 2, 3]
            // fails here, and success leaves the reader on the closing bracket, where a converter
            // must stop.
            reader.Read();
            if (reader.TokenType != JsonTokenType.EndArray) throw Bad();
            // Reversed bounds are swapped, so [5, 2] gives Min 2 and Max 5.
            return a <= b ? new MinMax(a, b) : new MinMax(b, a);
        }

        throw Bad();
    }

    public override void Write(Utf8JsonWriter writer, MinMax value, JsonSerializerOptions options)
    {
        // Equal bounds also become an array: 3 is written back as [3, 3], which Read accepts.
        writer.WriteStartArray();
        writer.WriteNumberValue(value.Min);
        writer.WriteNumberValue(value.Max);
        writer.WriteEndArray();
    }

    /// <summary>
    /// Stops a number too large for a float, such as 1e39, from becoming an infinite bound.
    /// </summary>
    private static float Finite(float f) => float.IsFinite(f) ? f : throw new JsonException("number out of range");

    private static JsonException Bad() => new("expected a number or [min, max]");
}
