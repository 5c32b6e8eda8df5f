using System.Collections;
using System.Globalization;
using System.Text;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Utility;

namespace PostSender;

/// <summary>
/// Sends every analytics event to our own endpoint: events collect in a pending list, every ten
/// seconds of game time the list is closed into a batch, and batches are posted one at a time.
/// A failed post puts its batch back at the end of the queue.
/// </summary>
public sealed class PostEventSender : Singleton<PostEventSender>
{
    /// <summary>Seconds of game time between two send cycles.</summary>
    public const float CycleSeconds = 10f;

    /// <summary>Seconds of real time after which an upload counts as failed and its batch is kept.</summary>
    public const float DefaultUploadTimeLimit = 30f;

    public const string ContentType = "application/json;charset=UTF-8";

    /// <summary>Where events go when the scene names no endpoint: the local collector.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080/events";

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private string uid = "";

    /// <summary>Seconds of real time an upload may take before it counts as failed (tests shorten it).</summary>
    public float UploadTimeLimit { get; set; } = DefaultUploadTimeLimit;

    /// <summary>The pending list of event records not yet closed into a batch.</summary>
    public EventHandler Hendler = new();

    /// <summary>Closed batches waiting for upload, each a complete JSON body.</summary>
    public Queue<string> package = new();

    /// <summary>The whole pending list as JSON; empty right after the list was closed into a batch.</summary>
    public string json => _json ??= EventJson.BatchStart + _records + EventJson.BatchEnd;

    /// <summary>The batch of the upload in flight, as posted.</summary>
    public string TempJson = "";

    private int Sender;

    /// <summary>True once started while no upload is in flight.</summary>
    public bool Sended;

    [SceneField]
    private string url = DefaultUrl;

    // The pending list's records, serialised one by one as they come, so an add costs one record.
    private readonly StringBuilder _records = new();
    private int _recordsSerialised;
    private string? _json = "";
    private string? _refusedEndpoint;

    /// <summary>The endpoint in use: the host's setting when it gives one, else the scene's.</summary>
    public string Endpoint => Runtime.Current.GetService<EndpointSetting>()?.Url ?? url;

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
            uid = Guid.NewGuid().ToString("D");
            Store.SetString(StoredKeys.UserId, uid);
        }
    }

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        StartRoutine(Send());
        Sended = true;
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
        Hendler.AddParam(record);
        AppendSerialised(record);
    }

    /// <summary>Closes the pending list into a batch and starts an upload now, when allowed.</summary>
    public void SendNow()
    {
        if (json.Length != 0 && Sended)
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

    private IEnumerator Send()
    {
        yield return Wait.Seconds(CycleSeconds);
        if (json.Length != 0 && Sended)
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
        TempJson = package.Dequeue();
        using var request = new HttpRequest(endpoint, "POST");
        TempJson = EventJson.CollapseTripleBackslashes(TempJson);
        request.body = Utf8NoBom.GetBytes(TempJson);
        request.SetRequestHeader("Content-Type", ContentType);
        request.timeout = UploadTimeLimit;
        yield return Wait.For(request.Send());

        if (request.result == HttpResult.Success)
        {
            Sended = true;
            Log.Info("Send Complete: " + request.responseCode.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            package.Enqueue(TempJson);
            Log.Error(request.error ?? "Send failed");
            Sended = true;
        }
    }

    private void CloseBatch()
    {
        package.Enqueue(json);
        Hendler.ClearParam();
        _records.Clear();
        _recordsSerialised = 0;
        _json = "";
    }

    private void AppendSerialised(ParamEvent record)
    {
        if (Hendler.events.Count != _recordsSerialised + 1)
        {
            // Someone changed the list behind our back: write it whole once, then go on record by record.
            _records.Clear();
            var whole = EventJson.Handler(Hendler);
            _records.Append(whole, EventJson.BatchStart.Length, whole.Length - EventJson.BatchStart.Length - EventJson.BatchEnd.Length);
        }
        else
        {
            if (_recordsSerialised > 0) _records.Append(',');
            _records.Append(EventJson.Record(record));
        }

        _recordsSerialised = Hendler.events.Count;
        _json = null;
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
