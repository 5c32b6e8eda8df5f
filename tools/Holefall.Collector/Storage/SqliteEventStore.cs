using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Storage;

/// <summary>
/// SQLite store, the default: one file, no set-up. One writer thread owns the only writing connection and
/// commits whatever batches have queued up while the previous transaction ran in one transaction (group
/// commit), so a busy collector pays one commit for many uploads. Reads use pooled connections of their
/// own (<see cref="SqliteReads"/>). The write-ahead log is SQLite's own (<see cref="SqliteSchema.Prepare"/>), with
/// a background connection that copies most of it (<see cref="SqliteCheckpoints"/>).
/// </summary>
internal sealed class SqliteEventStore : IEventStore
{
    // Long enough for another program's short write to finish; short enough that the game gets its 503
    // well before its own time limit when something holds the database for good.
    private const int BusySeconds = 1;
    private const int MaxGroupRecords = 20_000;
    private const int KeepMinutes = 2 * 24 * 60;

    private readonly TimeProvider _clock;
    private readonly string _writeConnectionString;
    private readonly SqliteReads _reads;
    private readonly object _queueLock = new();
    private List<PendingBatch> _queue = [];
    private List<PendingBatch> _spare = [];
    private bool _stopping;
    private long _nextPruneMs;
    private SqliteWriter? _writer;
    private Thread? _writerThread;
    private SqliteCheckpoints? _checkpoints;

    public SqliteEventStore(string path, TimeProvider clock)
    {
        Path = System.IO.Path.GetFullPath(path);
        _clock = clock;
        _writeConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusySeconds,
        }.ToString();
        _reads = new SqliteReads(Path);
    }

    public string Path { get; }

    public string Description => Path;

    /// <summary>Log length (pages) after which a commit copies the log into the database, so that it starts over: 16 MB.</summary>
    internal int CheckpointPages { get; init; } = 4096;

    /// <summary>What the log file is cut back to when it starts over after having grown past it (behind a long read).</summary>
    internal long WalSizeLimit { get; init; } = 64L << 20;

    /// <summary>Printed while an older file is brought up to date; null stays silent.</summary>
    public Action<string>? Progress { get; init; }

    public Task OpenAsync(CancellationToken cancel)
    {
        if (_writer is not null)
        {
            return Task.CompletedTask;
        }

        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
        {
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreConfigurationException($"cannot create the database folder {folder}: {e.Message}", e);
            }
        }

        var connection = new SqliteConnection(_writeConnectionString);
        try
        {
            connection.Open();
            SqliteSchema.Prepare(connection, Path, CheckpointPages, WalSizeLimit, Progress);
            _writer = new SqliteWriter(connection);
        }
        catch (SqliteException e) when (!IsUnavailable(e))
        {
            connection.Dispose();
            throw new StoreConfigurationException($"cannot open database {Path}: {e.Message}", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        _writerThread = new Thread(WriterLoop) { IsBackground = true, Name = "collector database writer" };
        _writerThread.Start();
        _checkpoints = new SqliteCheckpoints(Path);
        return Task.CompletedTask;
    }

    public Task<InsertOutcome> InsertAsync(IncomingBatch batch, CancellationToken cancel)
    {
        if (batch.Events.Count == 0)
        {
            return Task.FromResult(default(InsertOutcome));
        }

        var pending = new PendingBatch(batch);
        lock (_queueLock)
        {
            ObjectDisposedException.ThrowIf(_stopping || _writer is null, this);
            _queue.Add(pending);
            if (_queue.Count == 1)
            {
                Monitor.Pulse(_queueLock);
            }
        }

        // The batch is written even if the client goes away meanwhile: its retry then finds it stored.
        return pending.Done.Task;
    }

    public Task<List<StoredEvent>> QueryAsync(EventQuery q, CancellationToken cancel) => Task.FromResult(_reads.Query(q));

    public Task<Summary> SummariseAsync(DateTimeOffset now, CancellationToken cancel) => Task.FromResult(_reads.Summarise(now));

    /// <summary>Locked, busy, full, read-only or unreachable: a state of the file, not a fault in a request.</summary>
    public bool IsUnavailable(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is
        5 /* BUSY */ or 6 /* LOCKED */ or 8 /* READONLY */ or 10 /* IOERR */ or 13 /* FULL */ or 14 /* CANTOPEN */ or 15 /* PROTOCOL */;

    public async ValueTask DisposeAsync()
    {
        lock (_queueLock)
        {
            if (_stopping)
            {
                return;
            }

            _stopping = true;
            Monitor.Pulse(_queueLock);
        }

        // The writer finishes what is queued before it stops; the last connection to close copies the rest
        // of the log into the database and removes it.
        _writerThread?.Join();
        if (_checkpoints is not null)
        {
            await _checkpoints.DisposeAsync();
        }

        _reads.Close();
        _writer?.Dispose();
    }

    private void WriterLoop()
    {
        var writer = _writer!;
        while (true)
        {
            List<PendingBatch> group;
            lock (_queueLock)
            {
                while (_queue.Count == 0 && !_stopping)
                {
                    Monitor.Wait(_queueLock);
                }

                if (_queue.Count == 0)
                {
                    return;
                }

                group = _queue;
                _queue = _spare;
            }

            int start = 0;
            while (start < group.Count)
            {
                // Cap one transaction's size; what is left goes in the next one.
                int end = start;
                int records = 0;
                while (end < group.Count && (end == start || records + group[end].Batch.Events.Count <= MaxGroupRecords))
                {
                    records += group[end].Batch.Events.Count;
                    end++;
                }

                Commit(writer, group, start, end);
                start = end;
            }

            group.Clear();
            lock (_queueLock)
            {
                _spare = group;
            }

            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (now >= _nextPruneMs)
            {
                // Arrivals are shown for the last hours only; older minutes would just pile up.
                _nextPruneMs = now + (10 * 60_000);
                try
                {
                    writer.Prune(TimeBuckets.Minute(now) - KeepMinutes);
                }
                catch (SqliteException)
                {
                    // Busy or full: the next round tries again.
                }
            }
        }
    }

    private void Commit(SqliteWriter writer, List<PendingBatch> group, int start, int end)
    {
        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            var outcomes = writer.Write(group, start, end, now);
            for (int i = start; i < end; i++)
            {
                group[i].Done.TrySetResult(outcomes[i - start]);
            }
        }
        catch (Exception e) when (end - start > 1 && !IsUnavailable(e))
        {
            // Something in one batch upset the database: store the others one by one, so only it fails.
            for (int i = start; i < end; i++)
            {
                Commit(writer, group, i, i + 1);
            }
        }
        catch (Exception e)
        {
            for (int i = start; i < end; i++)
            {
                group[i].Done.TrySetException(e);
            }
        }
    }
}

/// <summary>The database cannot be used as given (bad path, newer layout): reported at start, not retried.</summary>
internal sealed class StoreConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
