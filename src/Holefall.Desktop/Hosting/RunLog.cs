using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// The run's log file: <c>logs/holefall-&lt;time&gt;.log</c> in the data folder, one a run, the newest
/// <see cref="KeptFiles"/> kept. It opens with the version, platform, command line and data folder,
/// and keeps the last <see cref="RecentCapacity"/> lines in memory for a crash report.
/// </summary>
/// <remarks>
/// Each line is flushed as it is written, so a run that dies leaves every line it logged. Lines may
/// come from any thread (a crash on a worker), so writing takes a lock.
/// </remarks>
public sealed class RunLog : IDisposable
{
    public const string Folder = "logs";
    public const string Prefix = "holefall-";
    public const string Extension = ".log";
    public const int KeptFiles = 10;
    public const int RecentCapacity = 200;

    private readonly object _lock = new();
    // The lines as given, formatted only for a crash report: writing a line allocates nothing.
    private readonly Queue<(string Text, double Time, bool Error, bool Plain)> _recent = new();
    private readonly char[] _stamp = new char[32];
    private StreamWriter? _writer;

    private RunLog(string? path, StreamWriter? writer)
    {
        FilePath = path;
        _writer = writer;
    }

    /// <summary>The file written, or null when the data folder took none (the lines are still kept in memory).</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Starts this run's log file in <paramref name="dataDirectory"/> and deletes the oldest beyond
    /// the kept number. A folder that cannot take it gives a log kept in memory only, and the reason.
    /// </summary>
    public static RunLog Open(string? dataDirectory, string version, IReadOnlyList<string> args, DateTime utcNow, out string? problem)
    {
        problem = null;
        RunLog log;
        if (dataDirectory is null)
        {
            log = new RunLog(null, null);
        }
        else
        {
            var folder = Path.Combine(dataDirectory, Folder);
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, FreeStampedName(folder, Prefix, Extension, utcNow) + Extension);
                var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read);
                log = new RunLog(path, new StreamWriter(stream, new UTF8Encoding(false)));
                Prune(folder, path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                log = new RunLog(null, null);
            }
        }

        foreach (var line in Header(version, args, dataDirectory, utcNow)) log.Write(line);
        return log;
    }

    /// <summary>The opening lines: version, platform, command line and data folder.</summary>
    public static IEnumerable<string> Header(string version, IReadOnlyList<string> args, string? dataDirectory, DateTime utcNow)
    {
        yield return $"Holefall {version}, started {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC";
        yield return $"Platform: {Platform()}";
        yield return "Command line: " + (args.Count == 0 ? "(none)" : string.Join(' ', args.Select(Quote)));
        yield return "Data folder: " + (dataDirectory ?? "(none)");
    }

    /// <summary>Operating system, processor and .NET runtime, on one line.</summary>
    public static string Platform() =>
        $"{RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}, {RuntimeInformation.ProcessArchitecture}), {RuntimeInformation.FrameworkDescription}";

    /// <summary>Writes a line of the game's log, with its game time.</summary>
    public void Write(LogLine line) => Add(line.Text, line.RealTime, line.Level == LogLevel.Error, plain: false);

    /// <summary>Writes one line as it is.</summary>
    public void Write(string text) => Add(text, 0, false, plain: true);

    private void Add(string text, double time, bool error, bool plain)
    {
        lock (_lock)
        {
            if (_recent.Count == RecentCapacity) _recent.Dequeue();
            _recent.Enqueue((text, time, error, plain));
            if (_writer is null) return;
            try
            {
                if (!plain)
                {
                    int n = Stamp(time, _stamp);
                    _writer.Write(_stamp, 0, n);
                    if (error) _writer.Write("[error] ");
                }

                _writer.WriteLine(text);
                _writer.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk stops the file, not the game; the lines stay in memory.
                _writer = null;
            }
        }
    }

    /// <summary>The last lines written, oldest first, as the file has them.</summary>
    public IReadOnlyList<string> Recent()
    {
        lock (_lock)
        {
            var stamp = new char[32];
            return _recent.Select(l => l.Plain ? l.Text : new string(stamp, 0, Stamp(l.Time, stamp)) + (l.Error ? "[error] " : "") + l.Text).ToArray();
        }
    }

    /// <summary>The game time a line opens with: seconds to the millisecond, right-aligned in nine, and a space.</summary>
    private static int Stamp(double time, char[] into)
    {
        Span<char> digits = stackalloc char[24];
        if (!time.TryFormat(digits, out int n, "0.000", CultureInfo.InvariantCulture)) n = 0;
        int pad = Math.Max(0, 9 - n);
        into.AsSpan(0, pad).Fill(' ');
        digits[..n].CopyTo(into.AsSpan(pad));
        into[pad + n] = ' ';
        return pad + n + 1;
    }

    public void Dispose()
    {
        lock (_lock)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // Nothing more can be kept.
            }

            _writer = null;
        }
    }

    /// <summary>
    /// <paramref name="prefix"/> and the time, sortable by name, without the extension; a second file in the
    /// same second gets a suffix instead of sharing a name with one in <paramref name="folder"/>.
    /// </summary>
    internal static string FreeStampedName(string folder, string prefix, string extension, DateTime utcNow)
    {
        var stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var name = prefix + stamp;
        for (int n = 2; File.Exists(Path.Combine(folder, name + extension)); n++) name = $"{prefix}{stamp}-{n}";
        return name;
    }

    /// <summary>Deletes the oldest logs so that the newest <see cref="KeptFiles"/> remain (this run's among them).</summary>
    internal static void Prune(string folder, string current)
    {
        var logs = Directory.GetFiles(folder, Prefix + "*" + Extension)
            .Where(p => !string.Equals(p, current, StringComparison.Ordinal))
            .OrderByDescending(p => File.GetLastWriteTimeUtc(p))
            .ThenByDescending(p => Path.GetFileName(p), StringComparer.Ordinal)
            .Skip(KeptFiles - 1);
        foreach (var old in logs)
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Another run may still hold it open (Windows); it goes next time.
            }
        }
    }

    private static string Quote(string arg) => arg.Length > 0 && !arg.Any(char.IsWhiteSpace) && !arg.Contains('"') ? arg : "\"" + arg.Replace("\"", "\\\"") + "\"";
}
