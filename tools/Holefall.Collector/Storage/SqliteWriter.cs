using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Storage;

/// <summary>One upload waiting for the writer, with its own counts worked out on the request's thread.</summary>
internal sealed class PendingBatch
{
    public PendingBatch(IncomingBatch batch)
    {
        Batch = batch;
        foreach (var e in batch.Events)
        {
            Deltas.Add(e);
            Uids.Add(e.Uid);
        }
    }

    public IncomingBatch Batch { get; }

    public CounterDeltas Deltas { get; } = new();

    public HashSet<string> Uids { get; } = new(StringComparer.Ordinal);

    public TaskCompletionSource<InsertOutcome> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>
/// The writing connection with its prepared statements: stores batches and keeps the counters up to date.
/// Used by the store's writer thread alone.
/// </summary>
internal sealed class SqliteWriter : IDisposable
{
    private readonly SqliteConnection _conn;
    private readonly SqliteCommand _batch;
    private readonly SqliteCommand _event;
    private readonly SqliteCommand _install;
    private readonly SqliteCommand _installDay;
    private readonly SqliteCommand _totals;
    private readonly SqliteCommand _name;
    private readonly SqliteCommand _level;
    private readonly SqliteCommand _minute;
    private readonly SqliteCommand _day;
    private readonly SqliteCommand _prune;
    private readonly SqliteCommand[] _all;
    private readonly CounterDeltas _deltas = new();
    private readonly HashSet<string> _uids = new(StringComparer.Ordinal);

    public SqliteWriter(SqliteConnection conn)
    {
        _conn = conn;
        _batch = Prepare("INSERT OR IGNORE INTO batches (digest, records, received_ms) VALUES ($1, $2, $3)", 3);
        // OR FAIL: a bad row ends the statement without undoing what it wrote of the row, which the rollback of
        // the whole transaction does anyway. The default (ABORT) would first copy every page the statement
        // changes to a statement journal in a temporary file.
        _event = Prepare("""
            INSERT OR FAIL INTO events (app, ver, uid, en, sqn, edt, data, data_ok, level, received_ms)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10)
            """, 10);
        _install = Prepare("INSERT OR IGNORE INTO installs (uid, first_ms) VALUES ($1, $2)", 2);
        _installDay = Prepare("INSERT OR IGNORE INTO install_days (day, uid) VALUES ($1, $2)", 2);
        _totals = Prepare("""
            INSERT INTO stat_totals (slot, events, flagged, installs, last_ms) VALUES (0, $1, $2, $3, $4)
            ON CONFLICT (slot) DO UPDATE SET events = events + excluded.events, flagged = flagged + excluded.flagged,
                installs = installs + excluded.installs, last_ms = max(coalesce(last_ms, 0), excluded.last_ms)
            """, 4);
        _name = Prepare("""
            INSERT INTO stat_names (en, slot, n) VALUES ($1, 0, $2)
            ON CONFLICT (en, slot) DO UPDATE SET n = n + excluded.n
            """, 2);
        _level = Prepare("""
            INSERT INTO stat_levels (level, slot, starts, finishes, fails) VALUES ($1, 0, $2, $3, $4)
            ON CONFLICT (level, slot) DO UPDATE SET starts = starts + excluded.starts,
                finishes = finishes + excluded.finishes, fails = fails + excluded.fails
            """, 4);
        _minute = Prepare("""
            INSERT INTO stat_minutes (minute, slot, n) VALUES ($1, 0, $2)
            ON CONFLICT (minute, slot) DO UPDATE SET n = n + excluded.n
            """, 2);
        _day = Prepare("""
            INSERT INTO stat_days (day, slot, events, installs) VALUES ($1, 0, $2, $3)
            ON CONFLICT (day, slot) DO UPDATE SET events = events + excluded.events, installs = installs + excluded.installs
            """, 3);
        _prune = Prepare("DELETE FROM stat_minutes WHERE minute < $1", 1);
        _all = [_batch, _event, _install, _installDay, _totals, _name, _level, _minute, _day, _prune];
    }

    /// <summary>Writes group[start..end) in one transaction, all or nothing; a batch stored already is counted as duplicates.</summary>
    public InsertOutcome[] Write(List<PendingBatch> group, int start, int end, long now)
    {
        var outcomes = new InsertOutcome[end - start];
        _deltas.Clear();
        _uids.Clear();
        using var tx = Begin();
        for (int i = start; i < end; i++)
        {
            var pending = group[i];
            var events = pending.Batch.Events;
            if (Run(_batch, pending.Batch.Digest, events.Count, now) == 0)
            {
                outcomes[i - start] = new InsertOutcome(0, events.Count);
                continue;
            }

            foreach (var e in events)
            {
                Set(_event, e, now);
                _event.ExecuteNonQuery();
            }

            _deltas.Merge(pending.Deltas);
            _uids.UnionWith(pending.Uids);
            outcomes[i - start] = new InsertOutcome(events.Count, 0);
        }

        if (_deltas.Events > 0)
        {
            WriteCounters(now);
        }

        tx.Commit();
        return outcomes;
    }

    /// <summary>Drops the arrival counts of minutes before the given one.</summary>
    public void Prune(long beforeMinute)
    {
        using var tx = Begin();
        Run(_prune, beforeMinute);
        tx.Commit();
    }

    public void Dispose()
    {
        foreach (var cmd in _all)
        {
            cmd.Dispose();
        }

        // The last connection to close copies the log into the database and removes it.
        _conn.Dispose();
    }

    private SqliteTransaction Begin()
    {
        // Immediate: the write lock is taken (or waited for) here, not halfway through the batch.
        var tx = _conn.BeginTransaction(deferred: false);
        foreach (var cmd in _all)
        {
            cmd.Transaction = tx;
        }

        return tx;
    }

    private static void Set(SqliteCommand insert, IncomingEvent e, long now)
    {
        var p = insert.Parameters;
        p[0].Value = e.App;
        p[1].Value = e.Ver;
        p[2].Value = e.Uid;
        p[3].Value = e.En;
        p[4].Value = e.Sqn;
        p[5].Value = e.Edt;
        p[6].Value = e.Data;
        p[7].Value = e.DataIsObject ? 1 : 0;
        p[8].Value = (object?)e.Level ?? DBNull.Value;
        p[9].Value = now;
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

    private SqliteCommand Prepare(string sql, int parameters)
    {
        var cmd = _conn.CreateCommand();
        cmd.CommandText = sql;
        for (int i = 1; i <= parameters; i++)
        {
            cmd.Parameters.Add(new SqliteParameter { ParameterName = "$" + i });
        }

        return cmd;
    }

    /// <summary>Runs a statement with the given values for $1, $2, ...; returns the rows it changed.</summary>
    private static int Run(SqliteCommand cmd, params object[] values)
    {
        for (int i = 0; i < values.Length; i++)
        {
            cmd.Parameters[i].Value = values[i];
        }

        return cmd.ExecuteNonQuery();
    }
}
