using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Holefall.Desktop;

public enum ScriptAction
{
    Down,
    Move,
    Up,
    Press,
    Key,
    KeyDown,
    KeyUp,
    Stick,
    Pause,
    Resume,
}

/// <summary>
/// One line of an input script. <see cref="Position"/> is in the 1080×1920 reference space with the
/// origin at the top left; <see cref="Name"/> is the button's object name or the key name;
/// <see cref="Stick"/> is the gamepad stick's x (right) and y (up), each -1 to 1.
/// </summary>
public sealed record ScriptEvent(int Line, double Time, ScriptAction Action, int Finger = 0, Vector2 Position = default, string? Name = null, Vector2 Stick = default);

/// <summary>A script line that cannot be used; the message names the file, the line and the problem.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>
/// Reads input scripts: one event per line, "TIME ACTION ARGS", "#" starts a comment. Actions:
/// down[#F] X Y, move[#F] X Y, up[#F], press NAME, key NAME, keydown NAME, keyup NAME, stick X Y,
/// pause, resume.
/// </summary>
public static class InputScript
{
    public const int MaxFingers = 10;

    public static IReadOnlyList<ScriptEvent> Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScriptException($"input script {path}: cannot read it ({e.Message})");
        }

        return Parse(text, path);
    }

    /// <summary>Parses a whole script; events come back ordered by time (lines with equal times keep their order).</summary>
    public static IReadOnlyList<ScriptEvent> Parse(string text, string source = "input script")
    {
        var events = new List<ScriptEvent>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var ev = ParseLine(lines[i], i + 1, source);
            if (ev is not null) events.Add(ev);
        }

        // A stable sort: OrderBy keeps the file's order for equal times.
        return events.OrderBy(e => e.Time).ToList();
    }

    /// <summary>One line; null for a blank or comment line.</summary>
    public static ScriptEvent? ParseLine(string raw, int lineNumber, string source = "input script")
    {
        var line = raw;
        int hash = line.IndexOf('#');
        // "down#1" uses '#' too: a comment starts only at a '#' that begins a word.
        while (hash >= 0 && hash > 0 && !char.IsWhiteSpace(line[hash - 1])) hash = line.IndexOf('#', hash + 1);
        if (hash >= 0) line = line[..hash];
        var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;

        ScriptException Bad(string problem) => new($"{source} line {lineNumber}: {problem}: '{raw.Trim()}'");

        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double time) || !double.IsFinite(time) || time < 0)
            throw Bad("the line must start with a time in seconds (0 or more)");
        if (parts.Length < 2) throw Bad("an action must follow the time (down, move, up, press, key, keydown, keyup, stick, pause, resume)");

        var (verb, finger) = SplitFinger(parts[1], Bad);
        var args = parts.AsSpan(2);
        switch (verb)
        {
            case "down":
            case "move":
                {
                    if (args.Length != 2) throw Bad($"{verb} takes a position: {verb} X Y");
                    var pos = new Vector2(Coordinate(args[0], Bad), Coordinate(args[1], Bad));
                    return new ScriptEvent(lineNumber, time, verb == "down" ? ScriptAction.Down : ScriptAction.Move, finger, pos);
                }

            case "up":
                if (args.Length != 0) throw Bad("up takes no arguments");
                return new ScriptEvent(lineNumber, time, ScriptAction.Up, finger);
            case "press":
                NoFinger(parts[1], Bad);
                if (args.Length != 1) throw Bad("press takes the name of the button's object: press NAME");
                return new ScriptEvent(lineNumber, time, ScriptAction.Press, Name: args[0]);
            case "key":
                NoFinger(parts[1], Bad);
                if (args.Length != 1) throw Bad("key takes one key name: key Escape");
                if (!TryKeyName(args[0], out var key)) throw Bad($"unknown key '{args[0]}' (raylib key names without KEY_, such as Escape, Space, Enter, A)");
                return new ScriptEvent(lineNumber, time, ScriptAction.Key, Name: key);
            case "keydown":
            case "keyup":
                {
                    NoFinger(parts[1], Bad);
                    if (args.Length != 1) throw Bad($"{verb} takes one key name: {verb} Right");
                    if (!TryKeyName(args[0], out var held)) throw Bad($"unknown key '{args[0]}' (raylib key names without KEY_, such as Right, W, LeftAlt)");
                    return new ScriptEvent(lineNumber, time, verb == "keydown" ? ScriptAction.KeyDown : ScriptAction.KeyUp, Name: held);
                }

            case "stick":
                {
                    NoFinger(parts[1], Bad);
                    if (args.Length != 2) throw Bad("stick takes the stick's x and y, each -1 to 1 (y up): stick 1 0");
                    return new ScriptEvent(lineNumber, time, ScriptAction.Stick, Stick: new Vector2(Tilt(args[0], Bad), Tilt(args[1], Bad)));
                }

            case "pause":
            case "resume":
                NoFinger(parts[1], Bad);
                if (args.Length != 0) throw Bad($"{verb} takes no arguments");
                return new ScriptEvent(lineNumber, time, verb == "pause" ? ScriptAction.Pause : ScriptAction.Resume);
            default:
                throw Bad($"unknown action '{parts[1]}' (down, move, up, press, key, keydown, keyup, stick, pause, resume)");
        }
    }

    /// <summary>The key's canonical name ("escape" gives "Escape").</summary>
    public static bool TryKeyName(string text, out string name)
    {
        name = "";
        if (text.Length == 0 || char.IsDigit(text[0]) || text[0] == '-' || text.Contains(',')) return false;
        if (!Enum.TryParse<KeyboardKey>(text, ignoreCase: true, out var key) || key == KeyboardKey.Null || !Enum.IsDefined(key)) return false;
        name = key.ToString();
        return true;
    }

    private static (string Verb, int Finger) SplitFinger(string word, Func<string, ScriptException> bad)
    {
        int hash = word.IndexOf('#');
        if (hash < 0) return (word.ToLowerInvariant(), 0);
        var verb = word[..hash].ToLowerInvariant();
        if (!int.TryParse(word.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || finger >= MaxFingers)
            throw bad($"a finger number after '#' must be 0 to {MaxFingers - 1}");
        return (verb, finger);
    }

    private static void NoFinger(string word, Func<string, ScriptException> bad)
    {
        if (word.Contains('#')) throw bad($"'{word[..word.IndexOf('#')]}' takes no finger number");
    }

    private static float Tilt(string text, Func<string, ScriptException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < -1f || v > 1f)
            throw bad($"'{text}' is not a stick position (-1 to 1)");
        return v;
    }

    private static float Coordinate(string text, Func<string, ScriptException> bad)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw bad($"'{text}' is not a position in reference pixels (1080 x 1920, origin top left)");
        return v;
    }
}
