using System.Net;
using System.Net.Sockets;

namespace Holefall.Tests;

/// <summary>A loopback address that nothing listens on: connections to it are refused at once.</summary>
internal static class DeadEndpoint
{
    // Bound and never listening, for the life of the test process: connections are refused, and no
    // listener another test starts meanwhile can be handed the port (a run "offline" once delivered its
    // events to a neighbour's endpoint that got the port a moment after it was freed).
    private static readonly List<Socket> Held = new();

    /// <summary>A loopback port held for this process with no listener on it.</summary>
    public static int Port()
    {
        // Protocol left to the system (TCP all the same): the runtime marks TCP sockets reusable when it
        // binds them, and a listener may take a reusable port that nothing listens on.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        lock (Held) Held.Add(socket);
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }

    /// <summary>An event endpoint URL on such a port, so a run posts its events nowhere.</summary>
    public static string Url() => $"http://127.0.0.1:{Port()}/events";

    /// <summary>
    /// A loopback port that was free a moment ago, for a listener of the caller's own (a listener that
    /// cannot take a port, because the port was taken meanwhile, fails to start and says so).
    /// </summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
