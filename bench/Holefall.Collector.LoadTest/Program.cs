using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// Posts game-shaped batches at the collector from several clients at once and checks the throughput and
/// latency budget. Starts its own collector on loopback with a scratch database unless --url is given.
/// </summary>
internal static class Program
{
    private const string Usage = """
        Usage: Holefall.Collector.LoadTest [options]
          --url URL          collector to load (loopback only); default: start one here on 127.0.0.1
          --clients N        concurrent clients (default 8)
          --batches N        batches to post, warm-up excluded (default 4000)
          --batch-size N     records per batch (default 50)
          --warmup N         batches posted first and left out of the figures (default 200)
          --max-seconds S    stop posting after this long even if batches remain (default 60)
          --rate R           pace the clients to R records/s in all (default: as fast as they can)
          --min-rate R       fail under R records/s (default 5000)
          --max-p99-ms M     fail when p99 latency is M ms or more (default 50)
        """;

    private static async Task<int> Main(string[] args)
    {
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
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        string? scratch = null;
        CollectorServer? server = null;
        Uri target;
        if (s.Url is { } url)
        {
            target = url;
        }
        else
        {
            scratch = Path.Combine(Path.GetTempPath(), "holefall-loadtest-" + Guid.NewGuid().ToString("N"));
            server = await CollectorServer.StartAsync(new CollectorOptions
            {
                Bindings = [new BindAddress("127.0.0.1", 0)],
                Database = Path.Combine(scratch, "collector.db"),
                Quiet = true,
            });
            target = server.BaseAddress;
        }

        try
        {
            return await RunAsync(s, new Uri(target, "/events"), server is not null);
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }

            if (scratch is not null)
            {
                Directory.Delete(scratch, recursive: true);
            }
        }
    }

    private static async Task<int> RunAsync(Settings s, Uri events, bool ownServer)
    {
        Console.WriteLine($"Collector load test: {events} ({(ownServer ? "started here, scratch database" : "external")})");
        Console.WriteLine($"{s.Clients} clients, {s.Batches} batches of {s.BatchSize} records after {s.Warmup} warm-up batches, "
            + (s.Rate > 0 ? string.Create(CultureInfo.InvariantCulture, $"paced to {s.Rate:N0} records/s") : "unpaced"));

        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = s.Clients,
            UseProxy = false,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
        })
        {
            Timeout = TimeSpan.FromSeconds(10),
        };

        // Bodies are built up front so the clients spend their time on the wire, not on formatting.
        var warmup = Payloads.Build(s.Clients, s.Warmup, s.BatchSize, 1_766_400_000);
        var measured = Payloads.Build(s.Clients, s.Batches, s.BatchSize, 1_766_500_000);

        var deadline = Stopwatch.StartNew();
        var warm = await PostAllAsync(http, events, warmup, deadline, s.MaxSeconds, TimeSpan.Zero);
        if (warm.Errors > 0)
        {
            Console.Error.WriteLine($"warm-up failed: {warm.FirstError}");
            return 1;
        }

        var clock = Stopwatch.StartNew();
        var interval = s.Rate > 0 ? TimeSpan.FromSeconds(s.Clients * s.BatchSize / s.Rate) : TimeSpan.Zero;
        var run = await PostAllAsync(http, events, measured, deadline, s.MaxSeconds, interval);
        double seconds = clock.Elapsed.TotalSeconds;

        // Resending a batch that was already stored must change nothing.
        var (retryStored, retryDuplicates) = await PostOnceAsync(http, events, measured[0][0]);

        var latencies = run.Latencies;
        latencies.Sort();
        long records = (long)latencies.Count * s.BatchSize;
        double rate = records / seconds;
        double p50 = Percentile(latencies, 0.50), p99 = Percentile(latencies, 0.99);
        double max = latencies.Count > 0 ? latencies[^1] : double.NaN;

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"posted {latencies.Count} batches ({records} records) in {seconds:0.00} s"));
        Console.WriteLine(string.Create(inv, $"throughput  {rate:N0} records/s ({latencies.Count / seconds:N0} batches/s)"));
        Console.WriteLine(string.Create(inv, $"latency     p50 {p50:0.00} ms   p99 {p99:0.00} ms   max {max:0.00} ms"));
        Console.WriteLine($"stored {run.Stored}, duplicates {run.Duplicates}, errors {run.Errors}; "
            + $"resent batch: {retryStored} stored, {retryDuplicates} duplicates");

        var failures = new List<string>();
        if (run.Errors > 0)
        {
            failures.Add($"{run.Errors} failed requests, first: {run.FirstError}");
        }

        if (latencies.Count < measured.Sum(c => c.Count))
        {
            failures.Add($"stopped at the {s.MaxSeconds} s limit before posting every batch");
        }

        if (run.Stored != records || run.Duplicates != 0)
        {
            failures.Add($"expected {records} new records and no duplicates");
        }

        if (retryStored != 0 || retryDuplicates != s.BatchSize)
        {
            failures.Add("the resent batch was not recognised as a duplicate");
        }

        if (rate < s.MinRate)
        {
            failures.Add(string.Create(inv, $"throughput {rate:N0} records/s is under {s.MinRate:N0}"));
        }

        if (!(p99 < s.MaxP99Ms))
        {
            failures.Add(string.Create(inv, $"p99 {p99:0.00} ms is not under {s.MaxP99Ms} ms"));
        }

        foreach (var f in failures)
        {
            Console.WriteLine("FAIL: " + f);
        }

        if (failures.Count == 0)
        {
            Console.WriteLine(string.Create(inv, $"PASS (needs >= {s.MinRate:N0} records/s and p99 < {s.MaxP99Ms} ms)"));
        }

        return failures.Count == 0 ? 0 : 1;
    }

    private sealed class Outcome
    {
        public List<double> Latencies { get; } = [];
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
    private static async Task<Outcome> PostAllAsync(
        HttpClient http, Uri events, List<List<byte[]>> perClient, Stopwatch deadline, double maxSeconds,
        TimeSpan interval)
    {
        var outcome = new Outcome();
        long origin = Stopwatch.GetTimestamp();
        var clients = perClient.Select((batches, c) => Task.Run(async () =>
        {
            var mine = new List<double>(batches.Count);
            // Clients start spread over one interval rather than all at once.
            long due = origin + (long)(interval.TotalSeconds * Stopwatch.Frequency * c / perClient.Count);
            foreach (var body in batches)
            {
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
                        start = due;
                    }

                    due += (long)(interval.TotalSeconds * Stopwatch.Frequency);
                }

                try
                {
                    using var response = await http.PostAsync(events, Content(body));
                    byte[] reply = await response.Content.ReadAsByteArrayAsync();
                    mine.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    if (response.StatusCode != HttpStatusCode.OK)
                    {
                        Fail(outcome, $"{(int)response.StatusCode} {Encoding.UTF8.GetString(reply)}");
                        continue;
                    }

                    using var json = JsonDocument.Parse(reply);
                    Interlocked.Add(ref outcome.Stored, json.RootElement.GetProperty("stored").GetInt64());
                    Interlocked.Add(ref outcome.Duplicates, json.RootElement.GetProperty("duplicates").GetInt64());
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
                {
                    Fail(outcome, e.Message);
                }
            }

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
        if (Interlocked.Increment(ref outcome.Errors) == 1)
        {
            outcome.FirstError = message;
        }
    }

    private static async Task<(long Stored, long Duplicates)> PostOnceAsync(HttpClient http, Uri events, byte[] body)
    {
        using var response = await http.PostAsync(events, Content(body));
        using var json = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync());
        return response.IsSuccessStatusCode
            ? (json.RootElement.GetProperty("stored").GetInt64(), json.RootElement.GetProperty("duplicates").GetInt64())
            : (-1, -1);
    }

    private static ByteArrayContent Content(byte[] body)
    {
        var content = new ByteArrayContent(body);
        content.Headers.TryAddWithoutValidation("Content-Type", "application/json;charset=UTF-8");
        return content;
    }

    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Max(0, (int)Math.Ceiling(p * sorted.Count) - 1)];

    private sealed record Settings(
        Uri? Url, int Clients, int Batches, int BatchSize, int Warmup, double MaxSeconds, double MinRate, double MaxP99Ms,
        double Rate)
    {
        public static Settings Parse(string[] args)
        {
            var s = new Settings(null, 8, 4000, 50, 200, 60, 5000, 50, 0);
            for (int i = 0; i < args.Length; i++)
            {
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                int Int(int min) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= min
                    ? v : throw new ArgumentException($"{args[i - 1]} needs a whole number of at least {min}");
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
                    _ => throw new ArgumentException($"unknown option '{args[i]}'"),
                };
            }

            return s;
        }

        // Load goes to this machine only.
        private static Uri LoopbackUrl(string text)
        {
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
