namespace Holefall.Platform.Env;

/// <summary>
/// Reads the build's environment file: one NAME=value per line; blank lines, lines starting with
/// "#" and lines without "=" are skipped; names and values are trimmed, and values lose quotes
/// (" or ') at either end.
/// </summary>
public sealed class EnvFile
{
    private readonly Dictionary<string, string> _values;

    private EnvFile(Dictionary<string, string> values) => _values = values;

    /// <summary>An environment with no variables.</summary>
    public static EnvFile Empty { get; } = new(new Dictionary<string, string>(StringComparer.Ordinal));

    public IReadOnlyDictionary<string, string> Values => _values;

    public static EnvFile Parse(string? text)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (string.IsNullOrWhiteSpace(text)) return new EnvFile(values);
        foreach (var raw in text.Trim().Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (string.IsNullOrWhiteSpace(line) || line.StartsWith('#')) continue;
            int eq = line.IndexOf('=');
            if (eq < 0) continue;
            var name = line[..eq].Trim();
            if (name.Length == 0) continue;
            var value = line[(eq + 1)..].Trim().Trim('"', '\'');
            // Each name occurs once; should a file repeat one, the first stands.
            values.TryAdd(name, value);
        }

        return new EnvFile(values);
    }

    /// <summary>True when the variable is present and reads as true or false (any capitals).</summary>
    public bool TryParseEnvironmentVariable(string name, out bool value)
    {
        value = false;
        return _values.TryGetValue(name, out var s) && bool.TryParse(s, out value);
    }

    /// <summary>True when the variable is present; the value is its text.</summary>
    public bool TryParseEnvironmentVariable(string name, out string value)
    {
        if (_values.TryGetValue(name, out var s))
        {
            value = s;
            return true;
        }

        value = "";
        return false;
    }
}
