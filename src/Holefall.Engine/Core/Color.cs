/*
 * Holds a float colour with its text forms, a layer bit mask, and two field markers that carry no
 * behaviour of their own. Text becomes a colour in TryParse, which tries the built-in names, then
 * a table that maps further names to hex, and last the hex digits themselves. ToHex goes the other
 * way, so a colour written by it can be read back, to the nearest of 256 steps per channel.
 */
using System.Globalization;

namespace Holefall.Engine;

/// <summary>A colour with red, green, blue and alpha in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    /// <summary>
    /// A default Color has all four at 0, so it is transparent black; alpha becomes 1 only through
    /// the constructor's default argument. Nothing here limits the values to [0, 1] on assignment.
    /// </summary>
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    public static Color white => new(1, 1, 1);

    public static Color black => new(0, 0, 0);

    public static Color clear => new(0, 0, 0, 0);

    public static Color red => new(1, 0, 0);

    public static Color green => new(0, 1, 0);

    public static Color blue => new(0, 0, 1);

    public static Color yellow => new(1, 0.92f, 0.016f);

    public static Color cyan => new(0, 1, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathEx.Clamp01(t);
        return new Color(x.r + ((y.r - x.r) * t), x.g + ((y.g - x.g) * t), x.b + ((y.b - x.b) * t), x.a + ((y.a - x.a) * t));
    }

    /// <summary>
    /// Values must stay in "#RRGGBB" or "#RRGGBBAA" form, because TryParse swaps the name for its
    /// value and parses that as if the caller had written it.
    /// </summary>
    private static readonly Dictionary<string, string> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["orange"] = "#FFA500",
        ["purple"] = "#800080",
        ["magenta"] = "#FF00FF",
        ["fuchsia"] = "#FF00FF",
        ["aqua"] = "#00FFFF",
        ["lime"] = "#00FF00",
        ["grey"] = "#808080",
        ["gray"] = "#808080",
        ["silver"] = "#C0C0C0",
        ["brown"] = "#A52A2A",
        ["maroon"] = "#800000",
        ["navy"] = "#000080",
        ["darkblue"] = "#0000A0",
        ["lightblue"] = "#ADD8E6",
        ["olive"] = "#808000",
        ["teal"] = "#008080",
        ["pink"] = "#FFC0CB",
    };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name (white, black, red, green, blue, yellow, cyan, clear, orange, purple, magenta, …).</summary>
    public static bool TryParse(string text, out Color c)
    {
        // A failed parse returns false and leaves c white.
        c = white;
        var s = text.Trim();
        switch (s.ToLowerInvariant())
        {
            case "white": c = white; return true;
            case "black": c = black; return true;
            case "red": c = red; return true;
            case "green": c = green; return true;
            case "blue": c = blue; return true;
            case "yellow": c = yellow; return true;
            case "cyan": c = cyan; return true;
            case "clear": c = clear; return true;
        }

        // The rest of the usual rich-text colour names.
        if (Named.TryGetValue(s, out var hex)) s = hex;

        if (!s.StartsWith('#') || (s.Length != 7 && s.Length != 9)) return false;
        if (!uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits lack alpha, so they move up one byte and get FF: "orange" becomes FFA500,
        // then FFA500FF, which gives r 1, g 165/255 (about 0.647), b 0 and a 1.
        if (s.Length == 7) v = (v << 8) | 0xFF;
        c = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public readonly string ToHex() =>
        $"#{(int)MathF.Round(MathEx.Clamp01(r) * 255):X2}{(int)MathF.Round(MathEx.Clamp01(g) * 255):X2}{(int)MathF.Round(MathEx.Clamp01(b) * 255):X2}{(int)MathF.Round(MathEx.Clamp01(a) * 255):X2}";

    /// <summary>
    /// Compares the floats exactly, so two colours with the same ToHex text can still differ.
    /// </summary>
    public readonly bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    public override readonly string ToString() => ToHex();
}

/// <summary>A set of layers (bit n = layer n).</summary>
public struct LayerMask
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask All => new(~0);

    /// <summary>
    /// The range test comes first because C# uses only the low five bits of a shift count: 1
    /// &lt;&lt; 32 is 1, so layer 32 would answer for layer 0. Layer 31 is the sign bit, hence != 0
    /// and not &gt; 0.
    /// </summary>
    public readonly bool Contains(int layer) => layer is >= 0 and <= 31 && (value & (1 << layer)) != 0;

    /// <summary>
    /// Of(0, 3) gives 1 | 8 = 9; repeated layers change nothing, and no layers give 0, the empty
    /// set.
    /// </summary>
    public static LayerMask Of(params int[] layers) => new(layers.Aggregate(0, (m, l) => m | (1 << l)));

    public static implicit operator int(LayerMask m) => m.value;

    public static implicit operator LayerMask(int v) => new(v);
}

/// <summary>Marks a non-public field that scene files may set.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Marks a field as one instance's own working state (an effect's particles, an animator's bindings): a copy made by instantiating starts with its initial value.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute
{
}
