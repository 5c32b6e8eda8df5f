using System.Net;
using System.Net.Sockets;

namespace Holefall.Tests;

/// <summary>An HTTP listener of a test's own on a loopback port.</summary>
internal static class LoopbackListener
{
    /// <summary>
    /// Starts one on a port that is free: a port is picked free and bound a moment later, and another
    /// test may take it in between, so a port found taken is given up for the next.
    /// </summary>
    public static HttpListener Start(out int port) => Start(out port, FreePort);

    /// <summary>The same, with the ports to try given.</summary>
    public static HttpListener Start(out int port, Func<int> pick)
    {
        for (int attempt = 1; ; attempt++)
        {
            port = pick();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return listener;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                try
                {
                    listener.Abort();
                }
                catch (HttpListenerException)
                {
                    // A listener that never started fails to let go of the port it never had.
                }
            }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
