using System.Net;
using System.Net.Sockets;
using System.Text;
using Holefall.Collector.Storage;

namespace Holefall.Collector;

/// <summary>
/// Runs every request path once before the first connection is taken. Types initialise and assemblies load on
/// first use, and they need files for that; if the first use came when connections had used up the process's
/// files, the failed initialiser would stay failed for the rest of the run, and an assembly the server itself
/// cannot load then aborts the whole process.
/// </summary>
internal static class Warmup
{
    private static readonly Lazy<bool> Done = new(Run);
    private static int _overHttp;

    public static void Once() => _ = Done.Value;

    /// <summary>
    /// A few requests to ourselves, the first connections the server takes: they load the server's own HTTP code
    /// and our answers that no database is needed for. Once per process; a failure here is no reason not to run.
    /// </summary>
    public static async Task OverHttpAsync(Uri listening)
    {
        if (Interlocked.Exchange(ref _overHttp, 1) != 0)
        {
            return;
        }

        var address = listening.Host switch
        {
            "localhost" or "0.0.0.0" => IPAddress.Loopback,
            "[::]" => IPAddress.IPv6Loopback,
            _ => IPAddress.Parse(listening.Host.Trim('[', ']')),
        };
        string host = $"{listening.Host}:{listening.Port}";
        string[] requests =
        [
            // An unknown parameter (400, or 401 where reads need the token), a body that is not a batch, no page.
            $"GET /events?warmup=1 HTTP/1.1\r\nHost: {host}\r\n\r\n",
            $"POST /events HTTP/1.1\r\nHost: {host}\r\nContent-Type: application/json\r\nContent-Length: 2\r\n\r\n[]",
            $"GET /warmup HTTP/1.1\r\nHost: {host}\r\nConnection: close\r\n\r\n",
        ];
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var socket = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(address, listening.Port, timeout.Token);
            await socket.SendAsync(Encoding.ASCII.GetBytes(string.Concat(requests)), SocketFlags.None, timeout.Token);
            var buffer = new byte[4096];
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, timeout.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or IOException)
        {
        }
    }

    private static bool Run()
    {
        const string body = """{"events":[{"app":"holefall","ver":"1","uid":"0f8fad5b-d9cb-469f-a165-70867728950e","en":"level_start","sqn":1,"edt":"1","data":"{\"level\":\"1\",\"token\":\"abcdefghijkl\"}"}]}""";
        _ = CollectorEndpoints.IsUtf8Json("application/json;charset=UTF-8");
        BatchParser.TryParse(Encoding.UTF8.GetBytes(body), out var events, out _);
        var e = events![0];
        var stored = new StoredEvent(1, e.App, e.Ver, e.Uid, e.En, e.Sqn, e.Edt, e.Data, e.DataIsObject, 0);
        _ = PageMark.TryParse(PageMark.Of(stored).ToString(), out _);
        var now = DateTimeOffset.UtcNow;
        long ms = now.ToUnixTimeMilliseconds();
        var summary = new Summary(
            1, 1, 0, ms, [(e.En, 1)], false, [new FunnelRow("1", 1, 0, 0)], false,
            [new MinuteCount(TimeBuckets.Minute(ms), 1)], [new DayCount(TimeBuckets.Day(ms), 1, 1)], [stored]);
        _ = DashboardPage.RenderAsync(summary, now).GetAwaiter().GetResult();
        return true;
    }
}
