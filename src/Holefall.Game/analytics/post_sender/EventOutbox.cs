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
/// Past <see cref="MaxBytes"/>, the oldest batches are dropped first. No batch is posted larger than
/// <see cref="MaxBatchBytes"/>: a larger one is split into halves ("batch-N.2.json", "batch-N.3.json"),
/// the same halves every time, so an endpoint that keys batches by their bytes stores each once.
/// </remarks>
internal sealed class EventOutbox
{
    public const string Folder = "outbox";

    /// <summary>The outbox's bound, the usual figure for an analytics SDK's offline cache.</summary>
    public const long MaxBytes = 5 * 1024 * 1024;

    /// <summary>The largest body the endpoint takes (our collector's limit); no batch is built larger.</summary>
    public const long MaxBatchBytes = 1024 * 1024;

    public const string RejectedFolder = "rejected";

    private const int KeptRejected = 10;

    // Twelve digits are more batches than a game will ever close; a larger number (a file named by hand,
    // or from elsewhere) is renumbered at start, so the next number can never overflow.
    private const long MaxPlainId = 999_999_999_999;

    // Halves of halves: far more levels than a batch of records can take, well short of overflowing.
    private const long MaxPart = 1L << 40;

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

        var batches = new SortedDictionary<(long Id, long Part), string>();
        var opens = new SortedDictionary<long, string>();
        foreach (var path in files)
        {
            var name = Path.GetFileName(path);
            if (TryBatchName(name, out long id, out long part)) batches[(id, part)] = path;
            else if (TryId(name, "open-", ".jsonl", out id)) opens[id] = path;
            else if (name.EndsWith(".tmp", StringComparison.Ordinal)) DiskWriter.TryDelete(path); // a write a kill cut short; its batch is still open
            else SetAside(path, "not a file the game writes", error, copyOf: null);
        }

        if (batches.Keys.Select(k => k.Id).Concat(opens.Keys).DefaultIfEmpty(0).Max() > MaxPlainId) Renumber(batches, opens, info, error);
        long maxId = batches.Keys.Select(k => k.Id).Concat(opens.Keys).DefaultIfEmpty(0).Max();

        // A split writes all its pieces before the file it splits goes, so a piece beside the file it came from
        // (its whole, or the open file of its number with no whole) is from a split a kill cut short: the file
        // is split again, into the same pieces.
        foreach (var key in batches.Keys.ToList())
        {
            bool cutShort = key.Part > 1 && opens.ContainsKey(key.Id) && !batches.ContainsKey((key.Id, 1));
            for (long a = key.Part >> 1; a >= 1 && !cutShort; a >>= 1) cutShort = batches.ContainsKey((key.Id, a));
            if (!cutShort) continue;
            var path = batches[key];
            batches.Remove(key);
            Enqueue(() => DiskWriter.TryDelete(path));
        }

        foreach (var ((id, part), path) in batches)
        {
            var body = ReadFile(path);
            if (body is null) continue;
            if (CountRecords(body, out var why) is { } records)
            {
                var batch = new EventBatch(id, body, records, part);
                if (batch.Length <= MaxBatchBytes || records < 2)
                {
                    found.Add(Settled(batch));
                    continue;
                }

                // Written by a game that knew no bound: it goes as pieces the endpoint takes.
                var pieces = Split(batch, MaxBatchBytes);
                body.Release();
                info($"[PostEventSender] outbox file {Path.GetFileName(path)} is larger than the endpoint takes; it goes in {pieces.Count} pieces");
                found.AddRange(pieces);
                Write(pieces, delete: path);
            }
            else
            {
                body.Release();
                SetAside(path, why, error, copyOf: null);
            }
        }

        foreach (var (id, path) in opens)
        {
            if (batches.ContainsKey((id, 1)))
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

            var pieces = batch.Length <= MaxBatchBytes || batch.Records < 2 ? [batch] : Split(batch, MaxBatchBytes);
            if (pieces.Count > 1) batch.Body.Release();
            found.AddRange(pieces);
            Write(pieces, delete: path);
        }

        found.Sort(static (a, b) => a.Id != b.Id ? a.Id.CompareTo(b.Id) : a.Part.CompareTo(b.Part));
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
        Write([batch], delete: OpenPath(id));
        return batch;
    }

    /// <summary>
    /// Splits a batch into pieces no larger than <paramref name="limit"/> (a single record larger than
    /// it stays a piece of its own), by halving: the same batch always gives the same pieces. Their files
    /// replace the batch's; each piece may be posted once written. The batch's own pieces are not released.
    /// </summary>
    public List<EventBatch> Replace(EventBatch batch, long limit)
    {
        var pieces = Split(batch, limit);
        if (_disk is null) pieces.ForEach(static b => b.MarkSettled());
        else Write(pieces, delete: BatchPath(batch.Id, batch.Part));
        return pieces;
    }

    /// <summary>The endpoint took the batch: its file goes.</summary>
    public void Delivered(EventBatch batch)
    {
        if (_disk is null) return;
        var path = BatchPath(batch.Id, batch.Part);
        Enqueue(() => DiskWriter.TryDelete(path));
    }

    /// <summary>The batch is dropped unsent (the outbox is over its bound).</summary>
    public void Dropped(EventBatch batch) => Delivered(batch);

    /// <summary>
    /// The endpoint will not take the batch: it is kept in "rejected/" (written from memory, since its
    /// file may never have been written) and leaves the outbox. Its pieces stay readable (as the last upload).
    /// </summary>
    public void SetAside(EventBatch batch)
    {
        if (_disk is null) return;

        var path = BatchPath(batch.Id, batch.Part);
        var rejected = Path.Combine(_dir!, RejectedFolder);
        var target = Path.Combine(rejected, $"{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff}-{Path.GetFileName(path)}");
        var pieces = batch.Body.Pieces();
        Enqueue(
            () =>
            {
                Directory.CreateDirectory(rejected);
                DiskWriter.WriteAtomic(target, pieces);
                DiskWriter.TryDelete(path);
                PruneRejected(rejected);
            });
    }

    // ---- writer thread ----

    // The pieces are written before the file they come from goes, so a kill between leaves records twice, never none.
    private void Write(List<EventBatch> pieces, string delete)
    {
        if (_disk is null)
        {
            foreach (var b in pieces) b.MarkSettled();
            return;
        }

        var jobs = pieces.Select(b => (Path: BatchPath(b.Id, b.Part), Bytes: b.Body.Pieces())).ToList();
        long id = pieces[0].Id;
        Enqueue(
            () =>
            {
                foreach (var (path, bytes) in jobs) DiskWriter.WriteAtomic(path, bytes);
                if (_openFileId == id && delete == OpenPath(id)) CloseOpenFile();
                if (!jobs.Any(j => j.Path == delete)) DiskWriter.TryDelete(delete);
                DiskWriter.SyncFolder(_dir!);
            },
            // Settled however the write went: the batch is in memory and goes from there (a folder that cannot be made).
            then: () =>
            {
                foreach (var b in pieces) b.MarkSettled();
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
    // What must happen whatever became of the job (a batch may be posted now, pooled pieces go back) is in then.
    private void Enqueue(Action job, Action? then = null) => _disk?.Enqueue(() =>
    {
        try
        {
            Guard(job);
        }
        finally
        {
            then?.Invoke();
        }
    });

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
        foreach (var piece in body.Pieces())
        {
            // Pieces are cut anywhere, so a character may span two: checked whole below when that happens.
            if (System.Text.Unicode.Utf8.IsValid(piece)) continue;
            if (!System.Text.Unicode.Utf8.IsValid(body.ToSequence().ToArray()))
            {
                why = "not valid UTF-8 text";
                return null;
            }

            break;
        }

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
        // Not valid UTF-8: the endpoint would refuse the whole batch it went in, good records and all.
        if (line.IsEmpty || line[0] != (byte)'{' || !System.Text.Unicode.Utf8.IsValid(line)) return false;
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
        var rejected = Path.Combine(_dir!, RejectedFolder);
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
                PruneRejected(rejected);
            }
            finally
            {
                copy?.Release();
            }
        });
    }

    private static void PruneRejected(string rejected)
    {
        var old = Directory.GetFiles(rejected).Order(StringComparer.Ordinal).ToList();
        for (int i = 0; i < old.Count - KeptRejected; i++) DiskWriter.TryDelete(old[i]);
    }

    // ---- splitting ----

    private static List<EventBatch> Split(EventBatch batch, long limit)
    {
        var sequence = batch.Body.ToSequence();
        var (starts, lengths) = RecordRanges(sequence);
        var sums = new long[lengths.Count + 1];
        for (int i = 0; i < lengths.Count; i++) sums[i + 1] = sums[i] + lengths[i];
        var pieces = new List<EventBatch>();
        Cut(0, lengths.Count, batch.Part);
        return pieces;

        void Cut(int from, int count, long part)
        {
            long length = EventJson.BatchStartUtf8.Length + EventJson.BatchEndUtf8.Length + (sums[from + count] - sums[from]) + (count - 1);
            if (count > 1 && length > limit && part < MaxPart)
            {
                int half = count / 2;
                Cut(from, half, part * 2);
                Cut(from + half, count - half, (part * 2) + 1);
                return;
            }

            var body = new SegmentedBuffer();
            body.Append(EventJson.BatchStartUtf8);
            for (int i = from; i < from + count; i++)
            {
                if (i > from) body.Append((byte)',');
                foreach (var m in sequence.Slice(starts[i], lengths[i])) body.Append(m.Span);
            }

            body.Append(EventJson.BatchEndUtf8);
            pieces.Add(new EventBatch(batch.Id, body, count, part));
        }
    }

    // Where each record object of a batch body starts, and its length; the body is one the sender wrote or checked.
    private static (List<long> Starts, List<long> Lengths) RecordRanges(ReadOnlySequence<byte> body)
    {
        var starts = new List<long>();
        var lengths = new List<long>();
        var reader = new Utf8JsonReader(body);
        reader.Read(); // {
        reader.Read(); // "events"
        reader.Read(); // [
        while (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
        {
            long start = reader.TokenStartIndex;
            reader.Skip();
            starts.Add(start);
            lengths.Add(reader.BytesConsumed - start);
        }

        return (starts, lengths);
    }

    // Numbers are only an order: the files are renamed to 1, 2, ... in that order. Going up, a new name
    // is always one already given up, so a kill part-way leaves every file under some good name.
    private void Renumber(SortedDictionary<(long Id, long Part), string> batches, SortedDictionary<long, string> opens, Action<string> info, Action<string> error)
    {
        var ids = batches.Keys.Select(k => k.Id).Concat(opens.Keys).Distinct().Order().ToList();
        var newBatches = new List<KeyValuePair<(long, long), string>>();
        var newOpens = new List<KeyValuePair<long, string>>();
        for (int i = 0; i < ids.Count; i++)
        {
            long from = ids[i], to = i + 1;
            foreach (var ((id, part), path) in batches.Where(b => b.Key.Id == from).ToList())
            {
                if (Rename(path, BatchPath(to, part)) is { } moved) newBatches.Add(new((to, part), moved));
            }

            if (opens.TryGetValue(from, out var open) && Rename(open, OpenPath(to)) is { } movedOpen) newOpens.Add(new(to, movedOpen));
        }

        info($"[PostEventSender] the outbox's numbers ran past {MaxPlainId}; its {ids.Count} batches are numbered again from 1");
        batches.Clear();
        foreach (var (k, v) in newBatches) batches[k] = v;
        opens.Clear();
        foreach (var (k, v) in newOpens) opens[k] = v;

        string? Rename(string path, string target)
        {
            if (path == target || _disk is null) return path; // read-only: numbered again in memory alone
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error($"[PostEventSender] outbox file {Path.GetFileName(path)} could not be numbered again ({e.Message}); it waits for a later start");
                return null;
            }
        }
    }

    private static EventBatch Settled(EventBatch b)
    {
        b.MarkSettled();
        return b;
    }

    private string BatchPath(long id, long part) => Path.Combine(_dir!, "batch-" + id.ToString("D12", CultureInfo.InvariantCulture)
        + (part == 1 ? "" : "." + part.ToString(CultureInfo.InvariantCulture)) + ".json");

    private string OpenPath(long id) => Path.Combine(_dir!, "open-" + id.ToString("D12", CultureInfo.InvariantCulture) + ".jsonl");

    // "batch-N.json", or "batch-N.P.json" for a piece of it.
    private static bool TryBatchName(string name, out long id, out long part)
    {
        part = 1;
        if (TryId(name, "batch-", ".json", out id)) return true;
        int dot = name.IndexOf('.', StringComparison.Ordinal);
        return dot > 0 && TryId(name[..dot] + ".json", "batch-", ".json", out id)
            && long.TryParse(name.AsSpan(dot + 1, Math.Max(0, name.Length - dot - 1 - ".json".Length)), NumberStyles.None, CultureInfo.InvariantCulture, out part)
            && part is > 1 and < 2 * MaxPart && name.EndsWith(".json", StringComparison.Ordinal);
    }

    private static bool TryId(string name, string prefix, string suffix, out long id)
    {
        id = 0;
        return name.StartsWith(prefix, StringComparison.Ordinal) && name.EndsWith(suffix, StringComparison.Ordinal)
            && long.TryParse(name.AsSpan(prefix.Length, name.Length - prefix.Length - suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out id)
            && id > 0;
    }
}
