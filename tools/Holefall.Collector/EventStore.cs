/*
 * Keeps events in one SQLite file and answers a filtered listing and a dashboard summary from it.
 * Open prepares the folder and builds the store, whose constructor sets up the tables, the insert
 * command and the background checkpoint task, in that order. InsertAsync and Dispose take turns
 * through the same gate, while Query and Summarise bypass it and open a reader for each call.
 * Automatic checkpoints are off, so the WAL is copied back into the database only by the
 * background task and by the last close.
 */
using Microsoft.Data.Sqlite;

namespace Holefall.Collector;

/// <summary>
/// ReadEvents fills these fields by position from the Columns list, so a change to one needs the
/// same change in the others.
/// </summary>
internal sealed record StoredEvent(
    long Id, string App, string Ver, string Uid, string En, int Sqn, long Edt, string Data, bool DataIsObject,
    long ReceivedMs);

/// <summary>
/// A null filter adds no condition. Since and Until are both inclusive and compare with edt, not
/// with the time of receipt.
/// </summary>
internal sealed record EventQuery(
    string? Uid = null, string? En = null, string? Level = null, long? Since = null, long? Until = null,
    int Limit = EventQuery.DefaultLimit, bool Ascending = false)
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;
}

/// <summary>
/// The two counts add up to the size of the batch.
/// </summary>
internal readonly record struct InsertOutcome(int Stored, int Duplicates);

internal sealed record FunnelRow(string Level, long Starts, long Finishes, long Fails);

/// <summary>
/// LastReceivedMs is null when the table is empty. MoreNames and MoreLevels tell that the lists
/// were cut at their caps.
/// </summary>
internal sealed record Summary(
    long Total, long Installations, long Flagged, long? LastReceivedMs,
    IReadOnlyList<(string En, long Count)> ByName, bool MoreNames,
    IReadOnlyList<FunnelRow> Funnel, bool MoreLevels,
    IReadOnlyList<StoredEvent> Recent);

/// <summary>
/// SQLite store. One writer connection with a prepared insert, serialised by a gate; reads use pooled
/// connections, which WAL lets run alongside the writer. WAL checkpoints run on a background connection:
/// left to the writer, every thousandth page would stall an upload for the checkpoint's fsync.
/// </summary>
internal sealed class EventStore : IDisposable
{
    public const int MaxNames = 200;
    public const int MaxLevels = 500;
    public const int RecentCount = 25;

    private static readonly TimeSpan CheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>
    /// ReadEvents reads these by index, so the order matters. The level column is left out because
    /// StoredEvent does not carry it.
    /// </summary>
    private const string Columns = "id, app, ver, uid, en, sqn, edt, data, data_ok, received_ms";

    private readonly SqliteConnection _writer;
    private readonly SqliteCommand _insert;
    /// <summary>
    /// Same order as the Add calls in the constructor; InsertAsync sets the values by index.
    /// </summary>
    private readonly SqliteParameter[] _params;
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly string _readConnectionString;
    private readonly TimeProvider _clock;
    private readonly CancellationTokenSource _stopping = new();
    private readonly Task _checkpointer;
    /// <summary>
    /// Read and written only while holding the gate.
    /// </summary>
    private bool _disposed;

    private EventStore(string path, TimeProvider clock)
    {
        Path = path;
        _clock = clock;
        _readConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = true,
        }.ToString();

        // This connection must open first: it alone may create the file, as readers and the
        // checkpointer use ReadWrite, which fails when the file is missing.
        _writer = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _writer.Open();

        using (var setup = _writer.CreateCommand())
        {
            // NORMAL is durable across app crashes in WAL mode; only a power cut can lose the last commits,
            // and the game resends what it did not get a 200 for.
            setup.CommandText = """
                PRAGMA journal_mode = WAL;
                PRAGMA synchronous = NORMAL;
                PRAGMA wal_autocheckpoint = 0;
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
                CREATE UNIQUE INDEX IF NOT EXISTS events_identity ON events (uid, edt, sqn, en, data);
                CREATE INDEX IF NOT EXISTS events_by_name ON events (en, level);
                CREATE INDEX IF NOT EXISTS events_by_time ON events (edt);
                """;
            // The identity index leaves out app, ver and level, so a record that differs only in
            // those is a duplicate and the row stored first stays. IF NOT EXISTS leaves an
            // existing table as it is, so a new column here would not reach an old database.
            setup.ExecuteNonQuery();
        }

        _insert = _writer.CreateCommand();
        _insert.CommandText = """
            INSERT OR IGNORE INTO events (app, ver, uid, en, sqn, edt, data, data_ok, level, received_ms)
            VALUES ($app, $ver, $uid, $en, $sqn, $edt, $data, $data_ok, $level, $received_ms)
            """;
        _params =
        [
            _insert.Parameters.Add("$app", SqliteType.Text),
            _insert.Parameters.Add("$ver", SqliteType.Text),
            _insert.Parameters.Add("$uid", SqliteType.Text),
            _insert.Parameters.Add("$en", SqliteType.Text),
            _insert.Parameters.Add("$sqn", SqliteType.Integer),
            _insert.Parameters.Add("$edt", SqliteType.Integer),
            _insert.Parameters.Add("$data", SqliteType.Text),
            _insert.Parameters.Add("$data_ok", SqliteType.Integer),
            _insert.Parameters.Add("$level", SqliteType.Text),
            _insert.Parameters.Add("$received_ms", SqliteType.Integer),
        ];
        _insert.Prepare();
        // Started last, once the file is in WAL mode and the fields the loop reads are set.
        _checkpointer = Task.Run(CheckpointLoop);
    }

    public string Path { get; }

    public static EventStore Open(string path, TimeProvider? clock = null)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        // The folder is null when the path is a root, and then there is nothing to create.
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        try
        {
            return new EventStore(full, clock ?? TimeProvider.System);
        }
        catch (SqliteException e)
        {
            // Callers can treat a database that will not open like other I/O failures; the SQLite
            // error is kept as the inner exception.
            throw new IOException($"cannot open database {full}: {e.Message}", e);
        }
    }

    /// <summary>Stores a batch in one transaction; records already present count as duplicates.</summary>
    public async Task<InsertOutcome> InsertAsync(IReadOnlyList<IncomingEvent> events, CancellationToken cancel)
    {
        if (events.Count == 0)
        {
            return default;
        }

        // Waiting stays outside the try: a cancelled wait has not taken the gate, and releasing it
        // in the finally would let two writers in. The token is not looked at again, so a batch
        // that has started runs to its end.
        await _gate.WaitAsync(cancel);
        try
        {
            // Checked after the gate is taken, since Dispose may have closed the writer while this
            // call waited.
            ObjectDisposedException.ThrowIf(_disposed, this);
            // One timestamp serves the whole batch.
            long now = _clock.GetUtcNow().ToUnixTimeMilliseconds();
            // If a row throws, tx is disposed without a commit and the whole batch rolls back.
            using var tx = _writer.BeginTransaction();
            _insert.Transaction = tx;
            int stored = 0;
            foreach (var e in events)
            {
                _params[0].Value = e.App;
                _params[1].Value = e.Ver;
                _params[2].Value = e.Uid;
                _params[3].Value = e.En;
                _params[4].Value = e.Sqn;
                _params[5].Value = e.Edt;
                _params[6].Value = e.Data;
                _params[7].Value = e.DataIsObject ? 1 : 0;
                _params[8].Value = (object?)e.Level ?? DBNull.Value;
                _params[9].Value = now;
                // Adds 1 for a new row and 0 for one the unique index made SQLite ignore,
                // including a repeat within the same batch.
                stored += _insert.ExecuteNonQuery();
            }

            tx.Commit();
            // For 10 events of which 3 were already present, stored is 7 and the result is (7, 3).
            return new InsertOutcome(stored, events.Count - stored);
        }
        finally
        {
            // The transaction is over by now, so the shared command lets go of it before the next
            // caller gets the gate.
            _insert.Transaction = null;
            _gate.Release();
        }
    }

    public List<StoredEvent> Query(EventQuery q)
    {
        using var conn = OpenReader();
        using var cmd = conn.CreateCommand();
        var where = new List<string>();
        // Adds a condition and its parameter together. An unset long? boxes to null and is skipped
        // like a null string, while 0 still filters.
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
        // A limit of 0 or below becomes 1, and 5000 becomes 1000.
        cmd.Parameters.AddWithValue("$limit", Math.Clamp(q.Limit, 1, EventQuery.MaxLimit));

        string direction = q.Ascending ? "ASC" : "DESC";
        // With only Uid and Since set this gives WHERE uid = $uid AND edt >= $since. Only fixed
        // text is joined in; the values travel as parameters. The id settles ties between equal
        // edt and sqn, so the order is repeatable.
        cmd.CommandText =
            $"SELECT {Columns} FROM events"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + $" ORDER BY edt {direction}, sqn {direction}, id {direction} LIMIT $limit";
        return ReadEvents(cmd);
    }

    public Summary Summarise()
    {
        using var conn = OpenReader();
        // One read transaction, so every figure on the page comes from the same snapshot.
        using var tx = conn.BeginTransaction(deferred: true);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;

        // TOTAL gives 0.0 on an empty table where SUM would give NULL, which is why flagged is
        // read as a double. MAX does give NULL there.
        cmd.CommandText = "SELECT COUNT(*), COUNT(DISTINCT uid), TOTAL(data_ok = 0), MAX(received_ms) FROM events";
        long total, installations, flagged;
        long? last;
        using (var r = cmd.ExecuteReader())
        {
            // An aggregate without GROUP BY yields exactly one row, even from an empty table.
            r.Read();
            total = r.GetInt64(0);
            installations = r.GetInt64(1);
            flagged = (long)r.GetDouble(2);
            last = r.IsDBNull(3) ? null : r.GetInt64(3);
        }

        cmd.CommandText = "SELECT en, COUNT(*) AS n FROM events GROUP BY en ORDER BY n DESC, en LIMIT $limit";
        // One row beyond the cap shows whether there are more names without counting them all.
        cmd.Parameters.AddWithValue("$limit", MaxNames + 1);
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
            SELECT level,
                   TOTAL(en = 'level_start'), TOTAL(en = 'level_finish'), TOTAL(en = 'level_fail')
            FROM events
            WHERE en IN ('level_start', 'level_finish', 'level_fail') AND level IS NOT NULL
            GROUP BY level
            ORDER BY level GLOB '*[^0-9]*', length(level), level
            LIMIT $limit
            """;
        // The command is reused, so its existing $limit gets a new value instead of being added a
        // second time.
        cmd.Parameters["$limit"].Value = MaxLevels + 1;
        var funnel = new List<FunnelRow>();
        // Levels "10", "boss" and "2" arrive as "2", "10", "boss": the GLOB test is 0 for digits
        // only and 1 otherwise, then length puts "2" ahead of "10".
        using (var r = cmd.ExecuteReader())
        {
            while (r.Read())
            {
                funnel.Add(new FunnelRow(
                    r.GetString(0), (long)r.GetDouble(1), (long)r.GetDouble(2), (long)r.GetDouble(3)));
            }
        }

        // Latest by insertion, not by edt, so an old event that was uploaded late still shows up
        // here.
        cmd.CommandText = $"SELECT {Columns} FROM events ORDER BY id DESC LIMIT $limit";
        cmd.Parameters["$limit"].Value = RecentCount;
        var recent = ReadEvents(cmd);

        // 201 names read means 200 returned and MoreNames true; exactly 200 leaves it false.
        return new Summary(
            total, installations, flagged, last,
            names.Take(MaxNames).ToList(), names.Count > MaxNames,
            funnel.Take(MaxLevels).ToList(), funnel.Count > MaxLevels,
            recent);
    }

    public void Dispose()
    {
        _stopping.Cancel();
        // Waits until the loop has ended and closed its connection, so that no checkpoint runs
        // while the writer is being closed.
        _checkpointer.Wait();
        // Lets a running insert finish. Inserts still queued behind this get an
        // ObjectDisposedException once the gate is released.
        _gate.Wait();
        try
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _stopping.Dispose();
            _insert.Dispose();
            // The last connection to close checkpoints the rest and removes the WAL file.
            _writer.Dispose();
            // Never opened: it only names the pool, by its connection string, so that the idle
            // readers are closed and let go of the file.
            using var reader = new SqliteConnection(_readConnectionString);
            SqliteConnection.ClearPool(reader);
        }
        finally
        {
            _gate.Release();
        }
    }

    private async Task CheckpointLoop()
    {
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        using var cmd = conn.CreateCommand();
        // PASSIVE never waits for the writer or readers; what it cannot copy now it copies next time.
        cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        using var timer = new PeriodicTimer(CheckpointInterval);
        try
        {
            // Ticks that pass during a slow checkpoint merge into one, so checkpoints never
            // overlap. Cancellation ends the wait by throwing, which the outer catch turns into a
            // normal end.
            while (await timer.WaitForNextTickAsync(_stopping.Token))
            {
                try
                {
                    // Opened inside the inner try, so a failed open is also retried at the next
                    // tick.
                    if (conn.State != System.Data.ConnectionState.Open)
                    {
                        conn.Open();
                    }

                    cmd.ExecuteNonQuery();
                }
                catch (SqliteException)
                {
                    // Busy or a passing I/O error: the WAL only grows until the next tick succeeds.
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The caller disposes the connection, which returns it to the pool.
    /// </summary>
    private SqliteConnection OpenReader()
    {
        var conn = new SqliteConnection(_readConnectionString);
        conn.Open();
        return conn;
    }

    /// <summary>
    /// Reads all rows into memory, so the result outlives the connection; no rows give an empty
    /// list.
    /// </summary>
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
}
