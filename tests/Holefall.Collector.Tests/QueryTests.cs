/*
 * Tests the /events listing over HTTP: its filters, order, limits, paging and the reasons it gives
 * for bad parameters. The tests stand once in an abstract class, and two sealed classes run them
 * with an SQLite and a PostgreSQL fixture, so both stores must answer alike. The tests of one
 * class share a fixture and what is stored in it. Each test that stores events therefore makes a
 * new uid and asks for that uid alone.
 */
using System.Net;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

public sealed class SqliteQueryTests(SqliteCollector fixture) : QueryTests(fixture), IClassFixture<SqliteCollector>;

public sealed class PostgresQueryTests(PostgresCollector fixture) : QueryTests(fixture), IClassFixture<PostgresCollector>;

/// <summary>
/// Abstract, so xUnit runs these tests only through the two classes above; a test added here runs
/// on both stores.
/// </summary>
public abstract class QueryTests(CollectorFixture fixture)
{
    private readonly HttpClient _client = fixture.Client;

    /// <summary>
    /// The numbers are the sqn values in the order they must come back, newest first unless
    /// order=asc. Both time bounds are inclusive: since 1766491210 and until 1766491230 keep sqn 2
    /// and sqn 4, which lie exactly on them. Filters combine, so level_finish with level 2 finds
    /// nothing although each matches events by itself. The limit cuts after ordering: two events
    /// are 5 and 4, or 1 and 2 when ascending.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 5, 4, 3, 2, 1 })]
    [InlineData("&order=asc", new[] { 1, 2, 3, 4, 5 })]
    [InlineData("&order=desc", new[] { 5, 4, 3, 2, 1 })]
    [InlineData("&en=level_start", new[] { 3, 1 })]
    [InlineData("&level=2", new[] { 4, 3 })]
    [InlineData("&en=level_start&level=1", new[] { 1 })]
    [InlineData("&since=1766491210", new[] { 5, 4, 3, 2 })]
    [InlineData("&until=1766491210", new[] { 2, 1 })]
    [InlineData("&since=1766491210&until=1766491230", new[] { 4, 3, 2 })]
    [InlineData("&since=1766491231&until=1766491239", new int[0])]
    [InlineData("&limit=2", new[] { 5, 4 })]
    [InlineData("&limit=2&order=asc", new[] { 1, 2 })]
    [InlineData("&en=level_finish&level=2", new int[0])]
    public async Task Filters_select_one_installations_events(string filters, int[] expectedSqns)
    {
        string uid = NewUid();
        string other = NewUid();
        // Times rise by ten seconds with sqn, so either gives the same order. The last record
        // belongs to another installation but matches several of the filters, and would turn up if
        // uid were ignored.
        await _client.StoreAsync(Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""),
            Record(uid, "level_finish", 2, 1766491210, """{"level":"1"}"""),
            Record(uid, "level_start", 3, 1766491220, """{"level":"2"}"""),
            Record(uid, "level_fail", 4, 1766491230, """{"level":"2"}"""),
            Record(uid, "update_token", 5, 1766491240, """{"token":"t0k"}"""),
            Record(other, "level_start", 1, 1766491220, """{"level":"1"}""")));

        var events = await _client.EventsAsync($"uid={uid}{filters}");

        Assert.Equal(expectedSqns, events.Select(e => e.GetProperty("sqn").GetInt32()));
        Assert.All(events, e => Assert.Equal(uid, e.GetProperty("uid").GetString()));
    }

    [Fact]
    public async Task The_listing_is_limited_to_100_by_default_and_never_more_than_1000()
    {
        string uid = NewUid();
        // One record more than the cap, so that a listing of 1000 shows the cap at work and not
        // the end of the data.
        await _client.StoreAsync(Batch(Enumerable.Range(1, 1001).Select(i => Record(uid, "app_pause", i, 1766491200, "{}"))));

        Assert.Equal(100, (await _client.EventsAsync($"uid={uid}")).Length);
        Assert.Equal(1000, (await _client.EventsAsync($"uid={uid}&limit=1000000")).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("&order=asc")]
    [InlineData("&en=app_pause")]
    public async Task Pages_follow_each_other_without_gaps_or_repeats(string filters)
    {
        // Several events share a second and a sequence number (runs restart at 1), so the page mark needs the id too.
        string uid = NewUid();
        // Nine events fall in each of five seconds, and sqn runs 1, 2, 3 within them, so each pair
        // of second and sqn occurs three times in a batch.
        await _client.StoreAsync(Batch(Enumerable.Range(0, 45).Select(i => Record(uid, "app_pause", 1 + i % 3, 1766491200 + i / 9, "{}"))));
        // The added space makes this body differ from the first in its bytes; the test needs both
        // stored, which gives 90 events.
        await _client.StoreAsync(Batch(Enumerable.Range(0, 45).Select(i => Record(uid, "app_pause", 1 + i % 3, 1766491200 + i / 9, "{}"))) + " ");

        var seen = new List<long>();
        string? after = null;
        // 90 events at 7 a page take 13 pages, the last with 6. The bound of 20 ends the loop if
        // the page mark stops moving forward, and the count below then fails.
        for (int page = 0; page < 20; page++)
        {
            using var response = await _client.GetAsync($"/events?uid={uid}{filters}&limit=7" + (after is null ? "" : "&after=" + after));
            var json = await response.JsonAsync();
            seen.AddRange(json.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("id").GetInt64()));
            // The last page is known by its missing "next"; until then each mark is handed back
            // unchanged as after.
            if (!json.TryGetProperty("next", out var next))
            {
                break;
            }

            after = next.GetString();
        }

        var all = (await _client.EventsAsync($"uid={uid}{filters}&limit=1000")).Select(e => e.GetProperty("id").GetInt64());
        // The fixed count comes first, since two listings that lack the same events would still
        // equal each other.
        Assert.Equal(90, seen.Count);
        Assert.Equal(all, seen);
    }

    /// <summary>
    /// The texts must match to the letter. A value that is present but empty, as in "since=", is
    /// refused and not taken as absent. An unknown name is cut to 40 characters in the message: p
    /// and 45 x come back as p, 39 x and three dots.
    /// </summary>
    public static TheoryData<string, string> BadQueries()
    {
        string limit = $"limit must be a whole number from 1 (values over {Holefall.Collector.Storage.EventQuery.MaxLimit} are capped)";
        return new()
        {
            { "after=5", "after must be the \"next\" of the previous page" },
            { "after=1.2.x", "after must be the \"next\" of the previous page" },
            { "limit=0", limit },
            { "limit=-5", limit },
            { "limit=ten", limit },
            { "limit=99999999999", limit },
            { "since=yesterday", "since must be Unix seconds in decimal digits" },
            { "since=", "since must be Unix seconds in decimal digits" },
            { "until=-1", "until must be Unix seconds in decimal digits" },
            { "until=1766491200.5", "until must be Unix seconds in decimal digits" },
            { "order=newest", "order must be asc or desc" },
            { "uid=a&uid=b", "'uid' is given more than once" },
            { "player=1", "unknown query parameter 'player' (use uid, en, level, since, until, limit, order, after)" },
            { "en=level%00start", "en must not hold U+0000" },
            { "uid=%00", "uid must not hold U+0000" },
            { "level=5%00", "level must not hold U+0000" },
            { "p" + new string('x', 45) + "=1", "unknown query parameter 'p" + new string('x', 39) + "...' (use uid, en, level, since, until, limit, order, after)" },
        };
    }

    /// <summary>
    /// Nothing is stored first: the query alone must bring the refusal.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadQueries))]
    public async Task Bad_query_parameters_get_400_with_their_reason(string query, string error)
    {
        using var response = await _client.GetAsync("/events?" + query);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, (await response.JsonAsync()).GetProperty("error").GetString());
    }
}
