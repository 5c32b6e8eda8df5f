/*
 * Reads stored events and dashboard figures from the SQLite file, and changes nothing in it. A
 * filtered listing is built as one parameterised statement over the events table, while the
 * summary takes its totals from the counter tables that the writer maintains and scans events for
 * its recent list alone. Both paths open a connection, run a command and turn its rows into a list
 * before the connection is disposed. The object holds just a connection string, so calls share no
 * mutable state of their own.
 */
using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Storage;

/// <summary>
/// What the listing and the dashboard read. Each read takes a pooled connection of its own, which WAL lets
/// run alongside the writer.
/// </summary>
internal sealed class SqliteReads(string path)
{
    /// <summary>
    /// ReadWrite opens an existing file but does not create one, so the database must have been
    /// prepared before the first read. The timeout is in seconds and covers waiting on a locked
    /// database.
    /// </summary>
    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWrite,
        Pooling = true,
        DefaultTimeout = 5,
    }.ToString();

    /// <summary>
    /// Pages by position instead of by offset: the caller passes the last row it saw as After, and
    /// the next page starts just past it.
    /// </summary>
    public List<StoredEvent> Query(EventQuery q)
    {
        using var conn = Open();
        using var cmd = conn.CreateCommand();
        var where = new List<string>();
        // A null value leaves its condition out altogether. Clause and parameter are added
        // together, so the SQL never names an unbound parameter; values never enter the text.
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
            $"SELECT {SqliteSchema.Columns} FROM events"
            + (where.Count > 0 ? " WHERE " + string.Join(" AND ", where) : "")
            + $" ORDER BY edt {direction}, sqn {direction}, id {direction} LIMIT $limit";
        return ReadEvents(cmd);
    }

    public Summary Summarise(DateTimeOffset now)
    {
        using var conn = Open();
        // One read transaction, so every figure on the page comes from the same snapshot.
        using var tx = conn.BeginTransaction(deferred: true);
        using var cmd = conn.CreateCommand();
        cmd.Transaction = tx;

        // TOTAL gives 0.0 on an empty table where SUM would give NULL, hence the doubles cast back
        // to long; MAX does give NULL there, so the last arrival stays null.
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
        // One row beyond the maximum is asked for; its presence tells the summary that the list
        // was cut, and Take drops it.
        cmd.Parameters.AddWithValue("$limit", IEventStore.MaxNames + 1);
        var names = ReadRows(cmd, r => (r.GetString(0), r.GetInt64(1)));

        // Whole numbers first, in numeric order (shorter digit strings are smaller), then any other labels.
        cmd.CommandText = """
            SELECT level, SUM(starts), SUM(finishes), SUM(fails) FROM stat_levels
            GROUP BY level ORDER BY level GLOB '*[^0-9]*', length(level), level LIMIT $limit
            """;
        cmd.Parameters["$limit"].Value = IEventStore.MaxLevels + 1;
        var funnel = ReadRows(cmd, r => new FunnelRow(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));

        long nowMs = now.ToUnixTimeMilliseconds();
        cmd.CommandText = "SELECT minute, SUM(n) FROM stat_minutes WHERE minute > $from GROUP BY minute ORDER BY minute";
        // The bound is exclusive, so the current minute counts as one of the window: at minute
        // 1000, a window of 60 would cover 941 to 1000. Minutes without events have no row and are
        // not filled in.
        cmd.Parameters.AddWithValue("$from", TimeBuckets.Minute(nowMs) - IEventStore.ArrivalMinutes);
        var arrivals = ReadRows(cmd, r => new MinuteCount(r.GetInt64(0), r.GetInt64(1)));

        cmd.CommandText = "SELECT day, SUM(events), SUM(installs) FROM stat_days WHERE day > $from GROUP BY day ORDER BY day";
        cmd.Parameters["$from"].Value = TimeBuckets.Day(nowMs) - IEventStore.Days;
        var days = ReadRows(cmd, r => new DayCount(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));

        // Ordered by id, so these are the latest stored, whatever time the events themselves
        // carry.
        cmd.CommandText = $"SELECT {SqliteSchema.Columns} FROM events ORDER BY id DESC LIMIT $limit";
        cmd.Parameters["$limit"].Value = IEventStore.RecentCount;
        var recent = ReadEvents(cmd);

        return new Summary(
            total, installations, flagged, last,
            names.Take(IEventStore.MaxNames).ToList(), names.Count > IEventStore.MaxNames,
            funnel.Take(IEventStore.MaxLevels).ToList(), funnel.Count > IEventStore.MaxLevels,
            arrivals, days, recent);
    }

    /// <summary>Closes the pooled connections, so the last connection to close can fold the log into the file.</summary>
    public void Close()
    {
        // Never opened: it serves to pick out the pool, which is keyed by the connection string.
        using var conn = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(conn);
    }

    private SqliteConnection Open()
    {
        var conn = new SqliteConnection(_connectionString);
        conn.Open();
        return conn;
    }

    /// <summary>
    /// Ordinals follow the order of SqliteSchema.Columns, so the two must change together.
    /// </summary>
    private static List<StoredEvent> ReadEvents(SqliteCommand cmd) => ReadRows(cmd, r => new StoredEvent(
        r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4),
        r.GetInt32(5), r.GetInt64(6), r.GetString(7), r.GetInt64(8) != 0, r.GetInt64(9)));

    /// <summary>
    /// Reads to the end and disposes the reader before returning, which lets Summarise give the
    /// same command its next statement.
    /// </summary>
    private static List<T> ReadRows<T>(SqliteCommand cmd, Func<SqliteDataReader, T> row)
    {
        var list = new List<T>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(row(r));
        }

        return list;
    }
}
