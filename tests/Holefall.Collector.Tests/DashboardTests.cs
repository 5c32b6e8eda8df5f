/*
 * Checks the HTML of the collector's dashboard on both databases: counts by event name and by
 * level, escaping of text sent by clients, and masking of push tokens. The abstract class holds
 * the tests, and the two sealed classes run them against SQLite and PostgreSQL through their
 * fixture. Each test posts records, fetches the page and reads table rows out of the markup with
 * the two regular expressions at the end. Those patterns are tied to the page's exact tags and
 * attributes, so a change of markup there needs a matching change here.
 */
using System.Net;
using System.Text.RegularExpressions;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

public sealed class SqliteDashboardTests(SqliteCollector fixture) : DashboardTests(fixture), IClassFixture<SqliteCollector>;

public sealed class PostgresDashboardTests(PostgresCollector fixture) : DashboardTests(fixture), IClassFixture<PostgresCollector>;

public abstract partial class DashboardTests(CollectorFixture fixture) : IAsyncLifetime
{
    private CollectorServer _server = null!;
    private HttpClient _client = null!;

    /// <summary>
    /// xUnit makes a new instance for each test and awaits this first, so each test gets its own
    /// collector and an empty database, while the fixture's shared collector stays untouched.
    /// </summary>
    public async Task InitializeAsync()
    {
        // A database of its own: the page counts everything in it.
        _server = await fixture.StartAsync(await fixture.NewDatabaseAsync());
        _client = new HttpClient { BaseAddress = _server.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        _client.Dispose();
        await _server.DisposeAsync();
    }

    [Fact]
    public async Task The_page_counts_events_by_name_and_per_level()
    {
        // A new database must give a page that loads and has no level rows.
        Assert.Empty(FunnelRows(await PageAsync()));

        string a = NewUid();
        string b = NewUid();
        int sqn = 0;
        // All records draw on one counter, so no two share a number or a time, whichever
        // installation they belong to.
        string Level(string uid, string en, string level) => Record(uid, en, ++sqn, 1766491200 + sqn, $$"""{"level":"{{level}}"}""");
        await _client.StoreAsync(Batch(
            Level(a, "level_start", "1"), Level(a, "level_fail", "1"), Level(a, "level_start", "1"),
            Level(a, "level_finish", "1"), Level(b, "level_start", "1"), Level(b, "level_finish", "1"),
            Level(a, "level_start", "10"),
            Level(a, "level_start", "2"), Level(a, "level_fail", "2"), Level(a, "level_fail", "2"),
            Record(a, "level_start", ++sqn, 1766491300, """{"level":3}"""),
            Record(a, "level_start", ++sqn, 1766491301, "{}"),
            Record(a, "update_token", ++sqn, 1766491302, """{"token":"x"}"""),
            Record(a, "app_pause", ++sqn, 1766491303, "{}")));

        string page = await PageAsync();

        // Rows come in numeric order, so 10 follows 2, which sorting as text would reverse. Level
        // 3 was sent as a JSON number and counts like a string, and the start without a level gets
        // no row.
        Assert.Equal(
            [
                ("1", "3", "2", "1"),
                ("2", "1", "0", "2"),
                ("3", "1", "0", "0"),
                ("10", "1", "0", "0"),
            ],
            FunnelRows(page));
        // level_start is 7 here although the level rows add up to 6 starts: the record with empty
        // data counts by name only. Dictionary equality ignores row order.
        Assert.Equal(
            new Dictionary<string, string>
            {
                ["level_start"] = "7",
                ["level_fail"] = "3",
                ["level_finish"] = "2",
                ["update_token"] = "1",
                ["app_pause"] = "1",
            },
            NameRows(page));
        Assert.Contains("14 events from 2 installations", page);
    }

    [Fact]
    public async Task Text_from_clients_is_html_escaped_everywhere_on_the_page()
    {
        string uid = NewUid();
        const string script = "<script>alert(1)</script>";
        const string breakout = "\"><img src=x onerror=alert(2)>";
        // Hostile text goes into each place a client controls: the event name, app, ver, the level
        // value, and data that is not JSON at all.
        await _client.StoreAsync(Batch(
            Record(uid, script, 1, 1766491200, "{}", app: "<i>app</i>", ver: "'&\""),
            Record(uid, "level_start", 2, 1766491201, $$"""{"level":{{Str(breakout)}}}"""),
            Record(uid, "level_fail", 3, 1766491202, script)));

        using var response = await _client.GetAsync("/");
        string page = await response.Content.ReadAsStringAsync();

        Assert.Equal("text/html", response.Content.Headers.ContentType?.MediaType);
        Assert.DoesNotContain("<script", page);
        Assert.DoesNotContain("<img", page);
        Assert.DoesNotContain("<i>", page);
        Assert.DoesNotContain("'&\"", page);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page);
        Assert.Contains("&lt;i&gt;app&lt;/i&gt;", page);
        // One row is expected because the level_fail record's data is not JSON and so yields no
        // level. The captured value is the still escaped attribute text.
        Assert.Equal("&quot;&gt;&lt;img src=x onerror=alert(2)&gt;", Assert.Single(FunnelRows(page)).Level);
    }

    [Fact]
    public async Task Push_tokens_are_masked_and_installation_ids_shortened()
    {
        string uid = NewUid();
        const string token = "f3:Ab-9_xQ7rLmN2pVw81Kd";
        // Three lengths take three paths: the long token keeps four characters at each end, the
        // five-character one becomes all asterisks, and the nine-character one keeps two in front
        // and one behind.
        await _client.StoreAsync(Batch(
            Record(uid, "update_token", 1, 1766491200, $$"""{"token":"{{token}}"}"""),
            Record(uid, "update_token", 2, 1766491201, """{"token":"short"}"""),
            Record(uid, "update_token", 3, 1766491202, """{"token":"k9Zq2mW4x"}""")));

        string page = await PageAsync();

        Assert.DoesNotContain(token, page);
        Assert.Contains("{&quot;token&quot;:&quot;f3:A…1Kd&quot;}", page);
        Assert.Contains("{&quot;token&quot;:&quot;*****&quot;}", page);
        // Nine characters: a third is shown, not the eight ends a long token keeps.
        Assert.Contains("{&quot;token&quot;:&quot;k9…x&quot;}", page);
        // The first eight characters are shown as text, while the title attribute keeps the whole
        // id.
        Assert.Contains($"title=\"{uid}\"><code>{uid[..8]}…</code>", page);
        // The raw listing is for the studio's own tools and keeps the token whole.
        Assert.Contains(await _client.EventsAsync($"uid={uid}"), e => e.GetProperty("data").GetRawText().Contains(token, StringComparison.Ordinal));
    }

    private async Task<string> PageAsync()
    {
        using var response = await _client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>
    /// Keeps page order, so callers can assert on sorting. Counts stay as text, exactly as the page
    /// prints them, and a page without matching rows gives an empty list.
    /// </summary>
    private static List<(string Level, string Starts, string Finishes, string Fails)> FunnelRows(string page) =>
        FunnelRow().Matches(page)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value, m.Groups[4].Value))
            .ToList();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a name listed in two rows fails the test.
    /// </summary>
    private static Dictionary<string, string> NameRows(string page) =>
        NameRow().Matches(page).ToDictionary(m => m.Groups[1].Value, m => m.Groups[2].Value);

    /// <summary>
    /// Captures the level from the attribute, then starts, finishes and fails in column order;
    /// commas are allowed as digit separators.
    /// </summary>
    [GeneratedRegex("""<tr data-level="([^"]*)"><td>[^<]*</td><td class="n">([\d,]+)</td><td class="n">([\d,]+)</td><td class="n">([\d,]+)</td>""")]
    private static partial Regex FunnelRow();

    [GeneratedRegex("""<tr data-en="([^"]*)"><td><code>[^<]*</code></td><td class="n">([\d,]+)</td>""")]
    private static partial Regex NameRow();
}
