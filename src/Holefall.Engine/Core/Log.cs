namespace Holefall.Engine;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line of the runtime's log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text, double RealTime);

/// <summary>
/// The runtime's log: information and error lines, kept in memory (tests read them) and handed to
/// an optional sink (the desktop host writes them to the console).
/// </summary>
public sealed class LogBook
{
    private readonly List<LogLine> _lines = new();
    private readonly Func<double> _clock;

    internal LogBook(Func<double> clock) => _clock = clock;

    /// <summary>Every line written so far, oldest first.</summary>
    public IReadOnlyList<LogLine> Lines => _lines;

    /// <summary>Number of information lines.</summary>
    public int InfoCount { get; private set; }

    /// <summary>Number of error lines.</summary>
    public int ErrorCount { get; private set; }

    /// <summary>Called for every line as it is written.</summary>
    public Action<LogLine>? Sink { get; set; }

    /// <summary>Upper bound on the lines kept in memory; the oldest are dropped past it.</summary>
    public int Capacity { get; set; } = 20_000;

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _clock());
        if (level == LogLevel.Error) ErrorCount++;
        else InfoCount++;
        if (_lines.Count >= Capacity) _lines.RemoveRange(0, Capacity / 4);
        _lines.Add(line);
        Sink?.Invoke(line);
    }

    /// <summary>True when a line with exactly this text was written.</summary>
    public bool Contains(string text) => _lines.Exists(l => l.Text == text);

    /// <summary>True when a line containing this text was written.</summary>
    public bool ContainsPart(string part) => _lines.Exists(l => l.Text.Contains(part, StringComparison.Ordinal));

    /// <summary>The texts of every line, oldest first.</summary>
    public IEnumerable<string> Texts => _lines.Select(l => l.Text);
}

/// <summary>The game's debug log over the current runtime.</summary>
public static class Log
{
    public static void Info(string text) => Runtime.Current.Log.Write(LogLevel.Info, text);

    public static void Error(string text) => Runtime.Current.Log.Write(LogLevel.Error, text);
}
