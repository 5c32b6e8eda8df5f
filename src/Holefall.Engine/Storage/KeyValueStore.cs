using System.Buffers;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// The persistent key-value store: integers and strings by key, kept in one JSON file in the data
/// directory. Writes are atomic (a new file is written and flushed to disk, then renamed over the
/// old one, which is kept as the last good copy), so a crash or kill never leaves a torn file.
/// </summary>
/// <remarks>
/// The frame hands the latest values to the runtime's <see cref="DiskWriter"/>, which writes them off
/// the main thread and skips snapshots that a newer one has overtaken, so a frame never waits for the
/// disk; pause and quit wait for the last write. A file with some unreadable values keeps every
/// readable key (the rest read as their defaults, each named in the log) and is kept as found beside
/// the store. No operation reports an error to the game: problems go to the log and the values stay
/// in memory.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    public const string BackupName = "store.json.bak";

    /// <summary>Prefix of the copies of damaged files; the newest <see cref="KeptDamagedCopies"/> are kept.</summary>
    public const string DamagedPrefix = "store.json.damaged-";

    public const int KeptDamagedCopies = 5;


    private readonly LogBook _log;
    private readonly string? _path;
    private readonly DiskWriter? _disk;
    private readonly bool _readOnly;
    private readonly object _handoff = new();
    private ImmutableSortedDictionary<string, object> _values = ImmutableSortedDictionary.Create<string, object>(StringComparer.Ordinal);
    private long _version;
    private long _handedVersion;
    private ImmutableSortedDictionary<string, object>? _pending;
    private bool _scheduled;

    // Written by the writer thread, read by the main thread.
    private volatile bool _lastWriteFailed;
    private long _failedAtTicks;

    // Writer thread only.
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private bool _mainIsGood;
    private bool _writeFailedReported;
    private bool _backupFailedReported;

    internal KeyValueStore(string? directory, LogBook log, DiskWriter? disk = null, bool readOnly = false)
    {
        _log = log;
        _disk = disk;
        _readOnly = readOnly;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>How long after a failed write the unchanged values are written again (tests shorten it).</summary>
    internal TimeSpan RetryAfterFailure { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Path of the store file; null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Every key with its value (int or string), in key order, for reports.</summary>
    public IReadOnlyDictionary<string, object> Values => _values;

    /// <summary>The stored integer; a whole number written as text reads as that number; otherwise 0.</summary>
    public int GetInt(string key)
    {
        if (!_values.TryGetValue(key, out var v)) return 0;
        if (v is int i) return i;
        return v is string s && int.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out i) ? i : 0;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values = _values.SetItem(key, value);
        _version++;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored string, or the empty text when the key is absent or holds an integer.</summary>
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    /// <summary>Stores a string; a lone surrogate (which no file can hold) is stored as U+FFFD.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        value = WellFormed(value);
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values = _values.SetItem(key, value);
        _version++;
    }

    /// <summary>
    /// Hands every value to the writer now. It returns at once; the write follows within milliseconds
    /// (<see cref="WaitForWrites"/> waits for it).
    /// </summary>
    public void Save()
    {
        if (_path is null || _readOnly) return;
        _handedVersion = _version;
        lock (_handoff)
        {
            _pending = _values;
            if (_scheduled) return;
            _scheduled = true;
        }

        _lastWriteFailed = false;
        if (_disk is null) WritePending();
        else _disk.Enqueue(WritePending);
    }

    /// <summary>Hands the values over and waits until they are on the disk (pause, quit, tests).</summary>
    public void WaitForWrites()
    {
        SaveIfDirty();
        _disk?.WaitIdle();
    }

    internal void SaveIfDirty()
    {
        if (_version != _handedVersion) Save();
        else if (_lastWriteFailed && Environment.TickCount64 - Interlocked.Read(ref _failedAtTicks) > RetryAfterFailure.TotalMilliseconds) Save();
    }

    // ---- writing (writer thread) ----

    private void WritePending()
    {
        ImmutableSortedDictionary<string, object>? snapshot;
        lock (_handoff)
        {
            snapshot = _pending;
            _pending = null;
            _scheduled = false;
        }

        if (snapshot is null) return;
        var dir = Path.GetDirectoryName(_path)!;
        try
        {
            Directory.CreateDirectory(dir);
            Serialize(snapshot);
            var tmp = _path + ".tmp";
            if (Directory.Exists(tmp)) tmp += "-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture); // something made a folder of that name
            try
            {
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
            }
            catch
            {
                DiskWriter.TryDelete(tmp);
                throw;
            }

            KeepBackup(dir);
            File.Move(tmp, _path!, overwrite: true);
            DiskWriter.SyncFolder(dir);
            _mainIsGood = true;
            _writeFailedReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file (and its backup) stay as they were; the values stay in memory and a later frame tries again.
            Interlocked.Exchange(ref _failedAtTicks, Environment.TickCount64);
            _lastWriteFailed = true;
            if (!_writeFailedReported)
            {
                _writeFailedReported = true;
                Report(LogLevel.Error, $"Store: cannot write {_path}: {e.Message}. Progress is kept in memory until it can be written.");
            }
        }
    }

    // The file about to be replaced becomes the last good copy, unless it was found damaged at start.
    private void KeepBackup(string dir)
    {
        if (!_mainIsGood || !File.Exists(_path)) return;
        try
        {
            File.Copy(_path!, Path.Combine(dir, BackupName), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A save without a fresh backup beats no save.
            if (_backupFailedReported) return;
            _backupFailedReported = true;
            Report(LogLevel.Error, $"Store: cannot keep the last good copy as {BackupName} ({e.Message}); saves go on without it.");
        }
    }

    private void Serialize(ImmutableSortedDictionary<string, object> values)
    {
        _buffer.ResetWrittenCount();
        using var w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        foreach (var (k, v) in values)
        {
            if (v is int i) w.WriteNumber(k, i);
            else w.WriteString(k, (string)v);
        }

        w.WriteEndObject();
    }

    private void Report(LogLevel level, string text)
    {
        if (_disk is null) _log.Write(level, text);
        else _disk.Report(level, text);
    }

    // ---- reading (main thread, at start) ----

    private void Load()
    {
        var dir = Path.GetDirectoryName(_path!)!;
        var backup = Path.Combine(dir, BackupName);
        var main = Read(_path!);
        if (Directory.Exists(_path))
        {
            // Said at start, where the run's log and report see it, not at the first save (which may be at quit).
            _log.Write(LogLevel.Error, $"Store: {_path} is a folder, not a file: progress cannot be saved until it is moved away; it is kept in memory for this run.");
            _writeFailedReported = true;
        }
        else
        {
            switch (main.Outcome)
            {
                case ReadOutcome.Good:
                    Fill(main.Values!);
                    _mainIsGood = true;
                    return;
                case ReadOutcome.SomeValuesBad:
                    Fill(main.Values!);
                    foreach (var bad in main.BadValues) _log.Write(LogLevel.Error, $"Store: {bad}; it reads as its default.");
                    KeepAside(_path!);
                    return;
                case ReadOutcome.Unreadable:
                    _log.Write(LogLevel.Error, $"Store: {_path} is unreadable ({main.Error}); using the last good copy.");
                    KeepAside(_path!);
                    break;
            }
        }

        var copy = Read(backup);
        if (copy.Outcome is ReadOutcome.Good or ReadOutcome.SomeValuesBad)
        {
            Fill(copy.Values!);
            foreach (var bad in copy.BadValues) _log.Write(LogLevel.Error, $"Store: in the last good copy, {bad}; it reads as its default.");
            return;
        }

        if (main.Outcome != ReadOutcome.Missing || copy.Outcome != ReadOutcome.Missing)
            _log.Write(LogLevel.Error, $"Store: no readable copy ({copy.Error}); starting from defaults. The unreadable file is kept beside it.");
    }

    private void Fill(Dictionary<string, object> values)
    {
        var b = _values.ToBuilder();
        foreach (var (k, v) in values) b[k] = v;
        _values = b.ToImmutable();
    }

    // Keeps the file as found under a new name, so a later fault cannot overwrite the evidence; the newest few stay.
    private void KeepAside(string path)
    {
        if (_readOnly) return;
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture);
            var target = Path.Combine(dir, DamagedPrefix + stamp);
            for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = Path.Combine(dir, $"{DamagedPrefix}{stamp}-{n}");
            File.Copy(path, target);
            _log.Write(LogLevel.Info, $"Store: the file as found is kept as {Path.GetFileName(target)}");
            var old = Directory.GetFiles(dir, DamagedPrefix + "*").Order(StringComparer.Ordinal).ToList();
            for (int i = 0; i < old.Count - KeptDamagedCopies; i++) DiskWriter.TryDelete(old[i]);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Error, $"Store: could not keep a copy of the damaged file: {e.Message}");
        }
    }

    private enum ReadOutcome
    {
        Missing,
        Good,
        SomeValuesBad,
        Unreadable,
    }

    private sealed record ReadResult(ReadOutcome Outcome, Dictionary<string, object>? Values, List<string> BadValues, string Error);

    /// <summary>Reads a store file; false with a reason when it is missing, torn, of the wrong shape or holds a value of the wrong type.</summary>
    internal static bool TryRead(string path, out Dictionary<string, object>? values, out string error)
    {
        var r = Read(path);
        values = r.Outcome == ReadOutcome.Good ? r.Values : null;
        error = r.Outcome switch
        {
            ReadOutcome.Good => "",
            ReadOutcome.SomeValuesBad => string.Join("; ", r.BadValues),
            _ => r.Error,
        };
        return r.Outcome == ReadOutcome.Good;
    }

    private static ReadResult Read(string path)
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(ReadOutcome.Missing, null, [], "missing");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadOutcome.Unreadable, null, [], e.Message);
        }

        ReadOnlySpan<byte> text = bytes;
        if (text.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..]; // editors on some systems write a byte-order mark
        if (text.IsEmpty) return new(ReadOutcome.Unreadable, null, [], "empty");
        if (!System.Text.Unicode.Utf8.IsValid(text)) return new(ReadOutcome.Unreadable, null, [], "not valid UTF-8 text");

        try
        {
            var reader = new Utf8JsonReader(text, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            using var doc = JsonDocument.ParseValue(ref reader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                return new(ReadOutcome.Unreadable, null, [], $"expected an object, found {doc.RootElement.ValueKind}");

            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            var bad = new List<string>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // An escaped lone surrogate in a key: the reader refuses to decode it, and only that key is lost.
                if (!TryGetName(p, out var name))
                {
                    bad.Add("a key holds text that is not well-formed");
                    continue;
                }

                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        result[name] = i;
                        break;
                    case JsonValueKind.String:
                        if (TryGetText(p.Value, out var s)) result[name] = s;
                        else bad.Add($"\"{name}\" holds text with a lone surrogate");
                        break;
                    default:
                        bad.Add($"\"{name}\" holds {Describe(p.Value)}, not a 32-bit whole number or text");
                        break;
                }
            }

            if (reader.BytesConsumed < text.Length && !IsBlank(text[(int)reader.BytesConsumed..]))
                return new(ReadOutcome.Unreadable, null, [], "text follows the closing brace");
            return new(bad.Count == 0 ? ReadOutcome.Good : ReadOutcome.SomeValuesBad, result, bad, "");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            return new(ReadOutcome.Unreadable, null, [], e.Message);
        }
    }

    private static bool TryGetName(JsonProperty p, out string name)
    {
        try
        {
            name = p.Name;
            return true;
        }
        catch (InvalidOperationException)
        {
            name = "";
            return false;
        }
    }

    // An escaped lone surrogate ("\\ud800") is valid JSON but no text: the reader refuses to decode it.
    private static bool TryGetText(JsonElement v, out string text)
    {
        try
        {
            text = v.GetString()!;
            return IsWellFormed(text);
        }
        catch (InvalidOperationException)
        {
            text = "";
            return false;
        }
    }

    private static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Clip(v.GetRawText()),
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };

    private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

    private static bool IsBlank(ReadOnlySpan<byte> rest)
    {
        foreach (var b in rest)
        {
            if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        }

        return true;
    }

    private static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
            else if (char.IsSurrogate(s[i])) return false;
        }

        return true;
    }

    private static string WellFormed(string s)
    {
        if (IsWellFormed(s)) return s;
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(s[i]).Append(s[++i]);
            }
            else
            {
                sb.Append(char.IsSurrogate(s[i]) ? '\uFFFD' : s[i]);
            }
        }

        return sb.ToString();
    }
}

/// <summary>The stored settings of the current runtime, as the game reads them.</summary>
public static class Store
{
    public static int GetInt(string key) => Runtime.Current.Store.GetInt(key);

    public static void SetInt(string key, int value) => Runtime.Current.Store.SetInt(key, value);

    public static bool HasKey(string key) => Runtime.Current.Store.HasKey(key);

    public static string GetString(string key) => Runtime.Current.Store.GetString(key);

    public static void SetString(string key, string value) => Runtime.Current.Store.SetString(key, value);

    /// <summary>Writes every value to disk (handed to the writer at once; it does not wait).</summary>
    public static void Save() => Runtime.Current.Store.Save();
}
