using System.Net;
using System.Net.Sockets;
using System.Text;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

/// <summary>
/// A client that opens sockets and never sends on them: it gets its own share of connections and no more, the
/// ones it holds are let go within seconds, and uploads from everyone else go on meanwhile.
/// </summary>
public sealed class IdleConnectionTests(SqliteCollector fixture) : IClassFixture<SqliteCollector>
{
    // 127.0.0.2 is loopback as well, and a client address of its own.
    private static readonly IPAddress Flooder = IPAddress.Parse("127.0.0.2");

    [Fact]
    public async Task One_client_holding_idle_sockets_gets_its_share_and_loses_them_within_seconds()
    {
        var notices = new List<string>();
        await using var server = await fixture.StartAsync(await fixture.NewDatabaseAsync(), o => o with
        {
            MaxConnectionsPerClient = 8,
            IdleTimeout = TimeSpan.FromSeconds(1),
            Report = line =>
            {
                lock (notices)
                {
                    notices.Add(line);
                }
            },
        });
        int port = server.BaseAddress.Port;
        var idle = new List<Socket>();
        try
        {
            int resetWhileConnecting = 0;
            for (int i = 0; i < 20; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                socket.Bind(new IPEndPoint(Flooder, 0));
                idle.Add(socket);
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, port);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
                {
                    // Closed so soon that the reset came before the connect was seen to complete.
                    resetWhileConnecting++;
                    socket.Dispose();
                    idle.Remove(socket);
                }
            }

            // Past its share, the client's connections are closed as soon as they are taken.
            var closedAtOnce = await Task.WhenAll(idle.Select(s => ClosedWithinAsync(s, TimeSpan.FromMilliseconds(500))));
            Assert.Equal(12, resetWhileConnecting + closedAtOnce.Count(c => c));

            // Another client uploads as usual, on a connection of its own each time.
            for (int i = 0; i < 3; i++)
            {
                using var client = new HttpClient { BaseAddress = server.BaseAddress };
                Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(NewUid(), "app_start", 1, 1766491200, "{}"))));
            }

            // The share it kept is let go once idle for the time allowed (not two minutes).
            var closedLater = await Task.WhenAll(idle.Select(s => ClosedWithinAsync(s, TimeSpan.FromSeconds(5))));
            Assert.All(closedLater, Assert.True);
            lock (notices)
            {
                var line = Assert.Single(notices);
                Assert.StartsWith("Refused 1", line);
                Assert.Contains("(127.0.0.2 among them)", line);
            }
        }
        finally
        {
            foreach (var socket in idle)
            {
                socket.Dispose();
            }
        }
    }

    [Fact]
    public async Task A_request_that_never_finishes_its_headers_is_let_go()
    {
        await using var server = await fixture.StartAsync(await fixture.NewDatabaseAsync(), o => o with { IdleTimeout = TimeSpan.FromSeconds(1) });
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(IPAddress.Loopback, server.BaseAddress.Port);
        await socket.SendAsync(Encoding.ASCII.GetBytes("POST /events HTTP/1.1\r\nHost: 127.0.0.1\r\n"), SocketFlags.None);

        Assert.True(await ClosedWithinAsync(socket, TimeSpan.FromSeconds(5)), "the half-sent request was still held");
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.1.2.3", "10.1.2.3")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    [InlineData("::1", "::1")]
    public void A_client_is_an_IPv4_address_or_an_IPv6_64(string address, string client)
    {
        Assert.Equal(IPAddress.Parse(client), ClientConnections.ClientOf(IPAddress.Parse(address)));
    }

    /// <summary>True once the server has closed the socket (end of stream or reset), false if still open.</summary>
    internal static async Task<bool> ClosedWithinAsync(Socket socket, TimeSpan within)
    {
        using var patience = new CancellationTokenSource(within);
        var buffer = new byte[1024];
        try
        {
            while (await socket.ReceiveAsync(buffer, SocketFlags.None, patience.Token) > 0)
            {
                // An answer (say 408) before the close is fine.
            }

            return true;
        }
        catch (SocketException)
        {
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }
}
