using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Holefall.Collector;

/// <summary>
/// Takes a connection off the listening socket only while fewer than the budget are open. Each holds a file
/// descriptor from the moment it is accepted, even one about to be refused, and a process that runs out of them
/// cannot even start a thread: the runtime then aborts. Past the budget, clients wait in the system's queue of
/// pending connections (and past that are refused by the system) until one closes; nothing is accepted meanwhile.
/// </summary>
internal sealed class Accepting(IConnectionListenerFactory inner, int budget) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim _slots = new(budget, budget);

    public int Budget => budget;

    /// <summary>Connections accepted and not yet closed.</summary>
    public int Open => budget - _slots.CurrentCount;

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), _slots);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        private readonly CancellationTokenSource _unbound = new();

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, _unbound.Token);
            try
            {
                await slots.WaitAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
                // Unbound while every slot was taken: no more connections, as the server expects of a stopped listener.
                return null;
            }

            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken);
            }
            catch
            {
                slots.Release();
                throw;
            }

            if (connection is null)
            {
                slots.Release();
            }
            else if (connection.ConnectionClosed.CanBeCanceled)
            {
                // Signalled once the socket is shut and closed.
                connection.ConnectionClosed.UnsafeRegister(static s => ((SemaphoreSlim)s!).Release(), slots);
            }
            else
            {
                slots.Release();
            }

            return connection;
        }

        public async ValueTask UnbindAsync(CancellationToken cancellationToken = default)
        {
            await _unbound.CancelAsync();
            await inner.UnbindAsync(cancellationToken);
        }

        public async ValueTask DisposeAsync()
        {
            await _unbound.CancelAsync();
            await inner.DisposeAsync();
        }
    }
}
