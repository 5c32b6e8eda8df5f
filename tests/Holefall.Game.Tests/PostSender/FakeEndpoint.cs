using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Holefall.Game.Tests.PostSender;

/// <summary>How the fake endpoint treats one connection.</summary>
public enum Misbehaviour
{
    /// <summary>Answer 200 and keep the request.</summary>
    Accept,

    /// <summary>Read the request, answer 500.</summary>
    ServerError,

    /// <summary>Read the request and never answer.</summary>
    Hang,

    /// <summary>Read the headers, then reset the connection.</summary>
    Reset,

    /// <summary>Answer 200 with a Content-Length longer than the body sent, then close.</summary>
    TruncatedBody,

    /// <summary>Answer 200 with a body of a megabyte.</summary>
    LargeBody,

    /// <summary>Keep the request as accepted, then reset the connection: the answer is lost.</summary>
    AcceptThenReset,

    /// <summary>Hand the request on to <see cref="FakeEndpoint.ForwardTo"/> and relay its status.</summary>
    Forward,

    /// <summary>Read the request, answer 400.</summary>
    BadRequest,
}

/// <summary>One request as the fake endpoint read it off the socket.</summary>
public sealed record RawRequest(string RequestLine, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>
/// A tiny HTTP/1.1 endpoint on a free loopback port that plays a script of behaviours, one per
/// connection, then the fallback. Enough HTTP to catch the sender's exact bytes and to fail in the
/// ways a real network does.
/// </summary>
public sealed class FakeEndpoint : IDisposable
{
    private readonly TcpListener _listener;
    private readonly Queue<Misbehaviour> _script = new();
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly HttpClient _forwarder = new();

    public FakeEndpoint(params Misbehaviour[] script)
    {
        foreach (var m in script) _script.Enqueue(m);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }

    public string Url => $"http://127.0.0.1:{Port}/events";

    /// <summary>What connections get once the script is used up.</summary>
    public Misbehaviour Fallback { get; set; } = Misbehaviour.Accept;

    /// <summary>Bodies longer than this are answered 413 whatever the script says; 0 for no limit.</summary>
    public int MaxBody { get; set; }

    /// <summary>Where <see cref="Misbehaviour.Forward"/> sends requests.</summary>
    public Uri? ForwardTo { get; set; }

    /// <summary>Requests answered with 200 (or forwarded), in arrival order.</summary>
    public List<RawRequest> Accepted { get; } = new();

    /// <summary>Requests answered 413 for their size.</summary>
    public List<RawRequest> TooLarge { get; } = new();

    /// <summary>Connections seen, whatever became of them.</summary>
    public int Connections { get; private set; }

    /// <summary>Most requests that were being served at the same time.</summary>
    public int MaxConcurrent { get; private set; }

    private int _active;

    public List<RawRequest> AcceptedSnapshot()
    {
        lock (_gate) return Accepted.ToList();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            Misbehaviour how;
            lock (_gate)
            {
                Connections++;
                how = _script.Count > 0 ? _script.Dequeue() : Fallback;
            }

            _ = Task.Run(() => Serve(client, how));
        }
    }

    private async Task Serve(TcpClient client, Misbehaviour how)
    {
        lock (_gate) MaxConcurrent = Math.Max(MaxConcurrent, ++_active);
        try
        {
            var stream = client.GetStream();
            var (line, headers) = await ReadHead(stream);
            if (how == Misbehaviour.Reset)
            {
                client.LingerState = new LingerOption(true, 0);
                client.Close();
                return;
            }

            int length = headers.TryGetValue("content-length", out var l) ? int.Parse(l) : 0;
            var body = new byte[length];
            await stream.ReadExactlyAsync(body);
            var request = new RawRequest(line, headers, body);
            if (MaxBody > 0 && length > MaxBody)
            {
                lock (_gate) TooLarge.Add(request);
                await Answer(stream, "413 Payload Too Large", "{\"error\":\"too large\"}");
                client.Close();
                return;
            }

            switch (how)
            {
                case Misbehaviour.Hang:
                    lock (_gate) _held.Add(client);
                    return;
                case Misbehaviour.LargeBody:
                    lock (_gate) Accepted.Add(request);
                    await Answer(stream, "200 OK", new string('x', 1 << 20));
                    break;
                case Misbehaviour.AcceptThenReset:
                    lock (_gate) Accepted.Add(request);
                    client.LingerState = new LingerOption(true, 0);
                    client.Close();
                    return;
                case Misbehaviour.ServerError:
                    await Answer(stream, "500 Internal Server Error", "{\"error\":\"down\"}");
                    break;
                case Misbehaviour.BadRequest:
                    await Answer(stream, "400 Bad Request", "{\"error\":\"refused\"}");
                    break;
                case Misbehaviour.TruncatedBody:
                    await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"a\""));
                    await stream.FlushAsync();
                    break;
                case Misbehaviour.Forward:
                    var content = new ByteArrayContent(body);
                    content.Headers.TryAddWithoutValidation("Content-Type", headers["content-type"]);
                    using (var response = await _forwarder.PostAsync(ForwardTo, content))
                    {
                        if (response.IsSuccessStatusCode)
                        {
                            lock (_gate) Accepted.Add(request);
                        }

                        await Answer(stream, $"{(int)response.StatusCode} {response.ReasonPhrase}", await response.Content.ReadAsStringAsync());
                    }

                    break;
                default:
                    lock (_gate) Accepted.Add(request);
                    await Answer(stream, "200 OK", "{}");
                    break;
            }

            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        finally
        {
            lock (_gate) _active--;
        }
    }

    private static async Task<(string Line, Dictionary<string, string> Headers)> ReadHead(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the headers ended");
            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in lines.Skip(1))
        {
            int colon = h.IndexOf(':');
            headers[h[..colon].Trim().ToLowerInvariant()] = h[(colon + 1)..].Trim();
        }

        return (lines[0], headers);
    }

    private static async Task Answer(NetworkStream stream, string status, string body)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        await stream.WriteAsync(bytes);
        await stream.FlushAsync();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_gate)
        {
            foreach (var c in _held) c.Dispose();
        }

        _forwarder.Dispose();
    }

    /// <summary>A loopback port that nothing listens on: connections are refused.</summary>
    public static int ClosedPort() => Holefall.Tests.DeadEndpoint.Port();
}
