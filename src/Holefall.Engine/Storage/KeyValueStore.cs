using System.Text;
using System.Text.Json;

namespace Holefall.Engine;

/// <summary>
/// The persistent key-value store: integers and strings by key, kept in one JSON file in the data
/// directory. Writes are atomic (a new file is written and flushed to disk, then renamed over the
/// old one, which is kept as the last good copy), so a crash or kill never leaves a torn file.
/// </summary>
/// <remarks>
/// The file is written on <see cref="Save"/>, when the application pauses or quits, and at the end
/// of any frame in which a value changed. No operation reports an error to the game: problems go to
/// the log and the values stay in memory.
/// </remarks>
public sealed class KeyValueStore
{
    public const string FileName = "store.json";
    public const string BackupName = "store.json.bak";

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly LogBook _log;
    private readonly string? _path;
    private bool _dirty;
    private bool _writeFailedLogged;

    internal KeyValueStore(string? directory, LogBook log)
    {
        _log = log;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    /// <summary>Path of the store file; null for an in-memory store.</summary>
    public string? FilePath => _path;

    /// <summary>Every key with its value (int or string), for reports.</summary>
    public IReadOnlyDictionary<string, object> Values => _values;

    public int GetInt(string key) => _values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int o && o == value) return;
        _values[key] = value;
        _dirty = true;
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The stored string, or the empty text when the key is absent or holds an integer.</summary>
    public string GetString(string key) => _values.TryGetValue(key, out var v) && v is string s ? s : "";

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string o && o == value) return;
        _values[key] = value;
        _dirty = true;
    }

    /// <summary>Writes every value to disk now.</summary>
    public void Save()
    {
        _dirty = false;
        if (_path is null) return;
        try
        {
            var dir = Path.GetDirectoryName(_path)!;
            Directory.CreateDirectory(dir);
            var tmp = _path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(Serialize());
                fs.Flush(flushToDisk: true);
            }

            if (File.Exists(_path))
            {
                // Keep the last good copy only if the current file reads; never replace a good backup by a torn file.
                if (TryRead(_path, out _, out _)) File.Copy(_path, Path.Combine(dir, BackupName), overwrite: true);
            }

            File.Move(tmp, _path, overwrite: true);
            _writeFailedLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _dirty = true;
            if (!_writeFailedLogged)
            {
                _writeFailedLogged = true;
                _log.Write(LogLevel.Error, $"Store: cannot write {_path}: {e.Message}. Progress is kept in memory until it can be written.");
            }
        }
    }

    internal void SaveIfDirty()
    {
        if (_dirty) Save();
    }

    private byte[] Serialize()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }

            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    private void Load()
    {
        var dir = Path.GetDirectoryName(_path!)!;
        var backup = Path.Combine(dir, BackupName);
        if (TryRead(_path!, out var values, out var error))
        {
            Fill(values!);
            return;
        }

        bool mainExists = File.Exists(_path);
        if (mainExists) _log.Write(LogLevel.Error, $"Store: {_path} is unreadable ({error}); using the last good copy.");
        if (TryRead(backup, out values, out var backupError))
        {
            Fill(values!);
            return;
        }

        if (mainExists || File.Exists(backup))
            _log.Write(LogLevel.Error, $"Store: no readable copy ({backupError}); starting from defaults. The unreadable file is kept beside it.");
        if (mainExists) TryKeepAside(_path!);
    }

    private void Fill(Dictionary<string, object> values)
    {
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static void TryKeepAside(string path)
    {
        try
        {
            File.Copy(path, path + ".broken", overwrite: true);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>Reads a store file; false with a reason when it is missing, torn or of the wrong shape.</summary>
    internal static bool TryRead(string path, out Dictionary<string, object>? values, out string error)
    {
        values = null;
        if (!File.Exists(path))
        {
            error = "missing";
            return false;
        }

        try
        {
            var bytes = File.ReadAllBytes(path);
            if (bytes.Length == 0)
            {
                error = "empty";
                return false;
            }

            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                error = $"expected an object, found {doc.RootElement.ValueKind}";
                return false;
            }

            var result = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i):
                        result[p.Name] = i;
                        break;
                    case JsonValueKind.String:
                        result[p.Name] = p.Value.GetString()!;
                        break;
                    default:
                        error = $"key \"{p.Name}\" holds {p.Value.ValueKind}, not a 32-bit integer or a string";
                        return false;
                }
            }

            values = result;
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            error = e.Message;
            return false;
        }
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

    public static void Save() => Runtime.Current.Store.Save();
}
