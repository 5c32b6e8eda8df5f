using System.Globalization;

namespace Holefall.Platform.Nimbus;

/// <summary>One remote-configuration value, as text, readable in several types.</summary>
public readonly struct ConfigValue
{
    internal ConfigValue(string? text, ValueSource source)
    {
        StringValue = text ?? "";
        Source = source;
    }

    public string StringValue { get; }

    public ValueSource Source { get; }

    /// <summary>True for "true", "1", "yes" or "on" (any case); false for anything else.</summary>
    public bool BooleanValue => TryParseBoolean(StringValue, out var b) && b;

    public double DoubleValue => double.TryParse(StringValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    public long LongValue => long.TryParse(StringValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var l) ? l : 0;

    /// <summary>Reads a boolean written as true/false, 1/0, yes/no or on/off, in any case.</summary>
    public static bool TryParseBoolean(string? text, out bool value)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "true" or "1" or "yes" or "on":
                value = true;
                return true;
            case "false" or "0" or "no" or "off":
                value = false;
                return true;
            default:
                value = false;
                return false;
        }
    }
}
