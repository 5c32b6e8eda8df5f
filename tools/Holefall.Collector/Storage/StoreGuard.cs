namespace Holefall.Collector.Storage;

/// <summary>The database cannot be used right now; answered 503 so the game keeps its batch.</summary>
internal sealed class StoreUnavailableException(string message, Exception? inner = null) : Exception(message, inner)
{
    /// <summary>
    /// The write was sent and not confirmed (no answer in time, a connection lost on the way): the database may
    /// still commit it. A batch sent again is then found stored and answered as duplicates, never stored twice.
    /// </summary>
    public bool MayHaveStored { get; init; }
}

/// <summary>The database was lost after a write was sent to it, so whether it was committed is not known.</summary>
internal sealed class StoreOutcomeUnknownException(Exception inner) : Exception(inner.Message, inner);

/// <summary>
/// Every use of the store goes through here. It opens the store on first use (so a database that is down at
/// start is picked up once it is back), turns "cannot reach or write the database" into
/// <see cref="StoreUnavailableException"/>, says once when the database goes away and once when it is back,
/// and meanwhile answers at once for a short while instead of queueing every request behind a dead server.
/// </summary>
internal sealed class StoreGuard(IEventStore store, Action<string> report, TimeProvider clock)
{
    /// <summary>How long requests fail fast after a failure before one tries the database again.</summary>
    public static readonly TimeSpan FailFast = TimeSpan.FromSeconds(1);

    /// <summary>
    /// How long a request waits for the database before it is answered 503. A server that stopped answering (frozen,
    /// or cut off without a reset) would otherwise hold uploads for its statement time-out and more; this is well
    /// above a busy database's slowest write, and above the second that a lock is waited for.
    /// </summary>
    public static readonly TimeSpan AnswerWithin = TimeSpan.FromSeconds(2);

    private readonly object _lock = new();
    private readonly SemaphoreSlim _opening = new(1, 1);
    private bool _opened;
    private bool _down;
    private string _reason = "";
    private long _retryAt;

    public IEventStore Store => store;

    public bool IsDown
    {
        get
        {
            lock (_lock)
            {
                return _down;
            }
        }
    }

    /// <param name="writes">The use stores something, so a 503 after it was sent must not claim that nothing was.</param>
    public async Task<T> RunAsync<T>(
        Func<IEventStore, CancellationToken, Task<T>> use, CancellationToken cancel, bool writes = false)
    {
        lock (_lock)
        {
            if (_down && clock.GetTimestamp() < _retryAt)
            {
                throw new StoreUnavailableException(_reason);
            }
        }

        // Stops a read that has been answered 503 already; a write goes on whatever (the stores ignore it there).
        var abandon = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        async Task<T> Use()
        {
            try
            {
                await OpenAsync(abandon.Token);
                var result = await use(store, abandon.Token);
                // Also when it comes after its request was answered: the database is back.
                MarkUp();
                return result;
            }
            finally
            {
                abandon.Dispose();
            }
        }

        var work = Use();
        try
        {
            return await work.WaitAsync(AnswerWithin, clock, cancel);
        }
        catch (TimeoutException e) when (!work.IsCompleted)
        {
            try
            {
                await abandon.CancelAsync();
            }
            catch (ObjectDisposedException)
            {
                // It ended meanwhile.
            }

            // The write goes on and may still be committed; its failure, if it fails, is said by MarkDown alone.
            _ = work.ContinueWith(
                static (t, guard) => ((StoreGuard)guard!).Failed(t.Exception!.InnerException!),
                this, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            string reason = MarkDown(new TimeoutException($"no answer within {AnswerWithin.TotalSeconds:0} s"));
            throw new StoreUnavailableException(reason, e) { MayHaveStored = writes };
        }
        catch (Exception e) when (store.IsUnavailable(e))
        {
            throw new StoreUnavailableException(MarkDown(e), e) { MayHaveStored = writes && e is StoreOutcomeUnknownException };
        }
    }

    private void Failed(Exception e)
    {
        if (store.IsUnavailable(e))
        {
            MarkDown(e);
        }
    }

    /// <summary>Opens the store now; false (and said once) when the database is not there yet.</summary>
    public async Task<bool> TryOpenAsync(CancellationToken cancel)
    {
        try
        {
            await OpenAsync(cancel);
            return true;
        }
        catch (Exception e) when (store.IsUnavailable(e))
        {
            MarkDown(e);
            return false;
        }
    }

    private async Task OpenAsync(CancellationToken cancel)
    {
        if (Volatile.Read(ref _opened))
        {
            return;
        }

        await _opening.WaitAsync(cancel);
        try
        {
            if (!_opened)
            {
                await store.OpenAsync(cancel);
                Volatile.Write(ref _opened, true);
            }
        }
        finally
        {
            _opening.Release();
        }
    }

    private string MarkDown(Exception e)
    {
        string reason = Describe(e);
        bool changed;
        lock (_lock)
        {
            changed = !_down;
            _down = true;
            _reason = reason;
            _retryAt = clock.GetTimestamp() + (long)(FailFast.TotalSeconds * clock.TimestampFrequency);
        }

        if (changed)
        {
            report($"Database unavailable ({store.Description}): {reason}. Uploads are answered 503 until it is back.");
        }

        return reason;
    }

    private void MarkUp()
    {
        bool changed;
        lock (_lock)
        {
            changed = _down;
            _down = false;
        }

        if (changed)
        {
            report($"Database available again ({store.Description}).");
        }
    }

    private static string Describe(Exception e)
    {
        // The inner exception often names the cause: connection refused, a time-out.
        string text = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
            ? $"{e.Message} ({inner.Message})"
            : e.Message;
        text = text.ReplaceLineEndings(" ").Trim();
        return text.Length > 300 ? text[..300] + "..." : text;
    }
}
