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
    // The store waits at most a second for a lock and three for a connection before it answers 503; the rest is
    // room for a loaded machine. Well short of the drivers' own limits (15 to 30 s), which a 503 that waited
    // for them would take.
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(10);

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

/// <summary>A database file written by the first collector opens, keeps its events and gets its counters.</summary>
public sealed class UpgradeTests(SqliteCollector fixture) : IClassFixture<SqliteCollector>
{
    [Fact]
    public async Task A_file_of_the_first_layout_is_upgraded_in_place()
    {
        string db = await fixture.NewDatabaseAsync();
        string uid = NewUid();
        // The block closes this unpooled connection before the collector starts, so the old file
        // is complete and not held open by the test.
        using (var old = new SqliteConnection($"Data Source={db};Pooling=false"))
        {
            old.Open();
            using var cmd = old.CreateCommand();
            // With two dollar signs only double braces are filled in, so the JSON braces stay as
            // they are. The first row has the same uid, edt, sqn, en and data as the record posted
            // later, which the old events_identity index would refuse if the upgrade kept it. The
            // third row has data_ok 0 and no level, to give the page one bad data text to count.
            cmd.CommandText = $$"""
                CREATE TABLE events (id INTEGER PRIMARY KEY, app TEXT NOT NULL, ver TEXT NOT NULL, uid TEXT NOT NULL,
                    en TEXT NOT NULL, sqn INTEGER NOT NULL, edt INTEGER NOT NULL, data TEXT NOT NULL,
                    data_ok INTEGER NOT NULL, level TEXT, received_ms INTEGER NOT NULL);
                CREATE UNIQUE INDEX events_identity ON events (uid, edt, sqn, en, data);
                CREATE INDEX events_by_name ON events (en, level);
                CREATE INDEX events_by_time ON events (edt);
                INSERT INTO events (app, ver, uid, en, sqn, edt, data, data_ok, level, received_ms) VALUES
                    ('holefall', '1.4.0', '{{uid}}', 'level_start', 1, 1766491200, '{"level":"1"}', 1, '1', 1766491204000),
                    ('holefall', '1.4.0', '{{uid}}', 'level_fail', 2, 1766491210, '{"level":"1"}', 1, '1', 1766491214000),
                    ('holefall', '1.4.0', '{{uid}}', 'app_pause', 3, 1766491211, 'oops', 0, NULL, 1766491214000);
                """;
            cmd.ExecuteNonQuery();
        }

        var notices = new List<string>();
        await using var server = await fixture.StartAsync(db, o => o with { Report = notices.Add });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };

        Assert.Contains(notices, n => n.Contains("counting 3 stored events"));
        Assert.Equal([1, 2, 3], (await client.EventsAsync($"uid={uid}&order=asc")).Select(e => e.GetProperty("sqn").GetInt32()));
        // The next run of the game starts at sqn 1 again in the same second: no longer taken for a duplicate.
        Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""))));

        string page = await (await client.GetAsync("/")).Content.ReadAsStringAsync();
        // Three old rows plus the one just posted make 4 events, and the one bad text is the
        // app_pause row with oops.
        Assert.Contains("4 events from 1 installation, 1 with a data text that is not a JSON object", page);
        // For level 1 the cells read 2, 0 and 1: one old and one new level_start, no level_finish,
        // and one level_fail. The old rows must therefore have been counted during the upgrade.
        Assert.Contains("<tr data-level=\"1\"><td>1</td><td class=\"n\">2</td><td class=\"n\">0</td><td class=\"n\">1</td>", page);
    }
}
