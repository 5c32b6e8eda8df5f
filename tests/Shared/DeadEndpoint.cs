using System.Net;
using System.Net.Sockets;

namespace Holefall.Tests;

/// <summary>A loopback address that nothing listens on: connections to it are refused at once.</summary>
internal static class DeadEndpoint
{
    /// <summary>A loopback port that was free a moment ago and has no listener.</summary>
    public static int Port()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>An event endpoint URL on such a port, so a run posts its events nowhere.</summary>
    public static string Url() => $"http://127.0.0.1:{Port()}/events";
}
