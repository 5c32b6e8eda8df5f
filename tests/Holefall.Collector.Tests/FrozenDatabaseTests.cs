using System.Diagnostics;
using System.Globalization;
using System.Net;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

/// <summary>
/// A PostgreSQL server that stops answering without closing anything (its processes stopped, as a machine that
/// hangs would be): uploads get their 503 within seconds, a 503 that says nothing was stored means it, and every
/// batch sent again is stored once.
/// </summary>
public sealed class FrozenDatabaseTests(PostgresCollector postgres) : IClassFixture<PostgresCollector>
{
    // The collector answers within two seconds; the rest is room for a busy machine.
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(6);

    [Fact]
    public async Task Postgres_frozen_mid_run_answers_503_quickly_and_truthfully_and_stores_each_batch_once()
    {
        await using var pg = await PostgresServer.StartAsync();
        var notices = new List<string>();
        await using var server = await postgres.StartAsync(pg.ConnectionString(), o => o with
        {
            Report = line =>
            {
                lock (notices)
                {
                    notices.Add(line);
                }
            },
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string uid = NewUid();
        Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));

        var batches = Enumerable.Range(2, 4)
            .Select(sqn => Batch(Record(uid, "level_start", sqn, 1766491200 + sqn, """{"level":"1"}""")))
            .ToArray();
        var answers = new List<(string Body, string Error)>();
        var frozen = Freeze(pg);
        try
        {
            foreach (string body in batches)
            {
                var clock = Stopwatch.StartNew();
                using var response = await client.PostAsync(body);
                string error = (await response.JsonAsync()).GetProperty("error").GetString()!;

                Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
                Assert.True(clock.Elapsed < Quick, $"503 took {clock.Elapsed.TotalSeconds:0.0} s");
                Assert.NotNull(response.Headers.RetryAfter);
                answers.Add((body, error));
            }
        }
        finally
        {
            Thaw(frozen);
        }

        // Whatever was waiting when the server froze goes in (or fails) now; then each answer is held to its word.
        Assert.Contains(answers, a => a.Error == CollectorEndpoints.MayHaveStored);
        await WaitUntilAsync(() => TryStoreAsync(client, Batch(Record(uid, "app_resume", 99, 1766491299, "{}"))));
        var stored = (await client.EventsAsync($"uid={uid}&limit=1000")).Select(e => e.GetProperty("sqn").GetInt32()).ToHashSet();
        foreach (var (body, error) in answers.Where(a => a.Error == CollectorEndpoints.NothingStored))
        {
            Assert.DoesNotContain(Sqn(body), stored);
        }

        // Sent again, each is stored once: as new, or found stored and answered as duplicates.
        foreach (string body in batches)
        {
            var (n, duplicates) = await client.StoreAsync(body);
            Assert.Equal(1, n + duplicates);
            if (stored.Contains(Sqn(body)))
            {
                Assert.Equal(1, duplicates);
            }
        }

        var sqns = (await client.EventsAsync($"uid={uid}&limit=1000&order=asc")).Select(e => e.GetProperty("sqn").GetInt32());
        Assert.Equal([1, 2, 3, 4, 5, 99], sqns);
        lock (notices)
        {
            Assert.Contains(notices, n => n.StartsWith("Database unavailable", StringComparison.Ordinal) && n.Contains("no answer within 2 s"));
            Assert.Contains(notices, n => n.StartsWith("Database available again", StringComparison.Ordinal));
        }
    }

    private static int Sqn(string body) =>
        int.Parse(body.Split("\"sqn\":")[1].Split(',')[0], CultureInfo.InvariantCulture);

    private static async Task<bool> TryStoreAsync(HttpClient client, string body)
    {
        using var response = await client.PostAsync(body);
        return response.StatusCode == HttpStatusCode.OK;
    }

    private static async Task WaitUntilAsync(Func<Task<bool>> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!await condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the collector did not recover");
            await Task.Delay(200);
        }
    }

    /// <summary>Stops the server's postmaster and every process it started, the way a hung machine stops answering.</summary>
    private static int[] Freeze(PostgresServer pg)
    {
        int postmaster = int.Parse(File.ReadLines(Path.Combine(pg.Folder, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        var pids = new List<int> { postmaster };
        foreach (string dir in Directory.EnumerateDirectories("/proc"))
        {
            if (int.TryParse(Path.GetFileName(dir), out int pid))
            {
                try
                {
                    // The parent's id is the fourth field, after the name in parentheses.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    string[] after = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                    if (int.Parse(after[1], CultureInfo.InvariantCulture) == postmaster)
                    {
                        pids.Add(pid);
                    }
                }
                catch (IOException)
                {
                    // Gone meanwhile.
                }
            }
        }

        Signal("-STOP", pids);
        return [.. pids];
    }

    private static void Thaw(int[] pids) => Signal("-CONT", pids);

    private static void Signal(string signal, IEnumerable<int> pids)
    {
        var start = new ProcessStartInfo("kill") { UseShellExecute = false };
        start.ArgumentList.Add(signal);
        foreach (int pid in pids)
        {
            start.ArgumentList.Add(pid.ToString(CultureInfo.InvariantCulture));
        }

        using var kill = Process.Start(start)!;
        kill.WaitForExit();
    }
}
