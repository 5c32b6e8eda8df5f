using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Holefall.Engine;

namespace PostSender;

/// <summary>
/// The sender's records on disk, under "outbox/" in the data directory, so that nothing it has not
/// delivered is lost to a quit or a kill: the records of the open batch are appended to
/// "open-N.jsonl" as they come, a closed batch is written whole to "batch-N.json" (atomically) before
/// it is posted and deleted only after the endpoint took it. All writes go through the runtime's disk
/// writer, in order, so a record reaches the disk before any setting stored after it.
/// </summary>
/// <remarks>
/// At start, batches left by earlier runs come back byte for byte, oldest first; an open file left
/// behind is closed into a batch as it stands (a last line torn by a kill was never recorded and is
/// dropped). A file that is not one this game wrote is moved to "outbox/rejected/" with a log line.
/// Past <see cref="MaxBytes"/>, the oldest batches are dropped first.
/// </remarks>
internal sealed class EventOutbox
{
    public const string Folder = "outbox";

    /// <summary>The outbox's bound, the usual figure for an analytics SDK's offline cache.</summary>
    public const long MaxBytes = 5 * 1024 * 1024;

    private const int KeptRejected = 10;

    private readonly string? _dir;
    private readonly DiskWriter? _disk;
    private readonly object _gate = new();

    // Records not yet appended to the open file; swapped out whole by the writer.
    private SegmentedBuffer _appends = new();
    private long _appendsId = 1;
    private bool _appendScheduled;

    // Writer thread only.
    private FileStream? _open;
    private long _openFileId;
    private bool _failureReported;

    public EventOutbox(string? dataDirectory, bool readOnly, DiskWriter disk)
    {
        if (dataDirectory is null) return;
        _dir = Path.Combine(dataDirectory, Folder);
        _disk = readOnly ? null : disk;
    }

    /// <summary>Number the open batch will carry.</summary>
    public long OpenId { get; private set; } = 1;

    /// <summary>
    /// Reads what earlier runs left: the batches in the order they were closed, and the open batch's
    /// records, closed into a batch of their own. Call once, before anything is appended.
    /// </summary>
    public List<EventBatch> Load(Action<string> info, Action<string> error)
    {
        var found = new List<EventBatch>();
        if (_dir is null || !Directory.Exists(_dir)) return found;
        string[] files;
        try
        {
            files = Directory.GetFiles(_dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error($"[PostEventSender] cannot read the outbox: {e.Message}");
            return found;
        }

        var batches = new SortedDictionary<long, string>();
        var opens = new SortedDictionary<long, string>();
        long maxId = 0;
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            if (TryId(name, "batch-", ".json", out long id)) batches[id] = path;
            else if (TryId(name, "open-", ".jsonl", out id)) opens[id] = path;
            else if (name.EndsWith(".tmp", StringComparison.Ordinal)) DiskWriter.TryDelete(path); // a write a kill cut short; its batch is still open
            else continue;
            maxId = Math.Max(maxId, id);
        }

        foreach (var (id, path) in batches)
        {
            var body = ReadFile(path);
            if (body is null) continue;
            if (CountRecords(body, out var why) is { } records)
            {
                found.Add(Settled(new EventBatch(id, body, records)));
            }
            else
            {
                body.Release();
                SetAside(path, why, error, copyOf: null);
            }
        }

        foreach (var (id, path) in opens)
        {
            if (batches.ContainsKey(id))
            {
                // Closed, and the kill came before the open file was deleted: the batch has every record.
                Enqueue(() => DiskWriter.TryDelete(path));
                continue;
            }

            var lines = ReadFile(path);
            if (lines is null) continue;
            var batch = FromOpenFile(id, lines, path, info, error);
            lines.Release();
            if (batch is null)
            {
                Enqueue(() => DiskWriter.TryDelete(path));
                continue;
            }

            found.Add(batch);
            Write(batch, deleteOpen: path);
        }

        found.Sort((a, b) => a.Id.CompareTo(b.Id));
        OpenId = maxId + 1;
        _appendsId = OpenId;
        return found;
    }

    /// <summary>Appends one record (its posted form, no line break inside) to the open batch's file.</summary>
    public void Append(ReadOnlySpan<byte> record)
    {
        if (_disk is null) return;
        lock (_gate)
        {
            _appends.Append(record);
            _appends.Append((byte)'\n');
            if (_appendScheduled) return;
            _appendScheduled = true;
        }

        _disk.Enqueue(WriteAppends);
    }

    /// <summary>Replaces the open file by these records (after the pending list was changed behind the sender's back).</summary>
    public void RewriteOpen(SegmentedBuffer lines)
    {
        if (_disk is null) return;
        long id;
        lock (_gate)
        {
            _appends.Release();
            id = OpenId;
        }

        var copy = new SegmentedBuffer();
        foreach (var p in lines.Pieces()) copy.Append(p);
        Enqueue(() =>
        {
            CloseOpenFile();
            DiskWriter.WriteAtomic(OpenPath(id), copy.Pieces());
            copy.Release();
        });
    }

    /// <summary>Gives the open batch its number and the next one a new one; its file is written before it may be posted.</summary>
    public EventBatch Close(SegmentedBuffer body, int records)
    {
        long id;
        lock (_gate)
        {
            id = OpenId++;
            // Lines of this batch still waiting are in the batch file; the open file is deleted after it.
            if (_appendsId == id) _appends.Release();
            _appendsId = OpenId;
        }

        var batch = new EventBatch(id, body, records);
        if (_disk is null) return Settled(batch);
        Write(batch, deleteOpen: OpenPath(id));
        return batch;
    }

    /// <summary>The endpoint took the batch: its file goes.</summary>
    public void Delivered(EventBatch batch)
    {
        if (_disk is null) return;
        var path = BatchPath(batch.Id);
        Enqueue(() => DiskWriter.TryDelete(path));
    }

    /// <summary>The batch is dropped unsent (the outbox is over its bound).</summary>
    public void Dropped(EventBatch batch) => Delivered(batch);

    // ---- writer thread ----

    private void Write(EventBatch batch, string deleteOpen)
    {
        if (_disk is null)
        {
            batch.MarkSettled();
            return;
        }

        var path = BatchPath(batch.Id);
        var pieces = batch.Body.Pieces();
        Enqueue(() =>
        {
            try
            {
                DiskWriter.WriteAtomic(path, pieces);
                if (_openFileId == batch.Id) CloseOpenFile();
                DiskWriter.TryDelete(deleteOpen);
                DiskWriter.SyncFolder(_dir!);
            }
            finally
            {
                batch.MarkSettled();
            }
        });
    }

    private void WriteAppends()
    {
        SegmentedBuffer taken;
        long id;
        lock (_gate)
        {
            taken = _appends.Take();
            id = _appendsId;
            _appendScheduled = false;
        }

        try
        {
            if (taken.Length == 0) return;
            Guard(() =>
            {
                if (_open is null || _openFileId != id)
                {
                    CloseOpenFile();
                    Directory.CreateDirectory(_dir!);
                    _open = new FileStream(OpenPath(id), FileMode.Append, FileAccess.Write, FileShare.Read, 1);
                    _openFileId = id;
                    DiskWriter.SyncFolder(_dir!);
                }

                foreach (var p in taken.Pieces()) _open.Write(p);
                _open.Flush(flushToDisk: true);
            });
        }
        finally
        {
            taken.Release();
        }
    }

    private void CloseOpenFile()
    {
        _open?.Dispose();
        _open = null;
        _openFileId = 0;
    }

    // Every job is guarded: a full disk keeps the records in memory, says so once, and the game plays on.
    private void Enqueue(Action job) => _disk?.Enqueue(() => Guard(job));

    private void Guard(Action job)
    {
        try
        {
            Directory.CreateDirectory(_dir!);
            job();
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            CloseOpenFile();
            if (_failureReported) return;
            _failureReported = true;
            _disk!.Report(LogLevel.Error, $"[PostEventSender] cannot write the outbox ({e.Message}); events are kept in memory and sent from there");
        }
    }

    // ---- reading (at start) ----

    private static SegmentedBuffer? ReadFile(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
            var buffer = new SegmentedBuffer();
            var chunk = ArrayPool<byte>.Shared.Rent(SegmentedBuffer.SegmentSize);
            int n;
            while ((n = fs.Read(chunk, 0, SegmentedBuffer.SegmentSize)) > 0) buffer.Append(chunk.AsSpan(0, n));
            ArrayPool<byte>.Shared.Return(chunk);
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Records in a batch body of the shape the sender writes; null (with why) for anything else.</summary>
    private static int? CountRecords(SegmentedBuffer body, out string why)
    {
        try
        {
            var reader = new Utf8JsonReader(body.ToSequence());
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject
                || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("events"u8)
                || !reader.Read() || reader.TokenType != JsonTokenType.StartArray)
            {
                why = "not an events batch";
                return null;
            }

            int records = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
            {
                records++;
                reader.Skip();
            }

            if (reader.TokenType != JsonTokenType.EndArray || !reader.Read() || reader.TokenType != JsonTokenType.EndObject || reader.Read())
            {
                why = "not an events batch";
                return null;
            }

            why = "";
            return records;
        }
        catch (JsonException e)
        {
            why = "truncated or not JSON (" + e.Message + ")";
            return null;
        }
    }

    private EventBatch? FromOpenFile(long id, SegmentedBuffer lines, string path, Action<string> info, Action<string> error)
    {
        var body = new SegmentedBuffer();
        body.Append(EventJson.BatchStartUtf8);
        int records = 0, bad = 0;
        var all = lines.Pieces();
        var line = new ArrayBufferWriter<byte>(1024);
        foreach (var piece in all)
        {
            foreach (var b in piece.AsSpan())
            {
                if (b != (byte)'\n')
                {
                    line.GetSpan(1)[0] = b;
                    line.Advance(1);
                    continue;
                }

                if (IsRecord(line.WrittenSpan))
                {
                    if (records++ > 0) body.Append((byte)',');
                    body.Append(line.WrittenSpan);
                }
                else if (line.WrittenCount > 0)
                {
                    bad++;
                }

                line.ResetWrittenCount();
            }
        }

        bool torn = line.WrittenCount > 0;
        body.Append(EventJson.BatchEndUtf8);
        if (torn) info("[PostEventSender] the outbox's last record was cut short by the end of the previous run; it was never recorded");
        if (bad > 0) SetAside(path, $"{bad} line(s) are not event records; the others are kept", error, copyOf: lines);
        if (records > 0) return new EventBatch(id, body, records);
        body.Release();
        return null;
    }

    private static bool IsRecord(ReadOnlySpan<byte> line)
    {
        if (line.IsEmpty || line[0] != (byte)'{') return false;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            reader.Skip();
            return reader.BytesConsumed == line.Length;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // Moves a file that is not one of ours aside (or, with copyOf, keeps a copy of what was read).
    private void SetAside(string path, string why, Action<string> error, SegmentedBuffer? copyOf)
    {
        var name = Path.GetFileName(path);
        error($"[PostEventSender] outbox file {name} is set aside in {Folder}/rejected: {why}");
        if (_disk is null) return;
        var rejected = Path.Combine(_dir!, "rejected");
        var target = Path.Combine(rejected, $"{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff}-{name}");
        SegmentedBuffer? copy = null;
        if (copyOf is not null)
        {
            copy = new SegmentedBuffer();
            foreach (var p in copyOf.Pieces()) copy.Append(p);
        }

        Enqueue(() =>
        {
            try
            {
                Directory.CreateDirectory(rejected);
                if (copy is not null) DiskWriter.WriteAtomic(target, copy.Pieces());
                else File.Move(path, target, overwrite: true);
                var old = Directory.GetFiles(rejected).Order(StringComparer.Ordinal).ToList();
                for (int i = 0; i < old.Count - KeptRejected; i++) DiskWriter.TryDelete(old[i]);
            }
            finally
            {
                copy?.Release();
            }
        });
    }

    private static EventBatch Settled(EventBatch b)
    {
        b.MarkSettled();
        return b;
    }

    private string BatchPath(long id) => Path.Combine(_dir!, "batch-" + id.ToString("D12", CultureInfo.InvariantCulture) + ".json");

    private string OpenPath(long id) => Path.Combine(_dir!, "open-" + id.ToString("D12", CultureInfo.InvariantCulture) + ".jsonl");

    private static bool TryId(string name, string prefix, string suffix, out long id)
    {
        id = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(suffix, StringComparison.Ordinal)
            && long.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out id)
            && id > 0;
    }
}
