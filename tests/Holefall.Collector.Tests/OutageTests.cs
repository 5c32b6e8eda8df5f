using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;
using Npgsql;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

/// <summary>
/// A database that is locked, stopped or not there yet: uploads get a quick 503 (the game keeps the batch),
/// the collector says so once, and it carries on by itself when the database is back.
/// </summary>
public sealed class OutageTests(SqliteCollector sqlite, PostgresCollector postgres)
    : IClassFixture<SqliteCollector>, IClassFixture<PostgresCollector>
{
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(4);

    [Fact]
    public async Task Sqlite_locked_by_another_program_answers_503_then_recovers()
    {
        string db = await sqlite.NewDatabaseAsync();
        var notices = new List<string>();
        await using var server = await sqlite.StartAsync(db, o => o with { Report = Into(notices) });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string uid = NewUid();
        Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));

        string held = Batch(Record(uid, "level_start", 2, 1766491201, """{"level":"1"}"""));
        using (var other = new SqliteConnection($"Data Source={db};Pooling=false"))
        {
            other.Open();
            using var lockIt = other.CreateCommand();
            lockIt.CommandText = "BEGIN IMMEDIATE";
            lockIt.ExecuteNonQuery();

            for (int i = 0; i < 3; i++)
            {
                await AssertUnavailableAsync(client, held);
            }

            lockIt.CommandText = "ROLLBACK";
            lockIt.ExecuteNonQuery();
        }

        await AssertRecoversAsync(client, held);
        Assert.Equal(2, (await client.EventsAsync($"uid={uid}")).Length);
        AssertSaidOnce(notices);
    }

    [Fact]
    public async Task Postgres_table_locked_by_someone_else_answers_503_then_recovers()
    {
        string db = await postgres.NewDatabaseAsync();
        var notices = new List<string>();
        await using var server = await postgres.StartAsync(db, o => o with { Report = Into(notices) });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string uid = NewUid();
        Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));

        string held = Batch(Record(uid, "level_start", 2, 1766491201, """{"level":"1"}"""));
        await using (var other = new NpgsqlConnection(db + ";Pooling=false"))
        {
            await other.OpenAsync();
            await using var tx = await other.BeginTransactionAsync();
            await using var lockIt = new NpgsqlCommand("LOCK TABLE events IN ACCESS EXCLUSIVE MODE", other, tx);
            await lockIt.ExecuteNonQueryAsync();
            await AssertUnavailableAsync(client, held);
            await tx.RollbackAsync();
        }

        await AssertRecoversAsync(client, held);
        AssertSaidOnce(notices);
    }

    [Fact]
    public async Task Postgres_stopped_mid_run_or_down_at_start_answers_503_then_recovers()
    {
        await using var pg = await PostgresServer.StartAsync();
        string db = pg.ConnectionString();
        var notices = new List<string>();
        var lateNotices = new List<string>();
        await using var running = await postgres.StartAsync(db, o => o with { Report = Into(notices) });
        using var client = new HttpClient { BaseAddress = running.BaseAddress };
        string uid = NewUid();
        Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));

        await pg.StopAsync();
        string held = Batch(Record(uid, "level_start", 2, 1766491201, """{"level":"1"}"""));
        await AssertUnavailableAsync(client, held);
        await AssertUnavailableAsync(client, held);

        // A collector started while the database is down still starts, and says why it cannot store yet.
        await using var late = await postgres.StartAsync(db, o => o with { Report = Into(lateNotices) });
        Assert.False(late.DatabaseAvailable);
        using var lateClient = new HttpClient { BaseAddress = late.BaseAddress };
        string lateBatch = Batch(Record(uid, "level_finish", 3, 1766491230, """{"level":"1"}"""));
        await AssertUnavailableAsync(lateClient, lateBatch);

        await pg.StartAgainAsync();
        await AssertRecoversAsync(client, held);
        await AssertRecoversAsync(lateClient, lateBatch);
        Assert.Equal([1, 2, 3], (await client.EventsAsync($"uid={uid}&order=asc")).Select(e => e.GetProperty("sqn").GetInt32()));
        AssertSaidOnce(notices);
        AssertSaidOnce(lateNotices);
    }

    private static async Task AssertUnavailableAsync(HttpClient client, string body)
    {
        var clock = Stopwatch.StartNew();
        using var response = await client.PostAsync(body);
        string text = await response.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
        Assert.True(clock.Elapsed < Quick, $"503 took {clock.Elapsed.TotalSeconds:0.0} s");
        Assert.NotNull(response.Headers.RetryAfter);
        Assert.Contains("\"error\"", text);
        Assert.DoesNotContain(" at ", text);
        Assert.DoesNotContain("Exception", text);
    }

    private static async Task AssertRecoversAsync(HttpClient client, string body)
    {
        // Requests fail fast for a moment after a failure; then the next one tries the database again.
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            using var response = await client.PostAsync(body);
            if (response.StatusCode == HttpStatusCode.OK)
            {
                var json = await response.JsonAsync();
                Assert.Equal(1, json.GetProperty("stored").GetInt32());
                return;
            }

            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(15), "the collector did not recover");
            await Task.Delay(200);
        }
    }

    private static Action<string> Into(List<string> notices) => line =>
    {
        lock (notices)
        {
            notices.Add(line);
        }
    };

    private static void AssertSaidOnce(List<string> notices)
    {
        Assert.Single(notices, n => n.StartsWith("Database unavailable", StringComparison.Ordinal));
        Assert.Single(notices, n => n.StartsWith("Database available again", StringComparison.Ordinal));
        Assert.Equal(2, notices.Count);
    }
}
