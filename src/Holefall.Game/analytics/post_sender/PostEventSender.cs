using System.Buffers;
using System.Collections;
using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Utility;

namespace PostSender;

/// <summary>
/// Sends every analytics event to our own endpoint: events collect in a pending list, every ten
/// seconds of game time the list is closed into a batch, and batches are posted one at a time.
/// A failed post puts its batch back at the end of the queue.
/// </summary>
/// <remarks>
/// What is not yet delivered lives in the outbox in the data directory (<see cref="EventOutbox"/>):
/// each record is on disk within moments of being added, before any setting stored after it; a
/// closed batch is written before it is posted and removed only after the endpoint took it, and
/// batches left by an earlier run are posted first, byte for byte, at the next start. After a
/// success the next queued batch goes at once (still one upload in flight), so a backlog drains in
/// seconds rather than at one batch per cycle. Batches are kept in pooled pieces, so a busy cycle
/// puts nothing on the large-object heap.
/// No batch grows past what the endpoint takes (<see cref="EventOutbox.MaxBatchBytes"/>): the pending
/// list is closed early instead, and a batch answered 413 goes again in halves. A batch the endpoint
/// refuses for what it holds (400, 422) is set aside in "outbox/rejected/" after
/// <see cref="MaxRefusals"/> such answers, once the endpoint has taken some other batch in the run;
/// network failures and every other answer keep it for later.
/// </remarks>
public sealed class PostEventSender : Singleton<PostEventSender>
{
    /// <summary>Seconds of game time between two send cycles.</summary>
    public const float CycleSeconds = 10f;

    /// <summary>Seconds of real time after which an upload counts as failed and its batch is kept.</summary>
    public const float DefaultUploadTimeLimit = 30f;

    /// <summary>Answers refusing a batch for what it holds, after which it is set aside.</summary>
    public const int MaxRefusals = 3;

    /// <summary>Real time the quit is given to finish the upload in flight and send what is pending; what is undelivered waits in the outbox.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    public const string ContentType = "application/json;charset=UTF-8";

    /// <summary>Where events go when the scene names no endpoint: the local collector.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080/events";

    private string uid = "";

    /// <summary>Seconds of real time an upload may take before it counts as failed (tests shorten it).</summary>
    public float UploadTimeLimit { get; set; } = DefaultUploadTimeLimit;

    /// <summary>The pending list of event records not yet closed into a batch.</summary>
    public EventHandler Hendler = new();

    /// <summary>Closed batches waiting for upload, each a complete JSON body.</summary>
    public Queue<EventBatch> package = new();

    /// <summary>The whole pending list as JSON; empty right after the list was closed into a batch.</summary>
    /// <remarks>Made when read: the sender itself works from the records' bytes.</remarks>
    public string json
    {
        get
        {
            if (Hendler.events.Count == 0) return "";
            if (_json is null || _jsonCount != Hendler.events.Count)
            {
                _json = EventJson.Handler(Hendler);
                _jsonCount = Hendler.events.Count;
            }

            return _json;
        }
    }

    /// <summary>The batch of the upload in flight (or the last one), as posted.</summary>
    public string TempJson => _lastUpload?.Text ?? "";

    private int Sender;

    /// <summary>True once started while no upload is in flight.</summary>
    public bool Sended;

    [SceneField]
    private string url = DefaultUrl;

    // The pending list's records in their posted form, comma-separated, ready to become a body.
    private SegmentedBuffer _records = new();
    private int _recordsWritten;
    private readonly ArrayBufferWriter<byte> _scratch = new(1024);
    private string? _json;
    private int _jsonCount;
    private EventOutbox? _outbox;
    private EventBatch? _lastUpload;
    private EventBatch? _lastDelivered;
    private HttpRequest? _request;
    private string? _refusedEndpoint;
    private int _delivered;

    /// <summary>The endpoint in use: the host's setting when it gives one, else the scene's.</summary>
    public string Endpoint => Runtime.Current.GetService<EndpointSetting>()?.Url ?? url;

    /// <summary>Bytes waiting in the outbox: queued batches and the pending list.</summary>
    public long OutboxBytes => package.Sum(b => b.Length) + _records.Length;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        if (Store.HasKey(StoredKeys.UserId))
        {
            uid = Store.GetString(StoredKeys.UserId);
        }
        else
        {
            uid = Runtime.Current.NewIdentifier().ToString("D");
            Store.SetString(StoredKeys.UserId, uid);
        }

        var rt = Runtime.Current;
        _outbox = new EventOutbox(rt.Options.DataDirectory, rt.Options.ReadOnlyData, rt.Disk);
        var left = _outbox.Load(Log.Info, Log.Error);
        foreach (var batch in left) package.Enqueue(batch);
        if (left.Count > 0)
        {
            Log.Info($"[PostEventSender] {left.Sum(b => b.Records)} records in {left.Count} batches left by an earlier run are sent first");
            KeepWithinBound();
        }
    }

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        StartRoutine(Send());
        Sended = true;
        // What an earlier run left goes now, not a cycle later: a short session must not leave it behind again.
        if (package.Count > 0) StartRoutine(Upload());
    }

    /// <summary>Appends one record to the pending list; only the map's last pair becomes its data.</summary>
    public void AddEvent(string Event, IDictionary<string, object> parameters)
    {
        Sender++;
        string? key = null, value = null;
        foreach (var pair in parameters)
        {
            key = pair.Key;
            value = Convert.ToString(pair.Value, CultureInfo.InvariantCulture) ?? "";
        }

        var record = new ParamEvent
        {
            app = Version(0) ?? "",
            ver = Version(1) ?? "",
            uid = uid,
            en = Event,
            sqn = Sender,
            edt = Date(),
            data = EventJson.Data(key, value),
        };

        // A record that would take the open batch past what the endpoint takes starts the next one.
        EventJson.WritePosted(record, _scratch);
        long bodyWith = EventJson.BatchStartUtf8.Length + _records.Length + 1 + _scratch.WrittenCount + EventJson.BatchEndUtf8.Length;
        if (_recordsWritten > 0 && Hendler.events.Count == _recordsWritten && bodyWith > EventOutbox.MaxBatchBytes) CloseBatch();
        Hendler.AddParam(record);
        AppendPosted();
    }

    /// <summary>Closes the pending list into a batch and starts an upload now, when allowed.</summary>
    public void SendNow()
    {
        if (HasPending && Sended)
        {
            CloseBatch();
            StartRoutine(Upload());
        }
        else if (package.Count == 0 || !Sended)
        {
        }
        else
        {
            StartRoutine(Upload());
        }
    }

    /// <summary>0: the application identifier, 1: its version (empty when unknown); otherwise none.</summary>
    public string? Version(int num) => num switch
    {
        0 => App.identifier ?? "",
        1 => App.version ?? "",
        _ => null,
    };

    /// <summary>The current time as whole Unix seconds.</summary>
    public string Date()
    {
        long seconds = (long)Math.Floor((Time.UtcNow - DateTime.UnixEpoch).TotalSeconds);
        return seconds.ToString(CultureInfo.InvariantCulture);
    }

    private bool HasPending => Hendler.events.Count > 0;

    private IEnumerator Send()
    {
        yield return Wait.Seconds(CycleSeconds);
        if (HasPending && Sended)
        {
            CloseBatch();
            StartRoutine(Upload());
        }
        else if (package.Count == 0 || !Sended)
        {
            Log.Info("Empty");
        }
        else
        {
            StartRoutine(Upload());
        }

        StartRoutine(Send());
    }

    private IEnumerator Upload()
    {
        var endpoint = Endpoint;
        if (!EndpointAllowed(endpoint)) yield break;

        Sended = false;
        var batch = package.Dequeue();
        _lastUpload = batch;
        if (!batch.Settled.IsCompleted)
        {
            // Written before it is posted, so a kill mid-upload leaves it on disk to send again.
            Runtime.Current.Background.Track(batch.Settled, "the outbox write", BackgroundKind.Network, 10);
            yield return Wait.Until(() => batch.Settled.IsCompleted);
        }

        using var request = new HttpRequest(endpoint, "POST");
        request.bodySegments = batch.Body.Pieces();
        request.SetRequestHeader("Content-Type", ContentType);
        request.timeout = UploadTimeLimit;
        request.maxResponseBytes = 4096;
        _request = request;
        yield return Wait.For(request.Send());
        _request = null;

        bool goOn = Answered(request, batch);
        Sended = true;
        if (goOn && package.Count > 0) StartRoutine(Upload());
    }

    /// <summary>
    /// What became of one upload; true when the endpoint is there to take the next batch at once
    /// (it took this one, or said why it will not).
    /// </summary>
    private bool Answered(HttpRequest request, EventBatch batch)
    {
        long code = request.responseCode;
        if (request.result == HttpResult.Success)
        {
            Delivered(batch);
            Log.Info("Send Complete: " + code.ToString(CultureInfo.InvariantCulture));
            return true;
        }

        Log.Error(request.error ?? "Send failed");
        if (request.result == HttpResult.ProtocolError && code == 413 && batch.Records > 1)
        {
            // Too large for this endpoint: it stored nothing, so the halves go instead, the same halves every time.
            foreach (var piece in _outbox!.Replace(batch, batch.Length - 1)) package.Enqueue(piece);
            return true;
        }

        if (request.result == HttpResult.ProtocolError && code is 400 or 413 or 422)
        {
            // Refused for what it holds: sent again it would be refused again and hold the queue up for ever.
            // Only once the endpoint has taken another batch, though: one that refuses every batch (a proxy, an
            // endpoint of another version) says nothing about this one, and setting all aside would lose them.
            if (code == 413 || (++batch.Refusals >= MaxRefusals && _delivered > 0))
            {
                _outbox!.SetAside(batch);
                Log.Error($"[PostEventSender] the endpoint refused a batch of {batch.Records} records (HTTP {code}, {(code == 413 ? "too large" : batch.Refusals + " times")}); it is set aside in {EventOutbox.Folder}/{EventOutbox.RejectedFolder}");
                return true;
            }
        }

        // The very bytes go again: an endpoint that stored them but whose answer was lost sees the same batch.
        package.Enqueue(batch);
        return false;
    }

    /// <summary>
    /// At quit the upload in flight may finish, the pending list is closed, and what is queued goes, one batch at a
    /// time (after a failure, one more try after a pause), all within <see cref="QuitGrace"/> of real time; anything
    /// undelivered stays in the outbox for the next start.
    /// </summary>
    protected override void OnQuitting()
    {
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(QuitGrace.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        TimeSpan Left() => TimeSpan.FromSeconds(Math.Max(0, (deadline - System.Diagnostics.Stopwatch.GetTimestamp()) / (double)System.Diagnostics.Stopwatch.Frequency));

        // The routines waiting never resume now: what they wait for is settled here.
        var request = _request;
        var inFlight = _lastUpload;
        EventBatch? waiting = null;
        if (request is not null && inFlight is not null)
        {
            _request = null;
            if (!request.WaitForCompletion(Left())) return;
            Answered(request, inFlight);
        }
        else if (!Sended)
        {
            if (inFlight is null) return; // never started
            waiting = inFlight; // taken for an upload that waits for its write to end
        }

        if (HasPending) CloseBatch();
        var endpoint = Endpoint;
        if (!EndpointPolicy.Allows(endpoint, out _)) return;
        if (waiting is not null)
        {
            var rest = package.ToList();
            package.Clear();
            package.Enqueue(waiting);
            foreach (var b in rest) package.Enqueue(b);
        }

        bool retried = false;
        while (package.Count > 0 && Left() > TimeSpan.Zero)
        {
            var batch = package.Dequeue();
            _lastUpload = batch;
            if (!batch.Settled.Wait(Left())) return;
            using var last = new HttpRequest(endpoint, "POST");
            last.bodySegments = batch.Body.Pieces();
            last.SetRequestHeader("Content-Type", ContentType);
            last.timeout = (float)Left().TotalSeconds;
            last.maxResponseBytes = 4096;
            last.Send();
            if (!last.WaitForCompletion(Left())) return;
            if (Answered(last, batch)) continue;
            // A connection lost at this very moment is worth one more try (without an outbox on disk, this is the
            // last chance those records get); an endpoint that is simply not there costs the quit a tenth of a second.
            if (retried) return;
            retried = true;
            Thread.Sleep(TimeSpan.FromMilliseconds(Math.Min(100, Left().TotalMilliseconds)));
        }
    }

    private void Delivered(EventBatch batch)
    {
        _delivered++;
        _outbox?.Delivered(batch);
        // The request has ended, so nothing reads its pieces any more; the last one stays readable as TempJson.
        _lastDelivered?.Body.Release();
        _lastDelivered = batch;
    }

    private void CloseBatch()
    {
        if (Hendler.events.Count != _recordsWritten) RewriteRecords();
        var body = new SegmentedBuffer();
        body.Append(EventJson.BatchStartUtf8);
        foreach (var piece in _records.Pieces()) body.Append(piece);
        body.Append(EventJson.BatchEndUtf8);
        var batch = _outbox!.Close(body, _recordsWritten);
        if (batch.Length <= EventOutbox.MaxBatchBytes)
        {
            package.Enqueue(batch);
        }
        else if (batch.Records > 1)
        {
            // Only a pending list changed behind the sender's back gets here: it goes in pieces.
            foreach (var piece in _outbox.Replace(batch, EventOutbox.MaxBatchBytes)) package.Enqueue(piece);
        }
        else
        {
            _outbox.SetAside(batch);
            Log.Error($"[PostEventSender] a record of {batch.Length} bytes is larger than the endpoint takes; it is set aside in {EventOutbox.Folder}/{EventOutbox.RejectedFolder}");
        }

        Hendler.ClearParam();
        _records.Release();
        _recordsWritten = 0;
        _json = null;
        KeepWithinBound();
    }

    // The record's posted form is in the scratch buffer.
    private void AppendPosted()
    {
        if (Hendler.events.Count != _recordsWritten + 1)
        {
            // Someone changed the list behind our back: write it whole once, then go on record by record.
            RewriteRecords();
            return;
        }

        if (_recordsWritten > 0) _records.Append((byte)',');
        _records.Append(_scratch.WrittenSpan);
        _recordsWritten++;
        _outbox?.Append(_scratch.WrittenSpan);
    }

    private void RewriteRecords()
    {
        _records.Release();
        var lines = new SegmentedBuffer();
        foreach (var r in Hendler.events)
        {
            EventJson.WritePosted(r, _scratch);
            if (lines.Length > 0) _records.Append((byte)',');
            _records.Append(_scratch.WrittenSpan);
            lines.Append(_scratch.WrittenSpan);
            lines.Append((byte)'\n');
        }

        _recordsWritten = Hendler.events.Count;
        _outbox?.RewriteOpen(lines);
        lines.Release();
    }

    // Past the bound the oldest batches go first (never the one in flight), with one line saying what was lost.
    private void KeepWithinBound()
    {
        long total = OutboxBytes;
        if (total <= EventOutbox.MaxBytes) return;

        var oldestFirst = package.OrderBy(b => b.Id).ThenBy(b => b.Part).ToList();
        var dropped = new HashSet<EventBatch>();
        int records = 0;
        foreach (var b in oldestFirst)
        {
            if (total <= EventOutbox.MaxBytes) break;
            dropped.Add(b);
            records += b.Records;
            total -= b.Length;
        }

        if (dropped.Count == 0) return;
        var kept = package.Where(b => !dropped.Contains(b)).ToList();
        package.Clear();
        foreach (var b in kept) package.Enqueue(b);
        foreach (var b in dropped)
        {
            _outbox?.Dropped(b);
            // Its file may still be being written from the pieces: they go back to the pool after that.
            b.Settled.ContinueWith(_ => b.Body.Release(), TaskScheduler.Default);
        }

        Log.Error($"[PostEventSender] The outbox passed {EventOutbox.MaxBytes / (1024 * 1024)} MB: the oldest {records} records ({dropped.Count} batches) were dropped unsent");
    }

    /// <summary>Events leave over https, or plain http to this machine only; anything else is held back.</summary>
    private bool EndpointAllowed(string endpoint)
    {
        if (EndpointPolicy.Allows(endpoint, out var reason))
        {
            _refusedEndpoint = null;
            return true;
        }

        if (_refusedEndpoint != endpoint)
        {
            _refusedEndpoint = endpoint;
            Log.Error("[PostEventSender] " + reason + "; events stay queued and are not sent.");
        }

        return false;
    }
}
