using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Storage;

/// <summary>The SQLite file's tables and settings: created on a new file, brought up to date on an older one.</summary>
internal static class SqliteSchema
{
    public const int Version = 1;

    public const string Columns = "id, app, ver, uid, en, sqn, edt, data, data_ok, received_ms";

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

    /// <summary>
    /// Sets the writing connection up and creates or upgrades the tables. The log is SQLite's own business:
    /// after a commit that leaves it <paramref name="checkpointPages"/> long, the writer copies it into the
    /// database, and its next write starts it over from the beginning; a file grown past
    /// <paramref name="walSizeLimit"/> (behind a long read) is cut back to it then.
    /// </summary>
    public static void Prepare(SqliteConnection conn, string path, int checkpointPages, long walSizeLimit, Action<string>? progress)
    {
        using var cmd = conn.CreateCommand();
        // NORMAL is durable across app crashes in WAL mode; only a power cut can lose the last commits,
        // and the game resends what it did not get a 200 for. A modest cache: inserts touch few pages, and
        // every commit trims the writer's whole page cache, so a large one slows each commit down.
        cmd.CommandText = $"""
            PRAGMA journal_mode = WAL;
            PRAGMA synchronous = NORMAL;
            PRAGMA wal_autocheckpoint = {checkpointPages};
            PRAGMA journal_size_limit = {walSizeLimit};
            PRAGMA cache_size = -8192;
            """;
        cmd.ExecuteNonQuery();

        cmd.CommandText = "PRAGMA user_version";
        long version = (long)cmd.ExecuteScalar()!;
        if (version == Version)
        {
            return;
        }

        if (version > Version)
        {
            throw new StoreConfigurationException(
                $"{path} was written by a newer collector (layout {version}); this one knows layout {Version}");
        }

        cmd.CommandText = "SELECT COUNT(*) FROM sqlite_master WHERE type = 'table' AND name = 'events'";
        bool older = (long)cmd.ExecuteScalar()! > 0;
        if (older)
        {
            cmd.CommandText = "SELECT COUNT(*) FROM events";
            long existing = (long)cmd.ExecuteScalar()!;
            progress?.Invoke($"Upgrading {path}: counting {existing:N0} stored events for the dashboard...");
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
            """ + Tables + (older ? CountExisting : "") + $"PRAGMA user_version = {Version};";
        cmd.ExecuteNonQuery();
        tx.Commit();
        if (older)
        {
            progress?.Invoke($"Upgraded in {clock.Elapsed.TotalSeconds:0.0} s.");
        }
    }
}
