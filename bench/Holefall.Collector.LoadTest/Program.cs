/*
 * Runs the load test from its command line: Main parses the options, hands over to Direct or
 * Dashboard if asked, and otherwise collects one Measurement per set-up, prints them as a table
 * and turns missed limits into exit code 1. SqliteAsync and PostgresAsync start the collectors and
 * clean up after them, and MeasureAsync runs the same sequence against any list of addresses:
 * warm-up, measured run, resend. PostAllAsync does the posting in all three, with one task per
 * client writing into a shared Outcome that is complete only once it returns. Failures found in a
 * run travel inside its Measurement; the speed and scaling limits are applied in Main.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Holefall.Collector.Tests;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// Posts game-shaped batches at collectors from several clients at once and reports records per second and
/// latency: one collector on SQLite (in this process), then 1, 2 and 4 collector processes sharing one
/// PostgreSQL server (started here, from the machine's PostgreSQL), each process pinned to cores of its own as
/// if it ran on a machine of its own, the clients spread over them as a load balancer would. With
/// --dashboard-rows it instead fills each store to that many events and times the dashboard and the listing.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Printed to standard output for --help and to standard error after a bad argument. The
    /// defaults named here are set in Settings.Parse, so the two must be changed together.
    /// </summary>
    private const string Usage = """
        Usage: Holefall.Collector.LoadTest [options]
          --store S            sqlite, postgres or all (default all)
          --processes LIST     collector processes on PostgreSQL, e.g. 1,2,4 (default 1,2,4)
          --cores-per-process N  cores each PostgreSQL collector process is pinned to (default 1; 0 leaves them free)
          --url URL            load a running collector instead (loopback only)
          --clients N          concurrent clients per collector process (default 8)
          --batches N          batches per collector process, warm-up excluded (default 4000)
          --batch-size N       records per batch (default 50)
          --warmup N           batches posted first and left out of the figures (default 200)
          --max-seconds S      stop posting after this long even if batches remain (default 60)
          --rate R             pace the clients to R records/s in all (default: as fast as they can)
          --min-rate R         SQLite: fail under R records/s (default 5000)
          --max-p99-ms M       SQLite: fail when p99 latency is M ms or more (default 50)
          --min-scaling X      PostgreSQL: fail when the most processes give under X times one (default 0: report only)
          --dashboard-rows N   fill each store to N events, then time the dashboard and the listing
          --no-fsync           run the PostgreSQL server without fsync: measures the collectors, not this disk
          --direct             SQLite store alone, no HTTP: one batch in flight per client
        """;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static async Task<int> Main(string[] args)
    {
        // Matches only when it is the sole argument; beside other options --help reaches
        // Settings.Parse and is refused as unknown.
        if (args is ["--help"] or ["-h"])
        {
            Console.WriteLine(Usage);
            return 0;
        }

        Settings s;
        try
        {
            s = Settings.Parse(args);
        }
        catch (ArgumentException e)
        {
            // Exit code 2 means the arguments were wrong, which keeps it apart from 1, a limit
            // that was missed.
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // Tested before the dashboard, so --direct wins when both are given. Either way the table
        // and the limits below are skipped.
        if (s.Direct)
        {
            return await Direct.RunAsync(s);
        }

        if (s.DashboardRows > 0)
        {
            return await Dashboard.RunAsync(s);
        }

        var rows = new List<Measurement>();
        if (s.Url is { } url)
        {
            // With --url the store and process options have no effect. The label "external" also
            // keeps this row out of the SQLite limits and the scaling figure, so only failures
            // found during the run itself count.
            rows.Add(await MeasureAsync(s, "external", [url]));
        }
        else
        {
            if (s.Store is "sqlite" or "all")
            {
                rows.Add(await SqliteAsync(s));
            }

            if (s.Store is "postgres" or "all")
            {
                // One server serves all the process counts in turn and is stopped at the end of
                // this block, before the results are printed.
                await using var pg = await PostgresServer.StartAsync(durable: !s.NoFsync, "-c max_connections=500 -c shared_buffers=512MB -c max_wal_size=8GB -c checkpoint_timeout=30min -c wal_compression=on");
                foreach (int processes in s.Processes)
                {
                    rows.Add(await PostgresAsync(s, pg, processes));
                }
            }
        }

        Console.WriteLine();
        Console.WriteLine("store        processes   records/s    p50 ms   p99 ms   max ms   errors   resent: stored/duplicates");
        foreach (var r in rows)
        {
            Console.WriteLine(string.Create(Inv,
                $"{r.Label,-12} {r.Processes,9} {r.Rate,11:N0} {r.P50,9:0.00} {r.P99,8:0.00} {r.Max,8:0.00} {r.Errors,8}   {r.ResentStored}/{r.ResentDuplicates}"));
        }

        var failures = new List<string>();
        foreach (var r in rows)
        {
            failures.AddRange(r.Failures.Select(f => $"{r.Label} x{r.Processes}: {f}"));
        }

        // These limits apply to SQLite alone. A failed warm-up reports a rate of 0, so it is
        // listed here as too slow as well as under its own message.
        if (rows.FirstOrDefault(r => r.Label == "sqlite") is { } lite)
        {
            if (lite.Rate < s.MinRate)
            {
                failures.Add(string.Create(Inv, $"sqlite: {lite.Rate:N0} records/s is under {s.MinRate:N0}"));
            }

            // Written as a negated "less than" so that NaN fails too: Percentile gives NaN when no
            // request was answered, and a plain >= would let that pass.
            if (!(lite.P99 < s.MaxP99Ms))
            {
                failures.Add(string.Create(Inv, $"sqlite: p99 {lite.P99:0.00} ms is not under {s.MaxP99Ms} ms"));
            }
        }

        // Sorted so that the first row has the fewest processes and the last the most, whatever
        // order --processes gave. With 4,2 the ratio is the rate of 4 over the rate of 2; with a
        // single count there is nothing to compare.
        var pgRows = rows.Where(r => r.Label == "postgresql").OrderBy(r => r.Processes).ToList();
        if (pgRows.Count > 1)
        {
            double scaling = pgRows[^1].Rate / pgRows[0].Rate;
            Console.WriteLine(string.Create(Inv, $"postgresql: {pgRows[^1].Processes} processes give {scaling:0.00} times {pgRows[0].Processes}"));
            if (s.MinScaling > 0 && scaling < s.MinScaling)
            {
                failures.Add(string.Create(Inv, $"postgresql: scaling {scaling:0.00} is under {s.MinScaling}"));
            }
        }

        foreach (var f in failures)
        {
            Console.WriteLine("FAIL: " + f);
        }

        if (failures.Count == 0)
        {
            Console.WriteLine("PASS");
        }

        return failures.Count == 0 ? 0 : 1;
    }

    private static async Task<Measurement> SqliteAsync(Settings s)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "holefall-loadtest-" + Guid.NewGuid().ToString("N"));
        var server = await CollectorServer.StartAsync(new CollectorOptions
        {
            Bindings = [new BindAddress("127.0.0.1", 0)],
            // Every client of the load test comes from loopback.
            MaxConnectionsPerClient = 0,
            Database = Path.Combine(scratch, "collector.db"),
            Quiet = true,
        });
        using var probe = new SqliteProbe(Path.Combine(scratch, "collector.db"));
        try
        {
            return await MeasureAsync(s, "sqlite", [server.BaseAddress], probe: probe);
        }
        finally
        {
            // The server goes first, because its database lies in the folder deleted next.
            await server.DisposeAsync();
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static async Task<Measurement> PostgresAsync(Settings s, PostgresServer pg, int processes)
    {
        // A new database for each process count, so records left by an earlier count neither show
        // up as duplicates nor enlarge the tables.
        string db = await pg.CreateDatabaseAsync();
        var collectors = new List<CollectorProcess>();
        try
        {
            for (int i = 0; i < processes; i++)
            {
                // Started one after another; each call returns once that process listens. The
                // index i selects its cores: with 2 cores each, process 1 gets cores 2-3 on a
                // machine with at least four. If a later start throws, the ones already in the
                // list are disposed below.
                collectors.Add(await CollectorProcess.StartAsync(db, s.CoresPerProcess, i));
            }

            // MeasureAsync calls this before and after the measured run. Both figures are running
            // totals, so only their difference means anything.
            return await MeasureAsync(s, "postgresql", collectors.Select(c => c.Url).ToArray(),
                () => (CpuMeter.ServerSeconds(Path.Combine(pg.Folder, "data")), CpuMeter.Seconds(collectors.Select(c => c.Pid))));
        }
        finally
        {
            foreach (var c in collectors)
            {
                c.Dispose();
            }
        }
    }

    /// <summary>
    /// Result of one set-up. Failures holds what MeasureAsync found wrong; after a failed warm-up
    /// the rate and latencies are 0, not measured values.
    /// </summary>
    private sealed record Measurement(
        string Label, int Processes, double Rate, double P50, double P99, double Max, int Errors,
        long ResentStored, long ResentDuplicates, List<string> Failures);

    /// <summary>Warm-up, the measured run, then a resend of every 20th batch, which must all come back as duplicates.</summary>
    private static async Task<Measurement> MeasureAsync(
        Settings s, string label, Uri[] targets, Func<(double Server, double Collectors)>? cpu = null, SqliteProbe? probe = null)
    {
        // Clients, batches and warm-up are given per collector: 8 clients against 4 collectors
        // make 32, and 4,000 batches make 16,000.
        int clients = s.Clients * targets.Length;
        Console.WriteLine($"{label}: {targets.Length} collector(s) at {string.Join(", ", targets.Select(t => t.Authority))}; "
            + $"{clients} clients, {s.Batches * targets.Length} batches of {s.BatchSize} after {s.Warmup * targets.Length} warm-up batches, "
            + (s.Rate > 0 ? string.Create(Inv, $"paced to {s.Rate:N0} records/s") : "unpaced"));

        // One pool per collector, capped at the number of clients that Client and Target below
        // assign to it, so in the warm-up and the measured run no request has to wait for a
        // connection.
        var http = targets.Select(_ => new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = s.Clients,
            UseProxy = false,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        {
            Timeout = TimeSpan.FromSeconds(10),
        }).ToArray();
        try
        {
            // Bodies are built up front so the clients spend their time on the wire, not on formatting.
            long edt = 1_766_400_000 + Random.Shared.Next(1_000_000);
            // The two sets start 100,000 apart in time. The measured records have to be new to the
            // store, since a single duplicate in that run is reported as a failure.
            var warmup = Payloads.Build(clients, s.Warmup * targets.Length, s.BatchSize, edt);
            var measured = Payloads.Build(clients, s.Batches * targets.Length, s.BatchSize, edt + 100_000);
            // Must use the same modulus as Client, so that a client's address and its connection
            // pool belong to the same collector: with 2 collectors, clients 0, 2 and 4 go to the
            // first. The leading slash replaces any path in the given address.
            Uri Target(int client) => new(targets[client % targets.Length], "/events");
            HttpClient Client(int client) => http[client % targets.Length];

            // One clock for the warm-up and the measured run together: a warm-up of 10 s leaves 50
            // of the default 60 s.
            var deadline = Stopwatch.StartNew();
            var warm = await PostAllAsync(Client, Target, warmup, deadline, s.MaxSeconds, TimeSpan.Zero);
            var failures = new List<string>();
            // Nothing is measured after a failed warm-up, since its figures would describe a
            // broken set-up.
            if (warm.Errors > 0)
            {
                failures.Add($"warm-up failed: {warm.FirstError}");
                return new Measurement(label, targets.Length, 0, 0, 0, 0, warm.Errors, 0, 0, failures);
            }

            // Read after the warm-up and before the clock starts; the second reading comes after
            // the elapsed time is taken. The warm-up is thus left out of the processor time, and
            // the readings out of the rate.
            var cpuBefore = cpu?.Invoke();
            var clock = Stopwatch.StartNew();
            // Time between two batches of one client. For 1,000 records/s from 8 clients with
            // batches of 50 it is 8 * 50 / 1,000 = 0.4 s. The client count covers all collectors,
            // so the rate is the total.
            var interval = s.Rate > 0 ? TimeSpan.FromSeconds(clients * s.BatchSize / s.Rate) : TimeSpan.Zero;
            probe?.Start();
            var run = await PostAllAsync(Client, Target, measured, deadline, s.MaxSeconds, interval);
            double seconds = clock.Elapsed.TotalSeconds;
            var cpuAfter = cpu?.Invoke();
            double load = CpuMeter.LoadAverage();
            string? probed = probe?.Stop(run.Stored);

            // The game resends a batch whose answer it did not get, byte for byte, to whichever process it reaches.
            // Only batches that went out: a run stopped at the time limit left some unsent.
            var resend = measured.SelectMany((c, k) => c.Take(run.Sent[k])).Where((_, i) => i % 20 == 0)
                .Select(b => new List<byte[]> { b }).ToList();
            // Each resent batch is a client of its own here: 4,000 batches sent give 200, all
            // started at once and queueing for the pools' connections, so their latencies are not
            // used. The index is shifted by one so that, with several collectors, batches can
            // reach another one than before. A new stopwatch gives the resend the full time limit.
            var again = await PostAllAsync((c) => Client(c + 1), (c) => Target(c + 1), resend, Stopwatch.StartNew(), s.MaxSeconds, TimeSpan.Zero);

            var latencies = run.Latencies;
            latencies.Sort();
            // Counts batches that were answered, not batches sent.
            long records = (long)latencies.Count * s.BatchSize;
            double rate = records / seconds;
            if (run.Errors > 0)
            {
                failures.Add($"{run.Errors} failed requests, first: {run.FirstError}");
            }

            if (latencies.Count < measured.Sum(c => c.Count))
            {
                failures.Add($"stopped at the {s.MaxSeconds} s limit before posting every batch");
            }

            // Each record answered for must have been stored exactly once: 4,000 batches of 50
            // must report 200,000 stored and no duplicates.
            if (run.Stored != records || run.Duplicates != 0)
            {
                failures.Add($"expected {records} new records and no duplicates, got {run.Stored} and {run.Duplicates}");
            }

            // The opposite check: 200 resent batches of 50 must come back as 10,000 duplicates
            // with nothing stored.
            if (again.Errors > 0 || again.Stored != 0 || again.Duplicates != (long)resend.Count * s.BatchSize)
            {
                failures.Add($"resent batches: {again.Stored} records stored again, {again.Duplicates} duplicates, {again.Errors} errors");
            }

            var m = new Measurement(
                label, targets.Length, rate, Percentile(latencies, 0.50), Percentile(latencies, 0.99),
                latencies.Count > 0 ? latencies[^1] : double.NaN, run.Errors, again.Stored, again.Duplicates, failures);
            Console.WriteLine(string.Create(Inv,
                $"  {rate:N0} records/s, p50 {m.P50:0.00} ms, p99 {m.P99:0.00} ms; {resend.Count} batches resent: {again.Stored} records stored again"));
            // Only set-ups with a processor meter print this, and the test for records keeps the
            // division below from dividing by zero. Seconds times 1e6 give microseconds: 20 s over
            // 200,000 records is 100 µs a record.
            if (cpuBefore is { } b && cpuAfter is { } a && records > 0)
            {
                Console.WriteLine(string.Create(Inv,
                    $"  processor time: server {a.Server - b.Server:0.0} s = {(a.Server - b.Server) * 1e6 / records:0.0} µs a record, collectors {a.Collectors - b.Collectors:0.0} s = {(a.Collectors - b.Collectors) * 1e6 / records:0.0} µs a record; load average {load:0.0}"));
            }
            if (probed is not null)
            {
                Console.WriteLine("  " + probed);
            }

            return m;
        }
        finally
        {
            foreach (var h in http)
            {
                h.Dispose();
            }
        }
    }

    /// <summary>
    /// Written by all client tasks at once: the counters through Interlocked, Latencies under a
    /// lock on the list, and Sent without one, as each client has its own slot. Read it only after
    /// PostAllAsync has returned.
    /// </summary>
    internal sealed class Outcome(int clients)
    {
        public List<double> Latencies { get; } = [];
        /// <summary>Batches each client sent, the first so many of its list.</summary>
        public int[] Sent { get; } = new int[clients];
        /// <summary>
        /// The counters are fields, not properties, because Interlocked takes them by reference.
        /// </summary>
        public long Stored;
        public long Duplicates;
        public int Errors;
        public string? FirstError;
    }

    /// <summary>
    /// Each client posts its own installation's batches in order, as one game would: back to back, or one
    /// every <paramref name="interval"/>. A paced request that goes out late counts from when it was due, so
    /// a slow server cannot hide its delay by holding the next request back.
    /// </summary>
    internal static async Task<Outcome> PostAllAsync(
        Func<int, HttpClient> httpOf, Func<int, Uri> eventsOf, List<List<byte[]>> perClient, Stopwatch deadline, double maxSeconds,
        TimeSpan interval)
    {
        var outcome = new Outcome(perClient.Count);
        // Common start of all the clients' schedules. With 8 clients and an interval of 0.4 s,
        // client 2 is first due 0.1 s after it.
        long origin = Stopwatch.GetTimestamp();
        // Select is lazy; the ToArray at the end is what starts all the clients before any of them
        // is awaited.
        var clients = perClient.Select((batches, c) => Task.Run(async () =>
        {
            var http = httpOf(c);
            var events = eventsOf(c);
            // Kept per client and merged once at the end, so no client waits for a lock between
            // requests.
            var mine = new List<double>(batches.Count);
            int sent = 0;
            // Clients start spread over one interval rather than all at once.
            long due = origin + (long)(interval.TotalSeconds * Stopwatch.Frequency * c / perClient.Count);
            foreach (var body in batches)
            {
                // Tested only before a send. A request under way is not cut off, so a run can pass
                // the limit by one pacing delay and one request.
                if (deadline.Elapsed.TotalSeconds > maxSeconds)
                {
                    break;
                }

                long start = Stopwatch.GetTimestamp();
                if (interval > TimeSpan.Zero)
                {
                    if (due > start)
                    {
                        // Ahead of time: sleep, and count from the actual send (not the timer's late wake-up).
                        await Task.Delay(TimeSpan.FromSeconds((double)(due - start) / Stopwatch.Frequency));
                        start = Stopwatch.GetTimestamp();
                    }
                    else
                    {
                        // Late: a request due at 1.0 s, sent at 1.3 s and answered at 1.35 s
                        // counts as 350 ms, not 50.
                        start = due;
                    }

                    // Moves on from the due time, not from now. A client that fell behind
                    // therefore sends without pause until it is back on schedule, which keeps the
                    // overall rate as asked.
                    due += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                }

                // Counted before the post, so a batch that fails still counts as sent. Sent then
                // always marks an unbroken first part of the list, which is how the resend reads
                // it.
                sent++;
                try
                {
                    using var response = await http.PostAsync(events, Content(body));
                    byte[] reply = await response.Content.ReadAsByteArrayAsync();
                    // Taken once the whole reply is in and before it is parsed. A reply with an
                    // error status has a latency too; a request that threw has none.
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        Fail(outcome, $"{(int)response.StatusCode} {Encoding.UTF8.GetString(reply)}");
                        // The batch is not tried again; the client goes on with its next one.
                        continue;
                    }

                    using var json = JsonDocument.Parse(reply);
                    Interlocked.Add(ref outcome.Stored, json.RootElement.GetProperty("stored").GetInt64());
                    Interlocked.Add(ref outcome.Duplicates, json.RootElement.GetProperty("duplicates").GetInt64());
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    // A timeout arrives here as TaskCanceledException. It is counted like any
                    // other failure, and the client carries on.
                    Fail(outcome, e.Message);
                }
            }

            outcome.Sent[c] = sent;
            lock (outcome.Latencies)
            {
                outcome.Latencies.AddRange(mine);
            }
        })).ToArray();

        await Task.WhenAll(clients);
        return outcome;
    }

    private static void Fail(Outcome outcome, string message)
    {
        // Only one caller can see the count become 1, so FirstError is written once even when
        // several clients fail together.
        if (Interlocked.Increment(ref outcome.Errors) == 1)
        {
            outcome.FirstError = message;
        }
    }

    /// <summary>
    /// Wraps the array as it stands, so a batch posted twice has the same bytes. The dashboard fill
    /// uses it too.
    /// </summary>
    internal static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
        return content;
    }

    /// <summary>
    /// Nearest rank, with no interpolation; the list must already be in ascending order. Of 10
    /// values, p50 is index ceil(5) - 1 = 4 and p99 is index ceil(9.9) - 1 = 9, the largest.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1)];

    internal sealed record Settings(
        Uri? Url, int Clients, int Batches, int BatchSize, int Warmup, double MaxSeconds, double MinRate, double MaxP99Ms,
        double Rate, string Store, int[] Processes, int CoresPerProcess, double MinScaling, long DashboardRows, bool NoFsync, bool Direct = false)
    {
        /// <summary>
        /// Starts from the defaults and replaces one value per option, so when an option is
        /// repeated the last one wins. Bad input is reported as ArgumentException, which Main turns
        /// into the usage text.
        /// </summary>
        public static Settings Parse(string[] args)
        {
            // Given by position, in the order of the record's parameters: several neighbours share
            // a type, so a swap would still compile.
            var s = new Settings(null, 8, 4000, 50, 200, 60, 5000, 50, 0, "all", [1, 2, 4], 1, 0, 0, false);
            for (int i = 0; i < args.Length; i++)
            {
                // Moves the loop's own index onto the value, and the loop then steps past it: for
                // "--clients 16" at index 0 it reads index 1 and the next option is sought at 2.
                // When the value is missing the index stays put, so the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                // By the time the message is built the index is on the value, so args[i - 1] is
                // the option. NumberStyles.None accepts digits only: "-5", "+5" and "1,000" are
                // refused.
                int Int(int min) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min
                    ? v : throw new ArgumentException($"{args[i - 1]} needs a whole number of at least {min}");
                // Accepts forms such as 0.5 and 1e4. Zero is refused, and so is NaN, because it is
                // not greater than 0.
                double Real() => double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v > 0
                    ? v : throw new ArgumentException($"{args[i - 1]} needs a positive number");

                s = args[i] switch
                {
                    "--url" => s with { Url = LoopbackUrl(Next()) },
                    "--clients" => s with { Clients = Int(1) },
                    "--batches" => s with { Batches = Int(1) },
                    "--batch-size" => s with { BatchSize = Int(1) },
                    "--warmup" => s with { Warmup = Int(0) },
                    "--max-seconds" => s with { MaxSeconds = Real() },
                    "--min-rate" => s with { MinRate = Real() },
                    "--max-p99-ms" => s with { MaxP99Ms = Real() },
                    "--rate" => s with { Rate = Real() },
                    "--store" => s with { Store = Next() is var v && v is "sqlite" or "postgres" or "all" ? v : throw new ArgumentException("--store is sqlite, postgres or all") },
                    "--processes" => s with { Processes = Next().Split(',').Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : throw new ArgumentException("--processes is a list such as 1,2,4")).ToArray() },
                    "--cores-per-process" => s with { CoresPerProcess = Int(0) },
                    "--min-scaling" => s with { MinScaling = Real() },
                    "--dashboard-rows" => s with { DashboardRows = Int(1) },
                    "--no-fsync" => s with { NoFsync = true },
                    "--direct" => s with { Direct = true },
                    _ => throw new ArgumentException($"unknown option '{args[i]}'"),
                };
            }

            return s;
        }

        // Load goes to this machine only.
        private static Uri LoopbackUrl(string text)
        {
            // Only absolute http addresses pass; https is refused as well.
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp)
            {
                throw new ArgumentException($"'{text}' is not an http:// address");
            }

            bool loopback = uri.IsLoopback && (uri.HostNameType != UriHostNameType.Dns || uri.Host == "localhost");
            if (!loopback)
            {
                throw new ArgumentException($"'{text}' is not a loopback address; the load test only targets this machine");
            }

            return uri;
        }
    }
}
