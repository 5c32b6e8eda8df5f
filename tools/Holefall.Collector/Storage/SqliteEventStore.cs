using System.Data;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using Microsoft.Win32.SafeHandles;
using SQLitePCL;

namespace Holefall.Collector.Storage;

/// <summary>
/// SQLite store, the default: one file, no set-up. One writer thread owns the only writing connection and
/// commits whatever batches have queued up while the previous transaction ran in one transaction (group
/// commit), so a busy collector pays one commit for many uploads. Reads use pooled connections, which WAL
/// lets run alongside the writer. WAL checkpoints run on a background connection: left to the writer,
/// every thousandth page would stall an upload for the checkpoint's fsync.
/// <para>
/// The log can only start over from its beginning when a write finds every frame of it copied into the
/// database. Under steady load the background connection never sees that, as the writer appends while it
/// copies, and the log would grow until the disk is full. So once the log is long (32 MB) and a background
/// pass found little to copy, the writer copies the last frames itself between two groups, at a lull or at
/// once past 64 MB, and its next write starts the log over. Past 128 MB it copies whatever is left, waiting
/// out a background pass that a slow disk keeps busy, and whether or not the background connection runs.
/// The background connection also flushes the database file after each pass, so that the writer's copy has
/// little left to flush. A log file that grew long behind a reader is cut back to 192 MB when it starts
/// over; no shorter, since cutting the file frees its blocks while the writer waits (about 1 ms a MB on
/// this kind of disk), and the log regularly reaches the hard length.
/// </para>
/// </summary>
internal sealed class SqliteEventStore : IEventStore
{
    public const int SchemaVersion = 1;

    // Long enough for another program's short write to finish; short enough that the game gets its 503
    // well before its own time limit when something holds the database for good.
    private const int BusySeconds = 1;
    private const int MaxGroupRecords = 20_000;
    private const int RowsPerInsert = 50;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ShortPause = TimeSpan.FromMilliseconds(5);
    private static readonly TimeSpan QuietWait = TimeSpan.FromMilliseconds(50);
    private static readonly TimeSpan QuietGap = TimeSpan.FromMilliseconds(5);

    private const string Columns = "id, app, ver, uid, en, sqn, edt, data, data_ok, received_ms";

    private const string Tables = """
        CREATE TABLE IF NOT EXISTS events (
            id          INTEGER PRIMARY KEY,
            app         TEXT    NOT NULL,
            ver         TEXT    NOT NULL,
            uid         TEXT    NOT NULL,
            en          TEXT    NOT NULL,
            sqn         INTEGER NOT NULL,
            edt         INTEGER NOT NULL,
            data        TEXT    NOT NULL,
            data_ok     INTEGER NOT NULL,
            level       TEXT,
            received_ms INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS batches (
            digest      BLOB    PRIMARY KEY,
            records     INTEGER NOT NULL,
            received_ms INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS installs (
            uid         TEXT    PRIMARY KEY,
            first_ms    INTEGER NOT NULL
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS install_days (
            day INTEGER NOT NULL, uid TEXT NOT NULL, PRIMARY KEY (day, uid)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS stat_totals (
            slot INTEGER PRIMARY KEY, events INTEGER NOT NULL, flagged INTEGER NOT NULL,
            installs INTEGER NOT NULL, last_ms INTEGER
        );
        CREATE TABLE IF NOT EXISTS stat_names (
            en TEXT NOT NULL, slot INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (en, slot)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS stat_levels (
            level TEXT NOT NULL, slot INTEGER NOT NULL,
            starts INTEGER NOT NULL, finishes INTEGER NOT NULL, fails INTEGER NOT NULL,
            PRIMARY KEY (level, slot)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS stat_minutes (
            minute INTEGER NOT NULL, slot INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (minute, slot)
        ) WITHOUT ROWID;
        CREATE TABLE IF NOT EXISTS stat_days (
            day INTEGER NOT NULL, slot INTEGER NOT NULL, events INTEGER NOT NULL, installs INTEGER NOT NULL,
            PRIMARY KEY (day, slot)
        ) WITHOUT ROWID;
        CREATE INDEX IF NOT EXISTS events_uid_time ON events (uid, edt, sqn);
        CREATE INDEX IF NOT EXISTS events_name_time ON events (en, edt, sqn);
        CREATE INDEX IF NOT EXISTS events_time ON events (edt, sqn);
        """;

    // Rebuilds the counters from the events themselves; used once, when an older file is upgraded.
    private const string CountExisting = """
        INSERT INTO installs (uid, first_ms) SELECT uid, MIN(received_ms) FROM events GROUP BY uid;
        INSERT INTO install_days (day, uid) SELECT DISTINCT received_ms / 86400000, uid FROM events;
        INSERT INTO stat_totals (slot, events, flagged, installs, last_ms)
            SELECT 0, COUNT(*), TOTAL(data_ok = 0), (SELECT COUNT(*) FROM installs), MAX(received_ms) FROM events;
        INSERT INTO stat_names (en, slot, n) SELECT en, 0, COUNT(*) FROM events GROUP BY en;
        INSERT INTO stat_levels (level, slot, starts, finishes, fails)
            SELECT level, 0, TOTAL(en = 'level_start'), TOTAL(en = 'level_finish'), TOTAL(en = 'level_fail')
            FROM events WHERE en IN ('level_start', 'level_finish', 'level_fail') AND level IS NOT NULL GROUP BY level;
        INSERT INTO stat_minutes (minute, slot, n) SELECT received_ms / 60000, 0, COUNT(*) FROM events GROUP BY 1;
        INSERT INTO stat_days (day, slot, events, installs)
            SELECT d, 0, n, (SELECT COUNT(*) FROM install_days WHERE day = d)
            FROM (SELECT received_ms / 86400000 AS d, COUNT(*) AS n FROM events GROUP BY 1);
        """;

    private const int KeepMinutes = 2 * 24 * 60;

    private readonly TimeProvider _clock;
    private long _nextPruneMs;
    private readonly string _writeConnectionString;
    private readonly string _readConnectionString;
    private readonly object _queueLock = new();
    private List<Pending> _queue = [];
    private List<Pending> _spare = [];
    private bool _stopping;
    private Writer? _writer;
    private Thread? _writerThread;
    private CancellationTokenSource? _checkpointStop;
    private Task? _checkpointer;

    static SqliteEventStore()
    {
        // For the whole process, before SQLite starts up at its first connection: no running count of the
        // memory SQLite holds, whose lock every allocation and free took (the writer and the checkpoints
        // contend for it). Too late when something opened a database first; then this changes nothing.
        Batteries_V2.Init();
        raw.sqlite3_config(raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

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
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
    }

    public string Path { get; }

    /// <summary>Log length (frames of one page) from which it is to start over: 32 MB.</summary>
    internal int WalRestartFrames { get; init; } = 8192;

    /// <summary>Frames still to copy below which the writer copies them itself.</summary>
    internal int WalCatchUpFrames { get; init; } = 128;

    /// <summary>Log length at which the writer copies everything itself, whatever the background copy does: 128 MB.</summary>
    internal int WalHardFrames { get; init; } = 32768;

    /// <summary>What the log file is cut back to when it starts over after having grown past it: above the hard
    /// length, so that steady load never pays for it.</summary>
    internal long WalSizeLimit { get; init; } = 192L << 20;

    /// <summary>Log length from which the writer catches up at once rather than when no upload is waiting: 64 MB.</summary>
    internal int WalUrgentFrames { get; init; } = 16384;

    // Set by the background copy when the writer is to copy the last frames; released when it has.
    private const int CatchUpWhenQuiet = 1;
    private const int CatchUpNow = 2;
    private int _catchUp;
    private readonly SemaphoreSlim _caughtUp = new(0);

    // Our own handle on the database file, only to flush it: see CheckpointLoop. Opened for writing, as Windows
    // flushes no other, though nothing is written through it. Closed after every connection, since closing a
    // descriptor drops the process's POSIX locks on the file, SQLite's included.
    private SafeFileHandle? _dbFile;

    public string Description => Path;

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
            Upgrade(connection);
            _dbFile ??= File.OpenHandle(Path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            _writer = new Writer(connection);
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
        _checkpointStop = new CancellationTokenSource();
        _checkpointer = Task.Run(() => CheckpointLoop(_checkpointStop.Token));
        return Task.CompletedTask;
    }

    public Task<InsertOutcome> InsertAsync(IncomingBatch batch, CancellationToken cancel)
    {
        if (batch.Events.Count == 0)
        {
            return Task.FromResult(default(InsertOutcome));
        }

        var pending = new Pending(batch);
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

    public Task<List<StoredEvent>> QueryAsync(EventQuery q, CancellationToken cancel)
    {
        using var conn = OpenReader();
        using var cmd = conn.CreateCommand();
        var where = new List<string>();
        void Filter(string clause, string name, object? value)
        {
            if (value is not null)
            {
                where.Add(clause);
                cmd.Parameters.AddWithValue(name, value);
            }
        }

        Filter("uid = $uid", "$uid", q.Uid);
        Filter("en = $en", "$en", q.En);
        Filter("level = $level", "$level", q.Level);
        Filter("edt >= $since", "$since", q.Since);
        Filter("edt <= $until", "$until", q.Until);
        if (q.After is { } after)
        {
            where.Add(q.Ascending ? "(edt, sqn, id) > ($a_edt, $a_sqn, $a_id)" : "(edt, sqn, id) < ($a_edt, $a_sqn, $a_id)");
            cmd.Parameters.AddWithValue("$a_edt", after.Edt);
            cmd.Parameters.AddWithValue("$a_sqn", after.Sqn);
            cmd.Parameters.AddWithValue("$a_id", after.Id);
        }

        cmd.Parameters.AddWithValue("$limit", Math.Clamp(q.Limit, 1, EventQuery.MaxLimit));
        string direction = q.Ascending ? "ASC" : "DESC";
        cmd.CommandText =
            $"SELECT {Columns} FROM events"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + $" ORDER BY edt {direction}, sqn {direction}, id {direction} LIMIT $limit";
        return Task.FromResult(ReadEvents(cmd));
    }

    public Task<Summary> SummariseAsync(DateTimeOffset now, CancellationToken cancel)
    {
        using var conn = OpenReader();
        // One read transaction, so every figure on the page comes from the same snapshot.
        using var tx = conn.BeginTransaction(deferred: true);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;

        cmd.CommandText = "SELECT TOTAL(events), TOTAL(installs), TOTAL(flagged), MAX(last_ms) FROM stat_totals";
        long total, installations, flagged;
        long? last;
        using (var r = cmd.ExecuteReader())
        {
            r.Read();
            total = (long)r.GetDouble(0);
            installations = (long)r.GetDouble(1);
            flagged = (long)r.GetDouble(2);
            last = r.IsDBNull(3) ? null : r.GetInt64(3);
        }

        cmd.CommandText = "SELECT en, SUM(n) AS c FROM stat_names GROUP BY en ORDER BY c DESC, en LIMIT $limit";
        cmd.Parameters.AddWithValue("$limit", IEventStore.MaxNames + 1);
        var names = new List<(string, long)>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                names.Add((r.GetString(0), r.GetInt64(1)));
            }
        }

        // Whole numbers first, in numeric order (shorter digit strings are smaller), then any other labels.
        cmd.CommandText = """
            SELECT level, SUM(starts), SUM(finishes), SUM(fails) FROM stat_levels
            GROUP BY level ORDER BY level GLOB '*[^0-9]*', length(level), level LIMIT $limit
            """;
        cmd.Parameters["$limit"].Value = IEventStore.MaxLevels + 1;
        var funnel = new List<FunnelRow>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                funnel.Add(new FunnelRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
            }
        }

        long nowMs = now.ToUnixTimeMilliseconds();
        cmd.CommandText = "SELECT minute, SUM(n) FROM stat_minutes WHERE minute > $from GROUP BY minute ORDER BY minute";
        cmd.Parameters.AddWithValue("$from", TimeBuckets.Minute(nowMs) - IEventStore.ArrivalMinutes);
        var arrivals = new List<MinuteCount>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                arrivals.Add(new MinuteCount(r.GetInt64(0), r.GetInt64(1)));
            }
        }

        cmd.CommandText = "SELECT day, SUM(events), SUM(installs) FROM stat_days WHERE day > $from GROUP BY day ORDER BY day";
        cmd.Parameters["$from"].Value = TimeBuckets.Day(nowMs) - IEventStore.Days;
        var days = new List<DayCount>();
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                days.Add(new DayCount(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
            }
        }

        cmd.CommandText = $"SELECT {Columns} FROM events ORDER BY id DESC LIMIT $limit";
        cmd.Parameters["$limit"].Value = IEventStore.RecentCount;
        var recent = ReadEvents(cmd);

        return Task.FromResult(new Summary(
            total, installations, flagged, last,
            names.Take(IEventStore.MaxNames).ToList(), names.Count > IEventStore.MaxNames,
            funnel.Take(IEventStore.MaxLevels).ToList(), funnel.Count > IEventStore.MaxLevels,
            arrivals, days, recent));
    }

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

        // The writer finishes what is queued before it stops.
        _writerThread?.Join();
        if (_checkpointStop is not null)
        {
            await _checkpointStop.CancelAsync();
            await _checkpointer!;
            _checkpointStop.Dispose();
            _caughtUp.Dispose();
        }

        // The last connection to close checkpoints the rest and removes the WAL file.
        _writer?.Dispose();
        using var reader = new SqliteConnection(_readConnectionString);
        SqliteConnection.ClearPool(reader);
        _dbFile?.Dispose();
    }

    private void Upgrade(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        // NORMAL is durable across app crashes in WAL mode; only a power cut can lose the last commits,
        // and the game resends what it did not get a 200 for. A modest cache: inserts touch few pages, and
        // every commit trims the writer's whole page cache, so a large one slows each commit down.
        cmd.CommandText = $"""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            PRAGMA journal_size_limit = {WalSizeLimit};
            PRAGMA cache_size = -8192;
            """;
        cmd.ExecuteNonQuery();

        cmd.CommandText = "PRAGMA user_version";
        long version = (long)cmd.ExecuteScalar()!;
        if (version == SchemaVersion)
        {
            return;
        }

        if (version > SchemaVersion)
        {
            throw new StoreConfigurationException(
                $"{Path} was written by a newer collector (layout {version}); this one knows layout {SchemaVersion}");
        }

        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        bool older = (long)cmd.ExecuteScalar()! > 0;
        long existing = 0;
        if (older)
        {
            cmd.CommandText = "SELECT COUNT(*) FROM events";
            existing = (long)cmd.ExecuteScalar()!;
            Progress?.Invoke($"Upgrading {Path}: counting {existing:N0} stored events for the dashboard...");
        }

        var clock = Stopwatch.StartNew();
        using var tx = conn.BeginTransaction();
        cmd.Transaction = tx;
        cmd.CommandTimeout = 0;
        // The first layout took (uid, edt, sqn, en, data) as a record's identity, which merged real
        // events of different runs; batches are now told apart by their digest instead.
        cmd.CommandText = """
            DROP INDEX IF EXISTS events_identity;
            DROP INDEX IF EXISTS events_by_name;
            DROP INDEX IF EXISTS events_by_time;
            """ + Tables + (older ? CountExisting : "") + $"PRAGMA user_version = {SchemaVersion};";
        cmd.ExecuteNonQuery();
        tx.Commit();
        if (older)
        {
            Progress?.Invoke($"Upgraded in {clock.Elapsed.TotalSeconds:0.0} s.");
        }
    }

    private void WriterLoop()
    {
        var writer = _writer!;
        while (true)
        {
            List<Pending> group;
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

            // The catch-up holds the next uploads up for a moment (two fsyncs): done at a lull, when no upload has
            // come for a while, unless the log has grown long.
            int asked = Volatile.Read(ref _catchUp);
            if (asked != 0 && writer.LogFrames < WalRestartFrames)
            {
                // The log has started over since the background pass asked (after the hard length, say).
                if (Interlocked.CompareExchange(ref _catchUp, 0, asked) == asked)
                {
                    _caughtUp.Release();
                }
            }
            else if (asked != 0)
            {
                bool quiet = false;
                if (asked != CatchUpNow)
                {
                    lock (_queueLock)
                    {
                        quiet = _queue.Count == 0 && !Monitor.Wait(_queueLock, QuietGap) && _queue.Count == 0;
                    }
                }

                if ((asked == CatchUpNow || quiet) && Interlocked.CompareExchange(ref _catchUp, 0, asked) == asked)
                {
                    writer.Checkpoint();
                    _caughtUp.Release();
                }
            }
            else if (writer.LogFrames >= WalHardFrames)
            {
                // Past the hard length, whatever the background pass is doing: on a slow disk one pass can
                // take seconds. This stands in for SQLite's automatic checkpoint, which gives up at once.
                for (int i = 0; i < 200 && writer.Checkpoint() == raw.SQLITE_BUSY; i++)
                {
                    Thread.Sleep(5);
                }
            }

            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            if (now >= _nextPruneMs)
            {
                // Arrivals are shown for the last hours only; older minutes would just pile up.
                _nextPruneMs = now + 10 * 60_000;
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

    private void Commit(Writer writer, List<Pending> group, int start, int end)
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

    private async Task CheckpointLoop(CancellationToken stop)
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        // The log's length at the previous pass: what has been appended since is what this pass copied.
        int logBefore = 0;
        int copiedBefore = 0;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                TimeSpan pause = CheckpointInterval;
                try
                {
                    if (conn.State != ConnectionState.Open)
                    {
                        conn.Open();
                        // A connection learns that the file is in WAL mode from its first read.
                        using var cmd = conn.CreateCommand();
                        cmd.CommandText = "PRAGMA journal_mode";
                        cmd.ExecuteNonQuery();
                    }

                    // PASSIVE never waits for the writer or readers; what it cannot copy now it copies next time.
                    int rc = raw.sqlite3_wal_checkpoint_v2(conn.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out int log, out int copied);

                    // SQLite flushes the database only after a pass during which nothing was appended, which
                    // under load is the writer's own: all the pages copied since would then be written out
                    // while uploads wait (about 1.3 ms a MB here). Flushed here after each pass, on this
                    // thread, they leave that flush little to write.
                    if (rc == raw.SQLITE_OK && copied > 0 && copied != copiedBefore && _dbFile is { } file)
                    {
                        RandomAccess.FlushToDisk(file);
                    }

                    if (rc == raw.SQLITE_OK && log >= WalRestartFrames)
                    {
                        // What this pass copied is what was appended during the previous one.
                        int fresh = log - logBefore;
                        if (copied < log || fresh <= 0)
                        {
                            // Held back by a reader on an older snapshot, or the writer is idle (or has just
                            // caught up and not written since).
                            pause = ShortPause;
                        }
                        else if (fresh <= WalCatchUpFrames || log >= WalHardFrames)
                        {
                            // Few frames are left for the writer: this pass was quick, so the disk keeps up and
                            // the writer's own pass will be quick too. At the hard length, whatever is left.
                            int ask = log >= WalUrgentFrames ? CatchUpNow : CatchUpWhenQuiet;
                            Volatile.Write(ref _catchUp, ask);
                            if (!await _caughtUp.WaitAsync(ask == CatchUpNow ? CheckpointInterval * 10 : QuietWait, stop)
                                && Interlocked.CompareExchange(ref _catchUp, 0, ask) != ask)
                            {
                                // The writer took it up just now.
                                await _caughtUp.WaitAsync(stop);
                            }

                            // Let the writer's next write start the log over: a pass with frames to copy
                            // would hold it off.
                            pause = ShortPause;
                        }
                        else
                        {
                            pause = TimeSpan.Zero;
                        }
                    }

                    logBefore = rc == raw.SQLITE_OK ? log : 0;
                    copiedBefore = rc == raw.SQLITE_OK ? copied : 0;
                }
                catch (Exception e) when (e is SqliteException or IOException)
                {
                    // Busy or a passing I/O error: the log only grows until the next pass succeeds.
                }

                if (pause > TimeSpan.Zero)
                {
                    await Task.Delay(pause, stop);
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private SqliteConnection OpenReader()
    {
        var conn = new SqliteConnection(_readConnectionString);
        conn.Open();
        return conn;
    }

    private static List<StoredEvent> ReadEvents(SqliteCommand cmd)
    {
        var list = new List<StoredEvent>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(new StoredEvent(
                r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetInt32(5), r.GetInt64(6), r.GetString(7), r.GetInt64(8) != 0, r.GetInt64(9)));
        }

        return list;
    }

    /// <summary>
    /// One upload waiting for the writer. What can be done before the writer takes it is done here, on the
    /// request's own thread: the text in UTF-8 as SQLite takes it, and the batch's own counts.
    /// </summary>
    private sealed class Pending
    {
        public const int Texts = 6;

        public Pending(IncomingBatch batch)
        {
            Batch = batch;
            var events = batch.Events;
            Spans = new int[events.Count * Texts * 2];
            int size = 0;
            foreach (var e in events)
            {
                size += e.App.Length + e.Ver.Length + e.Uid.Length + e.En.Length + e.Data.Length + (e.Level?.Length ?? 0);
            }

            Utf8 = new byte[System.Text.Encoding.UTF8.GetMaxByteCount(size)];
            int at = 0, k = 0;
            void Put(string? text)
            {
                if (text is null)
                {
                    Spans[k++] = 0;
                    Spans[k++] = -1;
                    return;
                }

                int n = System.Text.Encoding.UTF8.GetBytes(text, Utf8.AsSpan(at));
                Spans[k++] = at;
                Spans[k++] = n;
                at += n;
            }

            foreach (var e in events)
            {
                Put(e.App);
                Put(e.Ver);
                Put(e.Uid);
                Put(e.En);
                Put(e.Data);
                Put(e.Level);
                Deltas.Add(e);
                Uids.Add(e.Uid);
            }
        }

        public IncomingBatch Batch { get; }

        /// <summary>All text fields of all records, back to back.</summary>
        public byte[] Utf8 { get; }

        /// <summary>(offset, length) of each text field, record by record; a length of -1 is null.</summary>
        public int[] Spans { get; }

        public CounterDeltas Deltas { get; } = new();

        public HashSet<string> Uids { get; } = new(StringComparer.Ordinal);

        public TaskCompletionSource<InsertOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Where a text field lies in <see cref="Utf8"/>; a length of -1 is null.</summary>
        public (int Offset, int Length) Place(int record, int field)
        {
            int k = (record * Texts + field) * 2;
            return (Spans[k], Spans[k + 1]);
        }
    }

    /// <summary>The writing connection with its prepared statements; used by the writer thread alone.</summary>
    private sealed class Writer : IDisposable
    {
        private readonly SqliteConnection _conn;
        private readonly SqliteCommand _begin;
        private readonly SqliteCommand _commit;
        private readonly SqliteCommand _rollback;
        // The two statements run for every upload and every record bind by position through the native
        // interface: the provider's own binding looks every parameter up by name on each run.
        private readonly RawStatement _batch;
        // Records go in several to a statement: one run of a statement opens its cursors on the table and
        // its three indexes once, which costs about as much as storing a record. Statements are made per
        // row count on first use.
        private readonly RawStatement?[] _events = new RawStatement?[RowsPerInsert + 1];
        private readonly RawStatement _install;
        private readonly RawStatement _installDay;
        private readonly RawStatement _totals;
        private readonly RawStatement _name;
        private readonly RawStatement _level;
        private readonly RawStatement _minute;
        private readonly RawStatement _day;
        private readonly RawStatement _prune;
        private readonly CounterDeltas _deltas = new();
        private readonly HashSet<string> _uids = new(StringComparer.Ordinal);

        // SQLite calls it after each commit with the log's length; it takes the place of the automatic
        // checkpoint, which would otherwise be the hook.
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int WalHook(IntPtr context, IntPtr db, IntPtr name, int frames);

        private readonly WalHook _onCommit;

        public Writer(SqliteConnection conn)
        {
            _conn = conn;
            _onCommit = (_, _, _, frames) =>
            {
                LogFrames = frames;
                return raw.SQLITE_OK;
            };
            SetWalHook(conn.Handle!.DangerousGetHandle(), Marshal.GetFunctionPointerForDelegate(_onCommit), IntPtr.Zero);
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
            _batch = new RawStatement(conn, "INSERT OR IGNORE INTO batches (digest, records, received_ms) VALUES (?1, ?2, ?3)");
            _install = new RawStatement(conn, "INSERT OR IGNORE INTO installs (uid, first_ms) VALUES (?1, ?2)");
            _installDay = new RawStatement(conn, "INSERT OR IGNORE INTO install_days (day, uid) VALUES (?1, ?2)");
            _totals = new RawStatement(conn, """
                INSERT INTO stat_totals (slot, events, flagged, installs, last_ms) VALUES (0, ?1, ?2, ?3, ?4)
                ON CONFLICT (slot) DO UPDATE SET events = events + excluded.events, flagged = flagged + excluded.flagged,
                    installs = installs + excluded.installs, last_ms = max(coalesce(last_ms, 0), excluded.last_ms)
                """);
            _name = new RawStatement(conn, """
                INSERT INTO stat_names (en, slot, n) VALUES (?1, 0, ?2)
                ON CONFLICT (en, slot) DO UPDATE SET n = n + excluded.n
                """);
            _level = new RawStatement(conn, """
                INSERT INTO stat_levels (level, slot, starts, finishes, fails) VALUES (?1, 0, ?2, ?3, ?4)
                ON CONFLICT (level, slot) DO UPDATE SET starts = starts + excluded.starts,
                    finishes = finishes + excluded.finishes, fails = fails + excluded.fails
                """);
            _minute = new RawStatement(conn, """
                INSERT INTO stat_minutes (minute, slot, n) VALUES (?1, 0, ?2)
                ON CONFLICT (minute, slot) DO UPDATE SET n = n + excluded.n
                """);
            _prune = new RawStatement(conn, "DELETE FROM stat_minutes WHERE minute < ?1");
            _day = new RawStatement(conn, """
                INSERT INTO stat_days (day, slot, events, installs) VALUES (?1, 0, ?2, ?3)
                ON CONFLICT (day, slot) DO UPDATE SET events = events + excluded.events, installs = installs + excluded.installs
                """);
        }

        /// <summary>Writes group[start..end) in one transaction; all or nothing.</summary>
        public InsertOutcome[] Write(List<Pending> group, int start, int end, long now)
        {
            var outcomes = new InsertOutcome[end - start];
            _deltas.Clear();
            _uids.Clear();
            _begin.ExecuteNonQuery();
            try
            {
                for (int i = start; i < end; i++)
                {
                    var batch = group[i].Batch;
                    _batch.Blob(1, batch.Digest);
                    _batch.Int(2, batch.Events.Count);
                    _batch.Int(3, now);
                    if (_batch.Run() == 0)
                    {
                        outcomes[i - start] = new InsertOutcome(0, batch.Events.Count);
                        continue;
                    }

                    var pending = group[i];
                    for (int first = 0; first < batch.Events.Count; first += RowsPerInsert)
                    {
                        InsertRecords(pending, first, Math.Min(RowsPerInsert, batch.Events.Count - first), now);
                    }

                    _deltas.Merge(pending.Deltas);
                    _uids.UnionWith(pending.Uids);

                    outcomes[i - start] = new InsertOutcome(batch.Events.Count, 0);
                }

                if (_deltas.Events > 0)
                {
                    WriteCounters(now);
                }

                _commit.ExecuteNonQuery();
                return outcomes;
            }
            catch
            {
                try
                {
                    _rollback.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // A failed statement may have rolled the transaction back already.
                }

                throw;
            }
        }

        private void InsertRecords(Pending pending, int first, int count, long now)
        {
            // OR FAIL: a bad row ends the statement without undoing the rows before it, which the rollback of
            // the whole transaction does anyway. The default (ABORT) would copy every page the statement
            // changes to a statement journal in a temporary file first.
            var statement = _events[count] ??= new RawStatement(_conn,
                "INSERT OR FAIL INTO events (app, ver, uid, en, sqn, edt, data, data_ok, level, received_ms) VALUES "
                + string.Join(", ", Enumerable.Range(0, count).Select(_ => "(?, ?, ?, ?, ?, ?, ?, ?, ?, ?)")));
            var events = pending.Batch.Events;
            // The texts are bound where they lie instead of being copied by SQLite, a tenth of the writer's time.
            var pin = GCHandle.Alloc(pending.Utf8, GCHandleType.Pinned);
            try
            {
                IntPtr utf8 = pin.AddrOfPinnedObject();
                int k = 1;
                for (int r = first; r < first + count; r++)
                {
                    var e = events[r];
                    Bind(statement, k++, utf8, pending, r, 0);
                    Bind(statement, k++, utf8, pending, r, 1);
                    Bind(statement, k++, utf8, pending, r, 2);
                    Bind(statement, k++, utf8, pending, r, 3);
                    statement.Int(k++, e.Sqn);
                    statement.Int(k++, e.Edt);
                    Bind(statement, k++, utf8, pending, r, 4);
                    statement.Int(k++, e.DataIsObject ? 1 : 0);
                    Bind(statement, k++, utf8, pending, r, 5);
                    statement.Int(k++, now);
                }

                statement.Run();
            }
            finally
            {
                // No address into the buffer is left behind once it may move.
                statement.ClearBindings();
                pin.Free();
            }
        }

        private static void Bind(RawStatement statement, int index, IntPtr utf8, Pending pending, int record, int field)
        {
            var (offset, length) = pending.Place(record, field);
            if (length < 0)
            {
                statement.Null(index);
            }
            else
            {
                statement.TextInPlace(index, utf8 + offset, length);
            }
        }

        /// <summary>Frames in the log after the last commit.</summary>
        public int LogFrames { get; private set; }

        /// <summary>Copies what is left of the log into the database, so the next write starts it over.</summary>
        /// <returns>SQLITE_BUSY while the background copy is at it; a reader may also hold part of the log back.</returns>
        public int Checkpoint() =>
            raw.sqlite3_wal_checkpoint_v2(_conn.Handle, null, raw.SQLITE_CHECKPOINT_PASSIVE, out _, out _);

        public void Prune(long beforeMinute)
        {
            _prune.Int(1, beforeMinute);
            _prune.Run();
        }

        private void WriteCounters(long now)
        {
            long day = TimeBuckets.Day(now);
            long installs = 0, activeToday = 0;
            foreach (string uid in _uids)
            {
                installs += Run(_install, uid, now);
                activeToday += Run(_installDay, day, uid);
            }

            Run(_totals, _deltas.Events, _deltas.Flagged, installs, now);
            foreach (var (en, n) in _deltas.Names)
            {
                Run(_name, en, n);
            }

            foreach (var (level, (s, f, x)) in _deltas.Levels)
            {
                Run(_level, level, s, f, x);
            }

            Run(_minute, TimeBuckets.Minute(now), _deltas.Events);
            Run(_day, day, _deltas.Events, activeToday);
        }

        public void Dispose()
        {
            foreach (var cmd in new[] { _begin, _commit, _rollback })
            {
                cmd.Dispose();
            }

            foreach (var raw in new[] { _install, _installDay, _totals, _name, _level, _minute, _day, _prune })
            {
                raw.Dispose();
            }

            _batch.Dispose();
            foreach (var statement in _events)
            {
                statement?.Dispose();
            }

            _conn.Dispose();
        }

        [DllImport("e_sqlite3", EntryPoint = "sqlite3_wal_hook", ExactSpelling = true)]
        private static extern IntPtr SetWalHook(IntPtr db, IntPtr hook, IntPtr context);

        private SqliteCommand Prepare(string sql, params SqliteType[] types)
        {
            var cmd = _conn.CreateCommand();
            cmd.CommandText = sql;
            for (int i = 0; i < types.Length; i++)
            {
                cmd.Parameters.Add("$" + (i + 1), types[i]);
            }

            cmd.Prepare();
            return cmd;
        }

        private static int Run(RawStatement statement, params object[] values)
        {
            for (int i = 0; i < values.Length; i++)
            {
                if (values[i] is string text)
                {
                    statement.Text(i + 1, text);
                }
                else
                {
                    statement.Int(i + 1, Convert.ToInt64(values[i], System.Globalization.CultureInfo.InvariantCulture));
                }
            }

            return statement.Run();
        }
    }
}

/// <summary>A prepared statement used through the native interface, bound by position.</summary>
internal sealed class RawStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;
    private readonly IntPtr _handle;

    public RawStatement(SqliteConnection conn, string sql)
    {
        _db = conn.Handle!;
        Check(raw.sqlite3_prepare_v2(_db, sql, out _stmt));
        _handle = _stmt.DangerousGetHandle();
    }

    public void Text(int index, string? value) =>
        Check(value is null ? raw.sqlite3_bind_null(_stmt, index) : raw.sqlite3_bind_text(_stmt, index, value));

    /// <summary>
    /// UTF-8 text that SQLite reads where it lies (no copy): it has to stay there until the parameter is bound
    /// again or <see cref="ClearBindings"/> is called.
    /// </summary>
    public void TextInPlace(int index, IntPtr utf8, int length) => Check(BindStatic(_handle, index, utf8, length, IntPtr.Zero));

    public void ClearBindings() => Check(raw.sqlite3_clear_bindings(_stmt));

    public void Null(int index) => Check(raw.sqlite3_bind_null(_stmt, index));

    public void Int(int index, long value) => Check(raw.sqlite3_bind_int64(_stmt, index, value));

    public void Blob(int index, byte[] value) => Check(raw.sqlite3_bind_blob(_stmt, index, value));

    /// <summary>Runs the statement once; returns the rows it changed.</summary>
    public int Run()
    {
        int rc = raw.sqlite3_step(_stmt);
        raw.sqlite3_reset(_stmt);
        if (rc != raw.SQLITE_DONE)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }

        return raw.sqlite3_changes(_db);
    }

    public void Dispose() => _stmt.Dispose();

    // The same library the provider loaded; a destructor of 0 (SQLITE_STATIC) tells SQLite not to copy.
    [DllImport("e_sqlite3", EntryPoint = "sqlite3_bind_text", ExactSpelling = true)]
    private static extern int BindStatic(IntPtr stmt, int index, IntPtr utf8, int length, IntPtr destructor);

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            SqliteException.ThrowExceptionForRC(rc, _db);
        }
    }
}

/// <summary>The database cannot be used as given (bad path, newer layout): reported at start, not retried.</summary>
internal sealed class StoreConfigurationException(string message, Exception? inner = null) : Exception(message, inner);
