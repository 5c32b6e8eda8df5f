using System.Diagnostics;

namespace Holefall.Engine;

/// <summary>How an HTTP request ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still waiting for its answer.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status.</summary>
    Success,

    /// <summary>No answer: the host could not be reached, the connection broke, or the time limit passed.</summary>
    ConnectionError,

    /// <summary>The server answered with a status other than 2xx.</summary>
    ProtocolError,

    /// <summary>The answer's headers came but its body could not be read.</summary>
    DataProcessingError,
}

/// <summary>
/// One HTTP request as a pending operation: set it up, <see cref="Send"/> it, and let a routine
/// wait for it (<c>yield return Wait.For(request)</c>). It completes on the main thread at the
/// start of the frame after the answer arrived, so the fields never change under the game's feet.
/// </summary>
/// <remarks>
/// The time limit counts real time (a monotonic clock), never game time: headless play runs hundreds
/// of times faster than real time, and a limit on its clock would expire before any answer could come.
/// At most <see cref="maxResponseBytes"/> of the answer's body are read.
/// </remarks>
public sealed class HttpRequest : IPendingOperation, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(() => new HttpClient(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = TimeSpan.FromSeconds(15),
    })
    {
        // Our own limit (timeout) decides.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private readonly List<KeyValuePair<string, string>> _headers = new();
    private CancellationTokenSource? _cancel;
    private Runtime? _runtime;
    private long _deadline = long.MaxValue;
    private Task<(HttpResult, long, string?, byte[])>? _task;
    private bool _done;
    private bool _sent;

    public HttpRequest(string url, string method)
    {
        this.url = url ?? throw new ArgumentNullException(nameof(url));
        this.method = method ?? throw new ArgumentNullException(nameof(method));
    }

    public string url { get; }

    public string method { get; }

    /// <summary>Raw bytes of the request body; none sends no body.</summary>
    public byte[]? body { get; set; }

    /// <summary>
    /// The body as pieces sent one after the other, instead of <see cref="body"/>: a large body needs no
    /// single large array (which would land on the large-object heap).
    /// </summary>
    public IReadOnlyList<ArraySegment<byte>>? bodySegments { get; set; }

    /// <summary>Time limit in seconds of real time after <see cref="Send"/>; 0 means none.</summary>
    public float timeout { get; set; }

    /// <summary>Most bytes of the answer's body that are read; the rest is left unread.</summary>
    public int maxResponseBytes { get; set; } = 64 * 1024;

    /// <summary>True once the request ended (answered, failed or timed out).</summary>
    public bool isDone
    {
        get
        {
            if (!_done && _sent && Stopwatch.GetTimestamp() >= _deadline) TimeOut();
            return _done;
        }
    }

    bool IPendingOperation.IsDone => isDone;

    public HttpResult result { get; private set; }

    /// <summary>The HTTP status code; 0 when no answer came.</summary>
    public long responseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? error { get; private set; }

    /// <summary>The body of the answer (empty when none or not read).</summary>
    public byte[] downloadedBytes { get; private set; } = [];

    /// <summary>Sets a request header; content headers (Content-Type...) go with the body.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_sent) throw new InvalidOperationException("headers are fixed once the request is sent");
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
    }

    /// <summary>Sends the request; returns this request, to wait for.</summary>
    public HttpRequest Send()
    {
        if (_sent) throw new InvalidOperationException("a request is sent once");
        _sent = true;
        _runtime = Runtime.Current;
        if (timeout > 0) _deadline = Stopwatch.GetTimestamp() + (long)(timeout * (double)Stopwatch.Frequency);

        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException or FormatException or InvalidOperationException)
        {
            Finish(HttpResult.ConnectionError, 0, "Cannot build request: " + e.Message, []);
            return this;
        }

        _cancel = new CancellationTokenSource();
        // The socket is let go at the limit even when no frame asks (a paused or quitting game).
        if (timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = _cancel.Token;
        var runtime = _runtime;
        int max = Math.Max(0, maxResponseBytes);
        _task = Task.Run(() => SendAsync(message, max, token));
        var answered = _task.ContinueWith(
            t =>
            {
                var (res, code, err, bytes) = t.IsCompletedSuccessfully
                    ? t.Result
                    : (HttpResult.ConnectionError, 0L, "Request failed: " + t.Exception?.GetBaseException().Message, Array.Empty<byte>());
                runtime.MainThread.Post(() => Finish(res, code, err, bytes));
            },
            TaskScheduler.Default);
        runtime.Background.Track(answered, $"the answer from {url}", BackgroundKind.Network, timeout);
        return this;
    }

    /// <summary>
    /// Blocks the calling (main) thread until the request ends or <paramref name="limit"/> of real time
    /// has passed; true when it ended. For quitting, when no later frame will deliver the answer.
    /// </summary>
    public bool WaitForCompletion(TimeSpan limit)
    {
        if (_done) return true;
        if (_task is null) return false;
        try
        {
            if (!_task.Wait(limit)) return false;
        }
        catch (AggregateException)
        {
        }

        var (res, code, err, bytes) = _task.IsCompletedSuccessfully
            ? _task.Result
            : (HttpResult.ConnectionError, 0L, "Request failed: " + _task.Exception?.GetBaseException().Message, Array.Empty<byte>());
        Finish(res, code, err, bytes);
        return true;
    }

    private HttpRequestMessage BuildMessage()
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new UriFormatException($"'{url}' is not an http or https address");
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        if (bodySegments is not null) message.Content = new SegmentsContent(bodySegments);
        else if (body is not null) message.Content = new ByteArrayContent(body);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            // A content header (Content-Type...): sent as given, without the parser's normalising.
            message.Content ??= new ByteArrayContent([]);
            message.Content.Headers.Remove(name);
            if (!message.Content.Headers.TryAddWithoutValidation(name, value)) throw new ArgumentException($"header '{name}' cannot be set");
        }

        return message;
    }

    private static async Task<(HttpResult, long, string?, byte[])> SendAsync(HttpRequestMessage message, int maxBytes, CancellationToken token)
    {
        using (message)
        {
            HttpResponseMessage response;
            try
            {
                response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Cancelled at the time limit or on release, or the handler's own connect limit passed.
                return (HttpResult.ConnectionError, 0, "Request timeout", []);
            }
            catch (HttpRequestException e)
            {
                return (HttpResult.ConnectionError, 0, "Cannot connect to destination host: " + e.Message, []);
            }

            using (response)
            {
                long code = (long)response.StatusCode;
                byte[] bytes;
                try
                {
                    bytes = await ReadBoundedAsync(response.Content, maxBytes, token).ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
                {
                    return (HttpResult.DataProcessingError, code, "Cannot read the answer: " + e.Message, []);
                }

                if (response.IsSuccessStatusCode) return (HttpResult.Success, code, null, bytes);
                return (HttpResult.ProtocolError, code, $"HTTP/{response.Version} {code} {response.ReasonPhrase}".TrimEnd(), bytes);
            }
        }
    }

    // Reads the body up to the limit; what lies beyond it is never read (disposing the answer drops it).
    private static async Task<byte[]> ReadBoundedAsync(HttpContent content, int maxBytes, CancellationToken token)
    {
        if (maxBytes == 0) return [];
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[Math.Min(maxBytes, (int)Math.Min(content.Headers.ContentLength ?? 4096, maxBytes))];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length >= maxBytes) break;
                Array.Resize(ref buffer, Math.Min(maxBytes, buffer.Length * 2));
            }

            int n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
        }

        if (content.Headers.ContentLength is { } length && total < length && total < maxBytes)
            throw new IOException($"the answer ended after {total} of {length} bytes");
        return total == buffer.Length ? buffer : buffer[..total];
    }

    private void TimeOut()
    {
        Finish(HttpResult.ConnectionError, 0, "Request timeout", []);
        _cancel?.Cancel();
    }

    private void Finish(HttpResult res, long code, string? err, byte[] bytes)
    {
        // A late answer after the time limit (or after Dispose) is dropped: the outcome is already fixed.
        if (_done) return;
        _done = true;
        result = res;
        responseCode = code;
        error = err;
        downloadedBytes = bytes;
    }

    private sealed class SegmentsContent(IReadOnlyList<ArraySegment<byte>> segments) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            foreach (var s in segments) await stream.WriteAsync(s.AsMemory()).ConfigureAwait(false);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            foreach (var s in segments) length += s.Count;
            return true;
        }
    }

    /// <summary>Releases the request; one still in flight is aborted.</summary>
    public void Dispose()
    {
        if (!_done && _sent) Finish(HttpResult.ConnectionError, 0, "Request aborted", []);
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
    }
}
