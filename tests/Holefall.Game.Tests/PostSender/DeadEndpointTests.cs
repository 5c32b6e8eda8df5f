using System.Net;
using System.Net.Sockets;

namespace Holefall.Game.Tests.PostSender;

/// <summary>The "offline" endpoint the tests post to stays dead while the rest of the suite starts listeners.</summary>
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
}
