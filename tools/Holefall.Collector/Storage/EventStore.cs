using System.Globalization;

namespace Holefall.Collector.Storage;

internal sealed record StoredEvent(
    long Id, string App, string Ver, string Uid, string En, int Sqn, long Edt, string Data, bool DataIsObject,
    long ReceivedMs);

/// <summary>Where a page of the listing starts: after this (edt, sqn, id) in the listing's order.</summary>
internal readonly record struct PageMark(long Edt, int Sqn, long Id)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Edt}.{Sqn}.{Id}");

    public static bool TryParse(string text, out PageMark mark)
    {
        mark = default;
        var parts = text.Split('.');
        if (parts.Length != 3
            || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long edt)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int sqn)
            || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out long id))
        {
            return false;
        }

        mark = new PageMark(edt, sqn, id);
        return true;
    }

    public static PageMark Of(StoredEvent e) => new(e.Edt, e.Sqn, e.Id);
}

internal sealed record EventQuery(
    string? Uid = null, string? En = null, string? Level = null, long? Since = null, long? Until = null,
    int Limit = EventQuery.DefaultLimit, bool Ascending = false, PageMark? After = null)
{
    public const int DefaultLimit = 100;
    public const int MaxLimit = 1000;
}

/// <summary>One upload: its records and the digest of its body, which identifies a resent copy.</summary>
internal sealed record IncomingBatch(byte[] Digest, IReadOnlyList<IncomingEvent> Events);

internal readonly record struct InsertOutcome(int Stored, int Duplicates);

internal sealed record FunnelRow(string Level, long Starts, long Finishes, long Fails);

/// <summary>Arrivals in one UTC minute (Unix minutes).</summary>
internal readonly record struct MinuteCount(long Minute, long Events);

/// <summary>One UTC day (Unix days): events received and installations that sent any.</summary>
internal readonly record struct DayCount(long Day, long Events, long Installations);

internal sealed record Summary(
    long Total, long Installations, long Flagged, long? LastReceivedMs,
    IReadOnlyList<(string En, long Count)> ByName, bool MoreNames,
    IReadOnlyList<FunnelRow> Funnel, bool MoreLevels,
    IReadOnlyList<MinuteCount> Arrivals, IReadOnlyList<DayCount> Days,
    IReadOnlyList<StoredEvent> Recent);

/// <summary>
/// The database behind the collector. Both stores keep the same tables: events, the digests of the
/// batches stored, and counters kept up to date by every insert so the dashboard never scans events.
/// </summary>
internal interface IEventStore : IAsyncDisposable
{
    public const int MaxNames = 200;
    public const int MaxLevels = 500;
    public const int RecentCount = 25;
    public const int ArrivalMinutes = 180;
    public const int Days = 30;
    public const string LevelStart = "level_start";
    public const string LevelFinish = "level_finish";
    public const string LevelFail = "level_fail";

    /// <summary>What the collector prints at start: the file, or the server and database.</summary>
    string Description { get; }

    /// <summary>Connects and creates or upgrades the tables; safe to call again after a failure.</summary>
    Task OpenAsync(CancellationToken cancel);

    /// <summary>Stores a batch unless a batch with its digest is stored already; then all its records are duplicates.</summary>
    Task<InsertOutcome> InsertAsync(IncomingBatch batch, CancellationToken cancel);

    Task<List<StoredEvent>> QueryAsync(EventQuery query, CancellationToken cancel);

    Task<Summary> SummariseAsync(DateTimeOffset now, CancellationToken cancel);

    /// <summary>True when the exception means the database cannot be reached or written now, rather than a fault of ours.</summary>
    bool IsUnavailable(Exception e);
}

/// <summary>Tells a PostgreSQL connection string from a SQLite file path.</summary>
internal static class StoreLocation
{
    /// <summary>True for anything that looks like a connection string, valid or not: see <see cref="ConnectionStrings"/>.</summary>
    public static bool IsConnectionString(string db) => ConnectionStrings.LooksLikeOne(db);

    /// <summary>The password in a connection string, to be starred out of whatever is printed; null for a file.</summary>
    public static string? Secret(string db)
    {
        if (!IsConnectionString(db))
        {
            return null;
        }

        try
        {
            return ConnectionStrings.Parse(db).Password;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The store for --db; <see cref="ArgumentException"/> for a connection string that is wrong, or a folder.</summary>
    public static IEventStore Create(string db, TimeProvider clock, Action<string> report)
    {
        if (IsConnectionString(db))
        {
            return new PostgresEventStore(ConnectionStrings.Parse(db), clock);
        }

        if (Directory.Exists(db))
        {
            throw new ArgumentException($"{Path.GetFullPath(db)} is a folder; give the path of the database file, such as {Path.Combine(db, "collector.db")}");
        }

        return new SqliteEventStore(db, clock) { Progress = report };
    }
}

/// <summary>Counters that one insert adds, gathered before they are written.</summary>
internal sealed class CounterDeltas
{
    public long Events;
    public long Flagged;
    public readonly Dictionary<string, long> Names = new(StringComparer.Ordinal);
    public readonly Dictionary<string, (long Starts, long Finishes, long Fails)> Levels = new(StringComparer.Ordinal);

    public void Add(IncomingEvent e)
    {
        Events++;
        if (!e.DataIsObject)
        {
            Flagged++;
        }

        Names[e.En] = Names.GetValueOrDefault(e.En) + 1;
        if (e.Level is { } level && e.En is IEventStore.LevelStart or IEventStore.LevelFinish or IEventStore.LevelFail)
        {
            var (s, f, x) = Levels.GetValueOrDefault(level);
            Levels[level] = e.En switch
            {
                IEventStore.LevelStart => (s + 1, f, x),
                IEventStore.LevelFinish => (s, f + 1, x),
                _ => (s, f, x + 1),
            };
        }
    }

    public void Merge(CounterDeltas other)
    {
        Events += other.Events;
        Flagged += other.Flagged;
        foreach (var (en, n) in other.Names)
        {
            Names[en] = Names.GetValueOrDefault(en) + n;
        }

        foreach (var (level, (s, f, x)) in other.Levels)
        {
            var (s0, f0, x0) = Levels.GetValueOrDefault(level);
            Levels[level] = (s0 + s, f0 + f, x0 + x);
        }
    }

    public void Clear()
    {
        Events = 0;
        Flagged = 0;
        Names.Clear();
        Levels.Clear();
    }
}

internal static class TimeBuckets
{
    public static long Minute(long unixMs) => Math.DivRem(unixMs, 60_000).Quotient;

    public static long Day(long unixMs) => Math.DivRem(unixMs, 86_400_000).Quotient;
}
