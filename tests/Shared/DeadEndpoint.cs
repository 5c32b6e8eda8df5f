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
    /// <remarks>
    /// Taken below the systems' ranges of ports handed out on request (from 32768 on Linux, 49152
    /// elsewhere), so that a port another test picked free and binds a moment later is never this one.
    /// </remarks>
    public static int Port()
    {
        for (int attempt = 1; ; attempt++)
        {
            int port = Random.Shared.Next(10000, 30000);
            // Protocol left to the system (TCP all the same): the runtime marks TCP sockets reusable when
            // it binds them, and a listener may take a reusable port that nothing listens on.
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Loopback, port));
            }
            catch (SocketException) when (attempt < 100)
            {
                socket.Dispose();
                continue;
            }

            lock (Held) Held.Add(socket);
            return port;
        }
    }

    /// <summary>An event endpoint URL on such a port, so a run posts its events nowhere.</summary>
    public static string Url() => $"http://127.0.0.1:{Port()}/events";
}
