using System.Data;
using Npgsql;
using NpgsqlTypes;

namespace Holefall.Collector.Storage;

/// <summary>
/// PostgreSQL store, for several collector processes sharing one database. Each upload is one statement:
/// the batch's digest, its records (one multi-row insert from arrays) and the dashboard's counters go in
/// together, in one round trip and one transaction. Counters are kept per slot (the server process's id
/// modulo <see cref="Slots"/>), so concurrent uploads rarely wait on each other's counter rows; readers add
/// the slots up.
/// </summary>
internal sealed class PostgresEventStore : IEventStore
{
    public const int SchemaVersion = 1;
    public const int Slots = 64;

    // Any constant shared by every collector: serialises the schema set-up of processes starting together.
    private const long SchemaLock = 0x486F6C6566616C6C;
    private const int KeepMinutes = 2 * 24 * 60;

    private const string Columns = "id, app, ver, uid, en, sqn, edt, data, data_ok, received_ms";

    // The listing's indexes end at sqn: the id that breaks a tie between equal (edt, sqn) is sorted after the
    // index scan, among the few rows that share them, and every insert pays for a shorter key in each index.
    // A database set up with id at the end of these keys keeps them; they serve the same queries.
    private const string Tables = """
        CREATE TABLE IF NOT EXISTS events (
            id          bigint  GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            app         text    NOT NULL,
            ver         text    NOT NULL,
            uid         text    NOT NULL,
            en          text    NOT NULL,
            sqn         integer NOT NULL,
            edt         bigint  NOT NULL,
            data        text    NOT NULL,
            data_ok     boolean NOT NULL,
            level       text,
            received_ms bigint  NOT NULL
        );
        CREATE TABLE IF NOT EXISTS batches (
            digest      bytea   PRIMARY KEY,
            records     integer NOT NULL,
            received_ms bigint  NOT NULL
        );
        CREATE TABLE IF NOT EXISTS installs (uid text PRIMARY KEY, first_ms bigint NOT NULL);
        CREATE TABLE IF NOT EXISTS install_days (day bigint NOT NULL, uid text NOT NULL, PRIMARY KEY (day, uid));
        CREATE TABLE IF NOT EXISTS stat_totals (
            slot integer PRIMARY KEY, events bigint NOT NULL, flagged bigint NOT NULL,
            installs bigint NOT NULL, last_ms bigint
        );
        CREATE TABLE IF NOT EXISTS stat_names (
            en text NOT NULL, slot integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (en, slot)
        );
        CREATE TABLE IF NOT EXISTS stat_levels (
            level text NOT NULL, slot integer NOT NULL,
            starts bigint NOT NULL, finishes bigint NOT NULL, fails bigint NOT NULL,
            PRIMARY KEY (level, slot)
        );
        CREATE TABLE IF NOT EXISTS stat_minutes (
            minute bigint NOT NULL, slot integer NOT NULL, n bigint NOT NULL, PRIMARY KEY (minute, slot)
        );
        CREATE TABLE IF NOT EXISTS stat_days (
            day bigint NOT NULL, slot integer NOT NULL, events bigint NOT NULL, installs bigint NOT NULL,
            PRIMARY KEY (day, slot)
        );
        CREATE INDEX IF NOT EXISTS events_uid_time ON events (uid, edt, sqn);
        CREATE INDEX IF NOT EXISTS events_name_time ON events (en, edt, sqn);
        CREATE INDEX IF NOT EXISTS events_time ON events (edt, sqn);
        CREATE TABLE IF NOT EXISTS collector_schema (version integer NOT NULL);
        """;

    // Counter rows are locked in key order, table by table, so two uploads that share a slot wait for
    // each other instead of deadlocking. One statement stores a whole group of batches: each record names
    // its batch (bi, 1-based), and only the records of batches whose digest was new go in. The counters come
    // from per-batch sums worked out by the collector (installations, names, levels), so the server adds up
    // a few rows a batch instead of going over every record it has just inserted.
    private const string InsertSql = """
        WITH b AS (
            INSERT INTO batches (digest, records, received_ms)
            SELECT x.digest, x.records, $3 FROM unnest($1::bytea[], $2::integer[]) AS x (digest, records)
            ORDER BY x.digest
            ON CONFLICT (digest) DO NOTHING
            RETURNING digest
        ), s AS (
            SELECT x.bi, x.records, x.flagged FROM unnest($1::bytea[], $2::integer[], $16::integer[]) WITH ORDINALITY AS x (digest, records, flagged, bi)
            WHERE x.digest IN (SELECT digest FROM b)
        ), e AS (
            INSERT INTO events (app, ver, uid, en, sqn, edt, data, data_ok, level, received_ms)
            SELECT r.app, r.ver, r.uid, r.en, r.sqn, r.edt, r.data, r.data_ok, r.level, $3
            FROM unnest($4::integer[], $5::text[], $6::text[], $7::text[], $8::text[], $9::integer[], $10::bigint[],
                        $11::text[], $12::boolean[], $13::text[]) WITH ORDINALITY
                AS r (bi, app, ver, uid, en, sqn, edt, data, data_ok, level, ord)
            WHERE r.bi IN (SELECT bi FROM s)
            ORDER BY r.ord
        ), u AS (
            SELECT DISTINCT u.uid FROM unnest($17::integer[], $18::text[]) AS u (bi, uid) WHERE u.bi IN (SELECT bi FROM s)
        ), k AS (
            SELECT sum(records) AS events, sum(flagged) AS flagged FROM s
        ), i AS (
            INSERT INTO installs (uid, first_ms) SELECT uid, $3 FROM u ORDER BY uid
            ON CONFLICT (uid) DO NOTHING
            RETURNING 1
        ), d AS (
            INSERT INTO install_days (day, uid) SELECT $15, uid FROM u ORDER BY uid
            ON CONFLICT (day, uid) DO NOTHING
            RETURNING 1
        ), t AS (
            INSERT INTO stat_totals AS s (slot, events, flagged, installs, last_ms)
            SELECT pg_backend_pid() % 64, k.events, k.flagged, (SELECT count(*) FROM i), $3 FROM k WHERE k.events > 0
            ON CONFLICT (slot) DO UPDATE SET events = s.events + excluded.events, flagged = s.flagged + excluded.flagged,
                installs = s.installs + excluded.installs, last_ms = greatest(s.last_ms, excluded.last_ms)
        ), n AS (
            INSERT INTO stat_names AS s (en, slot, n)
            SELECT c.en, pg_backend_pid() % 64, sum(c.n) FROM unnest($19::integer[], $20::text[], $21::integer[]) AS c (bi, en, n)
            WHERE c.bi IN (SELECT bi FROM s) GROUP BY c.en ORDER BY c.en
            ON CONFLICT (en, slot) DO UPDATE SET n = s.n + excluded.n
        ), l AS (
            INSERT INTO stat_levels AS s (level, slot, starts, finishes, fails)
            SELECT c.level, pg_backend_pid() % 64, sum(c.starts), sum(c.finishes), sum(c.fails)
            FROM unnest($22::integer[], $23::text[], $24::integer[], $25::integer[], $26::integer[]) AS c (bi, level, starts, finishes, fails)
            WHERE c.bi IN (SELECT bi FROM s) GROUP BY c.level ORDER BY c.level
            ON CONFLICT (level, slot) DO UPDATE SET starts = s.starts + excluded.starts,
                finishes = s.finishes + excluded.finishes, fails = s.fails + excluded.fails
        ), m AS (
            INSERT INTO stat_minutes AS s (minute, slot, n)
            SELECT $14, pg_backend_pid() % 64, k.events FROM k WHERE k.events > 0
            ON CONFLICT (minute, slot) DO UPDATE SET n = s.n + excluded.n
        ), y AS (
            INSERT INTO stat_days AS s (day, slot, events, installs)
            SELECT $15, pg_backend_pid() % 64, k.events, (SELECT count(*) FROM d) FROM k WHERE k.events > 0
            ON CONFLICT (day, slot) DO UPDATE SET events = s.events + excluded.events, installs = s.installs + excluded.installs
        )
        SELECT coalesce(array_agg(digest), '{}') FROM b
        """;

    // Statements one process keeps running at once; each takes every upload that queued up meanwhile.
    private const int MaxWriters = 2;
    private const int MaxGroupRecords = 20_000;

    private readonly object _queueLock = new();
    private readonly List<Waiting> _queue = [];
    private int _writers;
    private bool _disposing;
    private readonly NpgsqlDataSource _source;
    private readonly TimeProvider _clock;
    private volatile bool _ready;
    private long _nextPruneMs;

    public PostgresEventStore(NpgsqlConnectionStringBuilder builder, TimeProvider clock)
    {
        _clock = clock;
        string connectionString = builder.ConnectionString;
        // Quick answers when the server is away: the game keeps its batch and tries again.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase))
        {
            builder.Timeout = 3;
            builder.CommandTimeout = 10;
        }

        if (string.IsNullOrEmpty(builder.ApplicationName))
        {
            builder.ApplicationName = "holefall-collector";
        }

        // A table locked by someone else is a 503 within a second, not a request hanging until its client gives up.
        if (builder.Options?.Contains("lock_timeout", StringComparison.Ordinal) != true)
        {
            builder.Options = ((builder.Options ?? "") + " -c lock_timeout=1000").Trim();
        }

        // The session state is never changed, so statements stay prepared across pooled uses.
        builder.NoResetOnClose = true;
        builder.MaxAutoPrepare = 16;
        builder.AutoPrepareMinUsages = 2;

        Description = $"PostgreSQL {builder.Host}:{builder.Port}/{builder.Database ?? builder.Username}";
        _source = NpgsqlDataSource.Create(builder);
    }

    public string Description { get; }

    public async Task OpenAsync(CancellationToken cancel)
    {
        if (_ready)
        {
            return;
        }

        await using var conn = await _source.OpenConnectionAsync(cancel);
        await using var tx = await conn.BeginTransactionAsync(cancel);
        await using var cmd = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({SchemaLock})", conn, tx);
        await cmd.ExecuteNonQueryAsync(cancel);
        cmd.CommandText = "SELECT to_regclass('collector_schema') IS NOT NULL";
        bool exists = (bool)(await cmd.ExecuteScalarAsync(cancel))!;
        if (exists)
        {
            cmd.CommandText = "SELECT max(version) FROM collector_schema";
            if (await cmd.ExecuteScalarAsync(cancel) is int version && version > SchemaVersion)
            {
                throw new StoreConfigurationException(
                    $"the database was set up by a newer collector (layout {version}); this one knows layout {SchemaVersion}");
            }
        }
        else
        {
            cmd.CommandText = Tables + $"INSERT INTO collector_schema (version) VALUES ({SchemaVersion});";
            await cmd.ExecuteNonQueryAsync(cancel);
        }

        await tx.CommitAsync(cancel);
        _ready = true;
    }

    public async Task<InsertOutcome> InsertAsync(IncomingBatch batch, CancellationToken cancel)
    {
        if (batch.Events.Count == 0)
        {
            return default;
        }

        var waiting = new Waiting(batch);
        bool start = false;
        lock (_queueLock)
        {
            ObjectDisposedException.ThrowIf(_disposing, this);
            _queue.Add(waiting);
            if (_writers < MaxWriters)
            {
                _writers++;
                start = true;
            }
        }

        if (start)
        {
            _ = Task.Run(WriteQueuedAsync, CancellationToken.None);
        }

        // The upload does not stop when its client goes away: a retry then finds it stored.
        return await waiting.Done.Task;
    }

    /// <summary>
    /// Group commit: uploads that arrive while statements are running wait and then go in together, in one
    /// statement and one commit, so the server pays one commit (and one set of counter updates) for many.
    /// </summary>
    private async Task WriteQueuedAsync()
    {
        while (true)
        {
            List<Waiting> group;
            lock (_queueLock)
            {
                if (_queue.Count == 0)
                {
                    _writers--;
                    return;
                }

                // Cap one statement's size; what is left goes in the next one.
                int take = 0, records = 0;
                while (take < _queue.Count && (take == 0 || records + _queue[take].Batch.Events.Count <= MaxGroupRecords))
                {
                    records += _queue[take].Batch.Events.Count;
                    take++;
                }

                group = _queue.GetRange(0, take);
                _queue.RemoveRange(0, take);
            }

            await WriteGroupAsync(group);
        }
    }

    private async Task WriteGroupAsync(List<Waiting> group)
    {
        // A batch sent twice into the same group is stored at most once: its copies get the first one's fate.
        var first = new Dictionary<byte[], Waiting>(group.Count, DigestComparer.Instance);
        var primaries = new List<Waiting>(group.Count);
        var copies = new List<(Waiting Copy, Waiting Of)>();
        foreach (var w in group)
        {
            if (first.TryGetValue(w.Batch.Digest, out var of))
            {
                copies.Add((w, of));
            }
            else
            {
                first.Add(w.Batch.Digest, w);
                primaries.Add(w);
            }
        }

        long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        try
        {
            await StoreAsync(primaries, now);
        }
        catch (Exception e) when (primaries.Count > 1 && !IsUnavailable(e))
        {
            // Something in one batch upset the database: store the others one by one, so only it fails.
            foreach (var w in primaries)
            {
                try
                {
                    await StoreAsync([w], now);
                }
                catch (Exception one)
                {
                    w.Done.TrySetException(one);
                }
            }
        }
        catch (Exception e)
        {
            foreach (var w in primaries)
            {
                w.Done.TrySetException(e);
            }
        }

        foreach (var (copy, of) in copies)
        {
            var n = copy.Batch.Events.Count;
            _ = of.Done.Task.ContinueWith(
                t => _ = t.IsCompletedSuccessfully ? copy.Done.TrySetResult(new InsertOutcome(0, n)) : copy.Done.TrySetException(t.Exception!.InnerExceptions),
                CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        if (now >= Interlocked.Read(ref _nextPruneMs))
        {
            try
            {
                await PruneAsync(now);
            }
            catch (Exception e) when (IsUnavailable(e))
            {
                // The next group tries again.
            }
        }
    }

    /// <summary>Stores the batches in one statement and answers each.</summary>
    private async Task StoreAsync(List<Waiting> batches, long now)
    {
        int total = batches.Sum(w => w.Batch.Events.Count);
        var digests = new byte[batches.Count][];
        var counts = new int[batches.Count];
        var bi = new int[total];
        var app = new string[total];
        var ver = new string[total];
        var uid = new string[total];
        var en = new string[total];
        var sqn = new int[total];
        var edt = new long[total];
        var data = new string[total];
        var ok = new bool[total];
        var level = new string?[total];
        var flagged = new int[batches.Count];
        var sums = new CounterRows();
        int i = 0;
        for (int b = 0; b < batches.Count; b++)
        {
            var events = batches[b].Batch.Events;
            digests[b] = batches[b].Batch.Digest;
            counts[b] = events.Count;
            sums.StartBatch(b + 1);
            foreach (var e in events)
            {
                sums.Add(e);
                if (!e.DataIsObject)
                {
                    flagged[b]++;
                }

                bi[i] = b + 1;
                app[i] = e.App;
                ver[i] = e.Ver;
                uid[i] = e.Uid;
                en[i] = e.En;
                sqn[i] = e.Sqn;
                edt[i] = e.Edt;
                data[i] = e.Data;
                ok[i] = e.DataIsObject;
                level[i] = e.Level;
                i++;
            }
        }

        var stored = new HashSet<byte[]>(DigestComparer.Instance);
        for (int attempt = 1; ; attempt++)
        {
            bool sent = false;
            try
            {
                stored.Clear();
                await using var conn = await _source.OpenConnectionAsync(CancellationToken.None);
                await using var cmd = new NpgsqlCommand(InsertSql, conn);
                var p = cmd.Parameters;
                p.Add(new NpgsqlParameter<byte[][]> { TypedValue = digests, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bytea });
                p.Add(new NpgsqlParameter<int[]> { TypedValue = counts, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                p.Add(new NpgsqlParameter<long> { TypedValue = now });
                p.Add(new NpgsqlParameter<int[]> { TypedValue = bi, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                p.Add(Texts(app));
                p.Add(Texts(ver));
                p.Add(Texts(uid));
                p.Add(Texts(en));
                p.Add(new NpgsqlParameter<int[]> { TypedValue = sqn, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer });
                p.Add(new NpgsqlParameter<long[]> { TypedValue = edt, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint });
                p.Add(Texts(data));
                p.Add(new NpgsqlParameter<bool[]> { TypedValue = ok, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Boolean });
                p.Add(Texts(level!));
                p.Add(new NpgsqlParameter<long> { TypedValue = TimeBuckets.Minute(now) });
                p.Add(new NpgsqlParameter<long> { TypedValue = TimeBuckets.Day(now) });
                p.Add(Integers(flagged));
                sums.AddParameters(p);
                // Prepared once per server connection and kept (connections are not reset when pooled). An
                // automatically prepared statement that fails, as a batch the server refuses makes it, leaves
                // the connection out of step with the server.
                await cmd.PrepareAsync(CancellationToken.None);
                sent = true;
                stored.UnionWith((byte[][])(await cmd.ExecuteScalarAsync(CancellationToken.None))!);

                break;
            }
            catch (Exception e) when (sent && e is not PostgresException { InvariantSeverity: "ERROR" } && IsUnavailable(e))
            {
                // An error the server answered with rolled the statement back; a time-out or a lost connection
                // says nothing of whether it was committed.
                throw new StoreOutcomeUnknownException(e);
            }
            catch (PostgresException e) when (attempt < 3 && e.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure)
            {
                // Two uploads that share a counter slot crossed; the statement is all or nothing, so run it again.
            }
        }

        foreach (var w in batches)
        {
            int n = w.Batch.Events.Count;
            w.Done.TrySetResult(stored.Contains(w.Batch.Digest) ? new InsertOutcome(n, 0) : new InsertOutcome(0, n));
        }
    }

    public async Task<List<StoredEvent>> QueryAsync(EventQuery q, CancellationToken cancel)
    {
        await using var cmd = _source.CreateCommand();
        var where = new List<string>();
        string Param(object value)
        {
            cmd.Parameters.Add(new NpgsqlParameter { Value = value });
            return "$" + cmd.Parameters.Count;
        }

        if (q.Uid is not null)
        {
            where.Add("uid = " + Param(q.Uid));
        }

        if (q.En is not null)
        {
            where.Add("en = " + Param(q.En));
        }

        if (q.Level is not null)
        {
            where.Add("level = " + Param(q.Level));
        }

        if (q.Since is not null)
        {
            where.Add("edt >= " + Param(q.Since.Value));
        }

        if (q.Until is not null)
        {
            where.Add("edt <= " + Param(q.Until.Value));
        }

        if (q.After is { } after)
        {
            string mark = $"({Param(after.Edt)}, {Param(after.Sqn)}, {Param(after.Id)})";
            where.Add((q.Ascending ? "(edt, sqn, id) > " : "(edt, sqn, id) < ") + mark);
        }

        string direction = q.Ascending ? "ASC" : "DESC";
        cmd.CommandText =
            $"SELECT {Columns} FROM events"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + $" ORDER BY edt {direction}, sqn {direction}, id {direction} LIMIT {Param(Math.Clamp(q.Limit, 1, EventQuery.MaxLimit))}";
        await using var reader = await cmd.ExecuteReaderAsync(cancel);
        return await ReadEvents(reader, cancel);
    }

    public async Task<Summary> SummariseAsync(DateTimeOffset now, CancellationToken cancel)
    {
        long nowMs = now.ToUnixTimeMilliseconds();
        await using var conn = await _source.OpenConnectionAsync(cancel);
        // One snapshot for every figure on the page.
        await using var tx = await conn.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel);
        await using var batch = new NpgsqlBatch(conn, tx)
        {
            BatchCommands =
            {
                new("SELECT coalesce(sum(events), 0)::bigint, coalesce(sum(installs), 0)::bigint, coalesce(sum(flagged), 0)::bigint, max(last_ms) FROM stat_totals"),
                new($"SELECT en, sum(n)::bigint AS c FROM stat_names GROUP BY en ORDER BY c DESC, en COLLATE \"C\" LIMIT {IEventStore.MaxNames + 1}"),
                new($"""
                    SELECT level, sum(starts)::bigint, sum(finishes)::bigint, sum(fails)::bigint FROM stat_levels
                    GROUP BY level ORDER BY level ~ '[^0-9]', length(level), level COLLATE "C" LIMIT {IEventStore.MaxLevels + 1}
                    """),
                new($"SELECT minute, sum(n)::bigint FROM stat_minutes WHERE minute > {TimeBuckets.Minute(nowMs) - IEventStore.ArrivalMinutes} GROUP BY minute ORDER BY minute"),
                new($"SELECT day, sum(events)::bigint, sum(installs)::bigint FROM stat_days WHERE day > {TimeBuckets.Day(nowMs) - IEventStore.Days} GROUP BY day ORDER BY day"),
                new($"SELECT {Columns} FROM events ORDER BY id DESC LIMIT {IEventStore.RecentCount}"),
            },
        };

        await using var r = await batch.ExecuteReaderAsync(cancel);
        await r.ReadAsync(cancel);
        long total = r.GetInt64(0), installations = r.GetInt64(1), flagged = r.GetInt64(2);
        long? last = r.IsDBNull(3) ? null : r.GetInt64(3);

        await r.NextResultAsync(cancel);
        var names = new List<(string, long)>();
        while (await r.ReadAsync(cancel))
        {
            names.Add((r.GetString(0), r.GetInt64(1)));
        }

        await r.NextResultAsync(cancel);
        var funnel = new List<FunnelRow>();
        while (await r.ReadAsync(cancel))
        {
            funnel.Add(new FunnelRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        }

        await r.NextResultAsync(cancel);
        var arrivals = new List<MinuteCount>();
        while (await r.ReadAsync(cancel))
        {
            arrivals.Add(new MinuteCount(r.GetInt64(0), r.GetInt64(1)));
        }

        await r.NextResultAsync(cancel);
        var days = new List<DayCount>();
        while (await r.ReadAsync(cancel))
        {
            days.Add(new DayCount(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
        }

        await r.NextResultAsync(cancel);
        var recent = await ReadEvents(r, cancel);
        return new Summary(
            total, installations, flagged, last,
            names.Take(IEventStore.MaxNames).ToList(), names.Count > IEventStore.MaxNames,
            funnel.Take(IEventStore.MaxLevels).ToList(), funnel.Count > IEventStore.MaxLevels,
            arrivals, days, recent);
    }

    public bool IsUnavailable(Exception e) => e switch
    {
        StoreOutcomeUnknownException => true,
        PostgresException p => p.SqlState[..2] is "08" or "53" or "57" or "58" or "28" or "3D"
            || p.SqlState is PostgresErrorCodes.LockNotAvailable or PostgresErrorCodes.SerializationFailure
                or PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.ReadOnlySqlTransaction,
        // Not an answer from the server: no connection, a broken one, or a time-out.
        NpgsqlException => true,
        _ => false,
    };

    public async ValueTask DisposeAsync()
    {
        lock (_queueLock)
        {
            _disposing = true;
        }

        // What is queued is written before the connections close.
        while (Volatile.Read(ref _writers) > 0)
        {
            await Task.Delay(10);
        }

        await _source.DisposeAsync();
    }

    private async Task PruneAsync(long now)
    {
        // Arrivals are shown for the last hours only; older minutes would just pile up, one row per slot.
        Interlocked.Exchange(ref _nextPruneMs, now + 10 * 60_000);
        await using var cmd = _source.CreateCommand("DELETE FROM stat_minutes WHERE minute < $1");
        cmd.Parameters.Add(new NpgsqlParameter<long> { TypedValue = TimeBuckets.Minute(now) - KeepMinutes });
        await cmd.ExecuteNonQueryAsync();
    }

    private static NpgsqlParameter<string[]> Texts(string[] values) =>
        new() { TypedValue = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text };

    private static NpgsqlParameter<int[]> Integers(int[] values) =>
        new() { TypedValue = values, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Integer };

    /// <summary>
    /// Each batch's installations, counts by name and funnel counts by level, one row per batch and key: the
    /// counters' share of the statement, a few rows a batch where a batch has tens of records.
    /// </summary>
    private sealed class CounterRows
    {
        private readonly List<int> _uidBatch = [], _nameBatch = [], _nameCount = [], _levelBatch = [];
        private readonly List<string> _uids = [], _names = [], _levels = [];
        private readonly List<int> _starts = [], _finishes = [], _fails = [];
        // Where this batch's rows are, by key.
        private readonly Dictionary<string, int> _uidAt = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _nameAt = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _levelAt = new(StringComparer.Ordinal);
        private int _batch;

        public void StartBatch(int batch)
        {
            _batch = batch;
            _uidAt.Clear();
            _nameAt.Clear();
            _levelAt.Clear();
        }

        public void Add(IncomingEvent e)
        {
            if (_uidAt.TryAdd(e.Uid, _uids.Count))
            {
                _uidBatch.Add(_batch);
                _uids.Add(e.Uid);
            }

            if (_nameAt.TryGetValue(e.En, out int n))
            {
                _nameCount[n]++;
            }
            else
            {
                _nameAt.Add(e.En, _names.Count);
                _nameBatch.Add(_batch);
                _names.Add(e.En);
                _nameCount.Add(1);
            }

            var counts = e.En switch { "level_start" => _starts, "level_finish" => _finishes, "level_fail" => _fails, _ => null };
            if (counts is null || e.Level is null)
            {
                return;
            }

            if (!_levelAt.TryGetValue(e.Level, out int l))
            {
                l = _levels.Count;
                _levelAt.Add(e.Level, l);
                _levelBatch.Add(_batch);
                _levels.Add(e.Level);
                _starts.Add(0);
                _finishes.Add(0);
                _fails.Add(0);
            }

            counts[l]++;
        }

        public void AddParameters(NpgsqlParameterCollection p)
        {
            p.Add(Integers([.. _uidBatch]));
            p.Add(Texts([.. _uids]));
            p.Add(Integers([.. _nameBatch]));
            p.Add(Texts([.. _names]));
            p.Add(Integers([.. _nameCount]));
            p.Add(Integers([.. _levelBatch]));
            p.Add(Texts([.. _levels]));
            p.Add(Integers([.. _starts]));
            p.Add(Integers([.. _finishes]));
            p.Add(Integers([.. _fails]));
        }
    }

    private static async Task<List<StoredEvent>> ReadEvents(NpgsqlDataReader r, CancellationToken cancel)
    {
        var list = new List<StoredEvent>();
        while (await r.ReadAsync(cancel))
        {
            list.Add(new StoredEvent(
                r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
                r.GetInt32(5), r.GetInt64(6), r.GetString(7), r.GetBoolean(8), r.GetInt64(9)));
        }

        return list;
    }

    private sealed class Waiting(IncomingBatch batch)
    {
        public IncomingBatch Batch { get; } = batch;

        public TaskCompletionSource<InsertOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    private sealed class DigestComparer : IEqualityComparer<byte[]>
    {
        public static readonly DigestComparer Instance = new();

        public bool Equals(byte[]? x, byte[]? y) => x.AsSpan().SequenceEqual(y);

        public int GetHashCode(byte[] digest) => digest.Length >= 4 ? BitConverter.ToInt32(digest, 0) : digest.Length;
    }
}
