using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Connections;

namespace Holefall.Collector;

/// <summary>
/// Bounds the connections one client may hold open, so that a client opening sockets by the thousand (and never
/// sending on them) uses up its own share and not the process's files: uploads from everyone else go on. A client
/// is an IPv4 address, or an IPv6 /64, since one IPv6 host commonly holds a whole /64.
/// </summary>
internal sealed class ClientConnections(int perClient, Action<string> report, TimeProvider clock)
{
    /// <summary>How often at most a line says that connections were refused.</summary>
    public static readonly TimeSpan ReportEvery = TimeSpan.FromMinutes(1);

    private readonly Dictionary<IPAddress, int> _open = [];
    private long _refused;
    private long _lastReport = long.MinValue;

    public int PerClient => perClient;

    /// <summary>Connections open now from this client (tests and the load figures).</summary>
    public int OpenFrom(IPAddress address)
    {
        lock (_open)
        {
            return _open.GetValueOrDefault(ClientOf(address));
        }
    }

    public ConnectionDelegate Middleware(ConnectionDelegate next) => async connection =>
    {
        if (connection.RemoteEndPoint is not IPEndPoint remote)
        {
            await next(connection);
            return;
        }

        var client = ClientOf(remote.Address);
        if (!TryEnter(client))
        {
            // Closed at once: the descriptor is back before the client's next attempt.
            connection.Abort(new ConnectionAbortedException("too many connections from one client"));
            Refused(client);
            return;
        }

        try
        {
            await next(connection);
        }
        finally
        {
            Leave(client);
        }
    };

    internal static IPAddress ClientOf(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6)
        {
            return address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address))
        {
            return address;
        }

        byte[] bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    private bool TryEnter(IPAddress client)
    {
        lock (_open)
        {
            int open = _open.GetValueOrDefault(client);
            if (open >= perClient)
            {
                return false;
            }

            _open[client] = open + 1;
            return true;
        }
    }

    private void Leave(IPAddress client)
    {
        lock (_open)
        {
            int open = _open[client] - 1;
            if (open == 0)
            {
                _open.Remove(client);
            }
            else
            {
                _open[client] = open;
            }
        }
    }

    private void Refused(IPAddress client)
    {
        long refused = Interlocked.Increment(ref _refused);
        long now = clock.GetTimestamp();
        long last = Interlocked.Read(ref _lastReport);
        bool due = last == long.MinValue || clock.GetElapsedTime(last, now) >= ReportEvery;
        if (due && Interlocked.CompareExchange(ref _lastReport, now, last) == last)
        {
            Interlocked.Add(ref _refused, -refused);
            report(string.Create(CultureInfo.InvariantCulture,
                $"Refused {refused} connection(s) from clients that already held {perClient} open ({client} among them); the next such line comes in a minute at the earliest."));
        }
    }
}
