/*
 * Fills a collector running in this process through POST /events, then times a fixed set of GET
 * queries against it, one request at a time. RunAsync picks the stores and owns what must outlive
 * the collector (the SQLite scratch folder, the PostgreSQL server), while OneAsync does the work
 * for one store. The steps depend on their order: the fill ends before the statistics are
 * gathered, and both end before the first timed query. Each store yields 0 or 1, ORed into the
 * exit code; only a slow dashboard gives 1, the listings are just printed.
 */
using System.Diagnostics;
using System.Globalization;
using Holefall.Collector.Tests;
using Npgsql;

namespace Holefall.Collector.LoadTest;

/// <summary>Fills each store to a number of events from many installations, then times the dashboard and the listing.</summary>
internal static class Dashboard
{
    private const int BatchSize = 1000;
    /// <summary>
    /// Batch b uses seed b % 20,000, so at 1,000 events a batch the seeds start to repeat after 20
    /// million events.
    /// </summary>
    private const int Installations = 20_000;
    /// <summary>
    /// Requests counted per query. With 30, the p95 printed is index (int)28.5 = 28 of the sorted
    /// times, the second slowest.
    /// </summary>
    private const int Timed = 30;

    public static async Task<int> RunAsync(Program.Settings s)
    {
        int status = 0;
        if (s.Store is "sqlite" or "all")
        {
            string scratch = Path.Combine(Path.GetTempPath(), "holefall-dashboard-" + Guid.NewGuid().ToString("N"));
            try
            {
                status |= await OneAsync("sqlite", Path.Combine(scratch, "collector.db"), s.DashboardRows, analyse: null);
            }
            finally
            {
                // OneAsync has disposed its server by now, whether it returned or threw, so the
                // database is closed before its folder goes.
                Directory.Delete(scratch, recursive: true);
            }
        }

        if (s.Store is "postgres" or "all")
        {
            await using var pg = await PostgresServer.StartAsync(durable: true, "-c shared_buffers=512MB");
            string database = await pg.CreateDatabaseAsync();
            // ANALYZE without a table name covers the whole database, so this needs no knowledge
            // of the collector's tables. It uses a connection of its own beside the collector's.
            status |= await OneAsync("postgresql", database, s.DashboardRows, analyse: async () =>
            {
                await using var conn = new NpgsqlConnection(database);
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand("ANALYZE", conn);
                await cmd.ExecuteNonQueryAsync();
            });
        }

        return status;
    }

    private static async Task<int> OneAsync(string label, string database, long rows, Func<Task>? analyse)
    {
        // Port 0 lets the system pick a free port; the client below takes the real one from
        // BaseAddress.
        await using var server = await CollectorServer.StartAsync(new CollectorOptions
        {
            Bindings = [new BindAddress("127.0.0.1", 0)],
            // Every client of the load test comes from loopback.
            MaxConnectionsPerClient = 0,
            Database = database,
            Quiet = true,
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

        var fill = Stopwatch.StartNew();
        // Rounded up to whole batches: 2,500 rows give (2,500 + 999) / 1,000 = 3 batches, so 3,000
        // events are stored.
        int batches = (int)((rows + BatchSize - 1) / BatchSize);
        int done = 0;
        await Parallel.ForAsync(0, batches, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (b, cancel) =>
        {
            // Each batch is one installation's; 20,000 installations over the whole run.
            var body = Payloads.Build(1, 1, BatchSize, 1_766_400_000 + b * 7_000L, seedUid: b % Installations)[0][0];
            // A refused batch throws, which cancels the other uploads through this token and ends
            // the run: the queries are not timed on a partly filled store.
            using var response = await http.PostAsync("/events", Program.Content(body), cancel);
            response.EnsureSuccessStatusCode();
            // Up to eight uploads finish at once. Each gets its own n from the increment, so a
            // progress line is printed once per 200 batches.
            int n = Interlocked.Increment(ref done);
            if (n % 200 == 0)
            {
                Console.Write(string.Create(CultureInfo.InvariantCulture, $"\r{label}: {(long)n * BatchSize:N0} of {rows:N0} events stored"));
            }
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"\r{label}: {(long)batches * BatchSize:N0} events stored in {fill.Elapsed.TotalSeconds:0} s ({(long)batches * BatchSize / fill.Elapsed.TotalSeconds:N0} records/s)"));

        // PostgreSQL analyses a table on its own a while after a bulk fill; until then a filter on two columns
        // gets a poor plan (330-420 ms instead of 5). A table that grows with uploads is analysed as it goes,
        // so the figures are taken as it would be.
        if (analyse is not null)
        {
            await analyse();
        }

        string someUid = Payloads.Uid(12345);
        // Uses the same base and step as the fill, so the window opens where the middle batch
        // starts: 1,000 batches give 1,766,400,000 + 500 * 7,000 = 1,769,900,000.
        long midway = 1_766_400_000 + batches / 2 * 7_000L;
        var queries = new (string Name, string Path)[]
        {
            ("dashboard", "/"),
            ("listing, newest", "/events"),
            ("listing, one installation", $"/events?uid={someUid}"),
            ("listing, one installation, oldest first", $"/events?uid={someUid}&order=asc"),
            ("listing, one event name", "/events?en=level_fail"),
            ("listing, an absent event name", "/events?en=no_such_event"),
            ("listing, one level", "/events?level=7"),
            ("listing, name and level", "/events?en=level_start&level=7"),
            ("listing, a time window", $"/events?since={midway}&until={midway + 3_600}"),
            ("listing, 1000 newest", "/events?limit=1000"),
        };
        int status = 0;
        foreach (var (name, path) in queries)
        {
            var times = new List<double>();
            // The first three requests of each query are sent but not counted, so connection
            // set-up and cold caches stay out of the figures.
            for (int i = 0; i < Timed + 3; i++)
            {
                var clock = Stopwatch.StartNew();
                using var response = await http.GetAsync(path);
                await response.Content.ReadAsByteArrayAsync();
                // Checked before the time is recorded: an error reply ends the run and never
                // passes as a fast answer.
                response.EnsureSuccessStatusCode();
                if (i >= 3)
                {
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
            }

            times.Sort();
            double median = times[times.Count / 2], worst = times[^1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {name,-40} median {median,7:0.0} ms   p95 {times[(int)(times.Count * 0.95)],7:0.0} ms   max {worst,7:0.0} ms"));
            // The loop goes on after a failure, so the remaining queries are still reported.
            if (name == "dashboard" && median >= 100)
            {
                Console.WriteLine("  FAIL: the dashboard takes 100 ms or more");
                status = 1;
            }
        }

        return status;
    }
}
