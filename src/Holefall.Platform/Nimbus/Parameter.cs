using System.Globalization;

namespace Holefall.Platform.Nimbus;

/// <summary>One analytics parameter: a name with a text or a double value.</summary>
public sealed class Parameter
{
    public Parameter(string name, string value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        StringValue = value ?? "";
    }

    public Parameter(string name, double value)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        DoubleValue = value;
    }

    public string Name { get; }

    /// <summary>The text value, or null for a double parameter.</summary>
    public string? StringValue { get; }

    /// <summary>The double value, or null for a text parameter.</summary>
    public double? DoubleValue { get; }

    public bool IsDouble => DoubleValue is not null;

    public override string ToString() => $"{Name}={StringValue ?? DoubleValue!.Value.ToString("R", CultureInfo.InvariantCulture)}";
}
