using System.Security.Cryptography;
using System.Text;
using Holefall.Collector.Storage;
using Holefall.Tests;
using Microsoft.Data.Sqlite;

namespace Holefall.Collector.Tests;

/// <summary>
/// The SQLite store's write-ahead log under uploads that never pause: it has to start over from its
/// beginning while they keep coming, or it fills the disk. The store runs here with a log limit of a
/// megabyte, copied into the database every 64 pages; fed without a pause, the same uploads leave about
/// 80 MB of log when it never starts over.
/// The tests check that it starts over and is cut back, not how long it got in between, which is the
/// thread pool's timing.
/// </summary>
public sealed class SqliteLogTests : IDisposable
{
    private const int Feeders = 8;
    private const int BatchesEach = 200;
    private const long Limit = 1 << 20;

    private readonly string _folder = TestPaths.NewScratchDir("collector-wal");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task The_log_starts_over_under_uploads_that_never_pause_and_is_cut_back_after_them()
    {
        // How long the log got depends on how the threads were scheduled; that it started over, and how often,
        // does not: the uploads write about 80 MB of log, and the writer copies it into the database itself
        // once it is 64 pages long, so it starts over far more often than 40 times (about 200 here) however
        // the background copy keeps up.
        string db = Path.Combine(_folder, "steady.db");
        await using var store = await OpenAsync(db);

        var (stored, _) = await FeedAsync(store, db);

        Assert.Equal(Feeders * BatchesEach * 50, stored);
        uint startedOver = LogGeneration(db);
        Assert.True(startedOver >= 40, $"the log started over {startedOver} times");
        await CutBackAsync(store, db);
    }

    [Fact]
    public async Task A_log_grown_long_behind_a_reader_is_cut_back_once_the_reader_is_done()
    {
        string db = Path.Combine(_folder, "held.db");
        await using var store = await OpenAsync(db);
        long held;
        using (var reader = new SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=false"))
        {
            // A read transaction keeps its snapshot: nothing it may still read can be copied over.
            reader.Open();
            using var tx = reader.BeginTransaction(deferred: true);
            using var cmd = reader.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText = "SELECT COUNT(*) FROM events";
            cmd.ExecuteScalar();
            (_, held) = await FeedAsync(store, db);
        }

        Assert.True(held > 8 * Limit, $"the log grew to {held} bytes behind the reader");
        await CutBackAsync(store, db);
    }

    /// <summary>
    /// Once what the log holds is in the database, the next upload starts it over and its file is cut back to the
    /// limit; the background copy gets there in its own time, so small uploads follow until it has.
    /// </summary>
    private static async Task CutBackAsync(SqliteEventStore store, string db)
    {
        var wal = new FileInfo(db + "-wal");
        string uid = Guid.NewGuid().ToString();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (int sqn = 1; ; sqn++)
        {
            var one = new IncomingEvent("holefall", "1.4.0", uid, "level_start", sqn, 1_766_491_200, "{}", true, null);
            await store.InsertAsync(new IncomingBatch(SHA256.HashData(Encoding.UTF8.GetBytes($"{uid}/{sqn}")), [one]), CancellationToken.None);
            wal.Refresh();
            if (wal.Length <= Limit) return;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), $"the log is still {wal.Length} bytes long");
            await Task.Delay(50);
        }
    }

    /// <summary>How many times the log has started over: its header's checkpoint sequence number.</summary>
    private static uint LogGeneration(string db)
    {
        using var wal = new FileStream(db + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        Span<byte> header = stackalloc byte[16];
        wal.ReadExactly(header);
        return System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(header[12..]);
    }

    private static async Task<SqliteEventStore> OpenAsync(string db)
    {
        var store = new SqliteEventStore(db, TimeProvider.System)
        {
            CheckpointPages = 64,
            WalSizeLimit = Limit,
        };
        await store.OpenAsync(CancellationToken.None);
        return store;
    }

    /// <summary>Several installations upload back to back; returns the records stored and the longest the log got.</summary>
    private static async Task<(long Stored, long Largest)> FeedAsync(SqliteEventStore store, string db)
    {
        long stored = 0, largest = 0;
        var wal = new FileInfo(db + "-wal");
        await Task.WhenAll(Enumerable.Range(0, Feeders).Select(_ => Task.Run(async () =>
        {
            string uid = Guid.NewGuid().ToString();
            for (int b = 0; b < BatchesEach; b++)
            {
                var events = Enumerable.Range(b * 50 + 1, 50)
                    .Select(sqn => new IncomingEvent("holefall", "1.4.0", uid, sqn % 2 == 0 ? "level_start" : "level_fail",
                        sqn, 1_766_491_200 + sqn, $"{{\"level\":\"{sqn % 60}\"}}", true, (sqn % 60).ToString()))
                    .ToList();
                var digest = SHA256.HashData(Encoding.UTF8.GetBytes($"{uid}/{b}"));
                var outcome = await store.InsertAsync(new IncomingBatch(digest, events), CancellationToken.None);
                Interlocked.Add(ref stored, outcome.Stored);
                wal.Refresh();
                long size = wal.Exists ? wal.Length : 0;
                long seen;
                while (size > (seen = Interlocked.Read(ref largest)) && Interlocked.CompareExchange(ref largest, size, seen) != seen)
                {
                }
            }
        })));
        return (stored, largest);
    }
}
