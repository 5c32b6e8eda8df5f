using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Platform.Common;

/// <summary>One thing an SDK was handed (an event, a revenue record, a show...).</summary>
/// <param name="Time">Unscaled seconds since start.</param>
/// <param name="Kind">What it was: "event", "revenue", "show", "init"...</param>
/// <param name="Name">Its name where it has one (the event name).</param>
/// <param name="Data">Everything else, as written to the file.</param>
public sealed record SdkRecord(double Time, string Kind, string? Name, JsonObject Data);

/// <summary>
/// What one SDK was sent during this run: kept in memory for tests and appended as JSON lines to
/// "sdk/&lt;name&gt;.jsonl" under the data directory (buffered; flushed on pause, on quit and about once a second).
/// </summary>
/// <remarks>
/// A file past <see cref="MaxFileBytes"/> becomes "&lt;name&gt;.1.jsonl" (replacing the one before) and a new
/// file starts, so the records of a long-lived installation stay within twice that size per SDK.
/// </remarks>
public sealed class SdkJournal
{
    private static readonly RuntimeStatic<Dictionary<string, SdkJournal>?> Registry = new(null);
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly List<SdkRecord> _records = new();
    private readonly string? _path;
    private StreamWriter? _writer;
    private long _fileBytes = -1;
    private bool _writeFailed;
    private bool _closed;

    private SdkJournal(string name, string? dataDirectory, bool readOnly)
    {
        Name = name;
        if (dataDirectory is not null && !readOnly) _path = Path.Combine(dataDirectory, "sdk", name + ".jsonl");
    }

    public string Name { get; }

    /// <summary>Full path of the file, or null when the run has no data directory.</summary>
    public string? FilePath => _path;

    public IReadOnlyList<SdkRecord> Records => _records;

    /// <summary>Upper bound on the records kept in memory; the oldest quarter goes past it (the file keeps everything).</summary>
    public int Capacity { get; set; } = 50_000;

    /// <summary>Size at which the record file is set aside as "&lt;name&gt;.1.jsonl" and a new one begun.</summary>
    public long MaxFileBytes { get; set; } = 2 * 1024 * 1024;

    /// <summary>Path of the previous record file, kept once the current one outgrew <see cref="MaxFileBytes"/>.</summary>
    public string? PreviousFilePath => _path is null ? null : Path.ChangeExtension(_path, ".1.jsonl");

    /// <summary>The journal of an SDK in the current runtime.</summary>
    public static SdkJournal For(string name)
    {
        var all = Registry.Value;
        if (all is null)
        {
            all = new Dictionary<string, SdkJournal>(StringComparer.Ordinal);
            Registry.Value = all;
        }

        if (!all.TryGetValue(name, out var j))
        {
            var options = Runtime.Current.Options;
            j = new SdkJournal(name, options.DataDirectory, options.ReadOnlyData);
            all[name] = j;
            PlatformServices.Ensure();
        }

        return j;
    }

    /// <summary>Writes every journal's buffered lines to disk.</summary>
    public static void FlushAll()
    {
        if (!Runtime.HasCurrent || Registry.Value is not { } all) return;
        foreach (var j in all.Values) j.Flush();
    }

    internal static void CloseAll()
    {
        if (!Runtime.HasCurrent || Registry.Value is not { } all) return;
        foreach (var j in all.Values) j.Close();
    }

    /// <summary>Records one entry. Never throws for a disk fault: the entry stays in memory and the fault is logged once.</summary>
    public SdkRecord Add(string kind, string? name, JsonObject? data = null)
    {
        var rt = Runtime.Current;
        var record = new SdkRecord(rt.Clock.RealTime, kind, name, data ?? new JsonObject());
        if (_records.Count >= Capacity) _records.RemoveRange(0, Math.Max(1, Capacity / 4));
        _records.Add(record);
        if (_path is null || _writeFailed) return record;

        var line = new JsonObject
        {
            ["t"] = Math.Round(record.Time, 4),
            ["utc"] = rt.Clock.UtcNow.ToString("O"),
            ["kind"] = kind,
        };
        if (name is not null) line["name"] = name;
        foreach (var (k, v) in record.Data) line[k] = v?.DeepClone();
        try
        {
            var text = line.ToJsonString(JsonOptions);
            RollIfFull(Utf8.GetByteCount(text) + 1);
            // After quitting nothing flushes a buffer any more: what is still sent goes straight to disk.
            if (_closed) File.AppendAllText(_path, text + "\n", Utf8);
            else (_writer ??= Open(_path)).WriteLine(text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            rt.Log.Write(LogLevel.Error, $"[Platform] cannot write the {Name} record file: {e.Message}");
        }

        return record;
    }

    // Sets the file aside before a line that would take it past the limit.
    private void RollIfFull(int lineBytes)
    {
        if (_fileBytes < 0) _fileBytes = File.Exists(_path) ? new FileInfo(_path!).Length : 0;
        if (_fileBytes > 0 && _fileBytes + lineBytes > MaxFileBytes)
        {
            _writer?.Dispose();
            _writer = null;
            File.Move(_path!, PreviousFilePath!, overwrite: true);
            _fileBytes = 0;
        }

        _fileBytes += lineBytes;
    }

    /// <summary>Records of one kind, in order.</summary>
    public IEnumerable<SdkRecord> OfKind(string kind) => _records.Where(r => r.Kind == kind);

    internal void Flush()
    {
        try
        {
            _writer?.Flush();
        }
        catch (IOException)
        {
            // Kept in memory; the next flush tries again.
        }
    }

    private void Close()
    {
        _closed = true;
        Flush();
        _writer?.Dispose();
        _writer = null;
    }

    private static StreamWriter Open(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 16 * 1024);
        return new StreamWriter(stream, Utf8, 16 * 1024) { AutoFlush = false, NewLine = "\n" };
    }

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = false };
}
