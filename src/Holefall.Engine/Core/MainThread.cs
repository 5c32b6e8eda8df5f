using System.Collections.Concurrent;

namespace Holefall.Engine;

/// <summary>
/// Work handed to the main thread from anywhere (SDK callbacks, network completions); it runs at
/// the start of the next frame, in the order posted.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>Queues work for the main thread. Safe from any thread.</summary>
    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>True when nothing is waiting.</summary>
    public bool IsEmpty => _queue.IsEmpty;

    internal void RunPending(Action<Exception, string> onError)
    {
        // Only what was queued before this call runs now; work posted meanwhile waits a frame.
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                onError(e, "main-thread callback");
            }
        }
    }
}
