using Holefall.Engine;

namespace Holefall.Platform.Nimbus;

/// <summary>Continuations of SDK tasks that run on the engine's main thread.</summary>
public static class MainThreadTasks
{
    /// <summary>
    /// Runs <paramref name="continuation"/> on the main thread, at the start of the frame after
    /// <paramref name="task"/> ends (never inside this call, even for a finished task).
    /// </summary>
    /// <remarks>An exception from the continuation faults the returned task and is reported by the runtime.</remarks>
    public static Task ContinueWithOnMainThread(this Task task, Action<Task> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Continue(task, () => continuation(task));
    }

    /// <inheritdoc cref="ContinueWithOnMainThread(Task, Action{Task})"/>
    public static Task ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        return Continue(task, () => continuation(task));
    }

    private static Task Continue(Task task, Action run)
    {
        ArgumentNullException.ThrowIfNull(task);
        var mainThread = Runtime.Current.MainThread;
        var done = new TaskCompletionSource();

        // Synchronous so that a task finished during a frame has its continuation queued for the very next one.
        task.ContinueWith(
            _ => mainThread.Post(() =>
            {
                try
                {
                    run();
                    done.SetResult();
                }
                catch (Exception e)
                {
                    done.SetException(e);
                    throw;
                }
            }),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return done.Task;
    }
}
