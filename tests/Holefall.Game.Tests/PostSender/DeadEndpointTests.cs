using System.Net;
using System.Net.Sockets;

namespace Holefall.Game.Tests.PostSender;

/// <summary>
/// The "offline" endpoint the tests post to stays dead while the rest of the suite starts listeners, and
/// a listener of a test's own finds a port even when the one it picked was taken meanwhile.
/// </summary>
public sealed class DeadEndpointTests
{
    [Fact]
    public void Its_port_refuses_connections_and_no_listener_can_take_it()
    {
        int port = Holefall.Tests.DeadEndpoint.Port();

        using (var client = new TcpClient())
        {
            var refused = Assert.Throws<SocketException>(() => client.Connect(IPAddress.Loopback, port));
            Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
        }

        var listener = new TcpListener(IPAddress.Loopback, port);
        Assert.Throws<SocketException>(listener.Start);
        var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        Assert.Throws<HttpListenerException>(http.Start);
    }

    [Fact]
    public void A_listener_whose_port_was_taken_meanwhile_starts_on_another()
    {
        int taken = Holefall.Tests.DeadEndpoint.Port();
        var tried = new List<int>();
        int Pick()
        {
            if (tried.Count == 0)
            {
                tried.Add(taken);
                return taken;
            }

            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            tried.Add(((IPEndPoint)probe.LocalEndpoint).Port);
            probe.Stop();
            return tried[^1];
        }

        using var listener = Holefall.Tests.LoopbackListener.Start(out int port, Pick);

        Assert.True(listener.IsListening);
        Assert.Equal(2, tried.Count);
        Assert.Equal(tried[1], port);
    }
}
