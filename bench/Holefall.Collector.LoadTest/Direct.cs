/*
 * Measures the SQLite store's insert rate with no server or network in the way. RunAsync opens a
 * store in a scratch folder, builds and parses the warm-up and measured batches, posts the
 * warm-up, then times the measured batches while a SqliteProbe runs beside them. It reports the
 * rate without judging it, so the status is 0 unless something throws.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Holefall.Collector.Storage;

namespace Holefall.Collector.LoadTest;

/// <summary>
/// The SQLite store alone, without HTTP: each client hands its parsed batches to the store one after
/// another, as many in flight as there are clients. Shows what the writer itself can do.
/// </summary>
internal static class Direct
{
    public static async Task<int> RunAsync(Program.Settings s)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "holefall-loadtest-" + Guid.NewGuid().ToString("N"));
        string db = Path.Combine(scratch, "collector.db");
        var store = new SqliteEventStore(db, TimeProvider.System);
        try
        {
            await store.OpenAsync(CancellationToken.None);
            long edt = 1_766_400_000 + Random.Shared.Next(1_000_000);
            // Parsing and hashing happen before the clock starts, so only the store's own work is
            // timed.
            var warmup = Parse(Payloads.Build(s.Clients, s.Warmup, s.BatchSize, edt));
            var measured = Parse(Payloads.Build(s.Clients, s.Batches, s.BatchSize, edt + 100_000));
            await PostAllAsync(store, warmup);
            using var probe = new SqliteProbe(db);
            probe.Start();
            var clock = Stopwatch.StartNew();
            long stored = await PostAllAsync(store, measured);
            double seconds = clock.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"sqlite store alone, {s.Clients} batches in flight: {stored / seconds:N0} records/s"));
            Console.WriteLine("  " + probe.Stop(stored));
            return 0;
        }
        finally
        {
            // The store is closed before its folder is deleted, as its database file lies inside.
            await store.DisposeAsync();
            Directory.Delete(scratch, recursive: true);
        }
    }

    /// <summary>
    /// Turns each body into what the store takes: the SHA-256 of its exact bytes with its parsed
    /// events. A body the parser refuses stops the run.
    /// </summary>
    private static List<List<IncomingBatch>> Parse(List<List<byte[]>> perClient) =>
        perClient.Select(bodies => bodies.Select(body => BatchParser.TryParse(body, out var events, out string? error)
            ? new IncomingBatch(SHA256.HashData(body), events)
            : throw new InvalidOperationException(error)).ToList()).ToList();

    /// <summary>
    /// One task per client, each awaiting an insert before its next, so at most as many batches are
    /// in flight as there are clients. The tasks share the total, so it is added to atomically.
    /// </summary>
    private static async Task<long> PostAllAsync(SqliteEventStore store, List<List<IncomingBatch>> perClient)
    {
        long stored = 0;
        await Task.WhenAll(perClient.Select(batches => Task.Run(async () =>
        {
            foreach (var batch in batches)
            {
                var outcome = await store.InsertAsync(batch, CancellationToken.None);
                Interlocked.Add(ref stored, outcome.Stored);
            }
        })));
        return stored;
    }
}
