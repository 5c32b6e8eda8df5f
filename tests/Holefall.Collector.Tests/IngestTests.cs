/*
 * Checks what the collector's /events endpoint stores, answers and returns, on SQLite and on
 * PostgreSQL. Tests post batches through the helpers in Game, compare the answered pair of stored
 * and duplicate counts, then read the events back over HTTP. The tests in a class share one
 * collector and database, so each one that stores records makes a new uid and filters by it; a
 * query without that filter would see records of other tests. Together they pin down the rule for
 * duplicates: a batch resent byte for byte is stored once, while equal records in differing
 * batches are all kept.
 */
using System.Net;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

public sealed class SqliteIngestTests(SqliteCollector fixture) : IngestTests(fixture), IClassFixture<SqliteCollector>;

public sealed class PostgresIngestTests(PostgresCollector fixture) : IngestTests(fixture), IClassFixture<PostgresCollector>;

public abstract class IngestTests(CollectorFixture fixture)
{
    /// <summary>
    /// xUnit finishes the fixture's InitializeAsync before it constructs the test class, so the
    /// shared client already exists here. The fixture owns it and disposes it.
    /// </summary>
    private readonly HttpClient _client = fixture.Client;

    [Fact]
    public async Task A_game_batch_is_stored_and_read_back_field_for_field()
    {
        string uid = NewUid();
        // The records vary app, ver and data one from another, including an empty app and
        // non-ASCII text, so that a field replaced by a default or damaged in encoding shows up.
        string body = Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"5"}"""),
            Record(uid, "update_token", 2, 1766491203, """{"token":"f3:Ab-9_x"}""", app: "holefall-tv", ver: "1.4.1"),
            Record(uid, "app_pause", 3, 1766491207, "{}"),
            Record(uid, "app_pause", 4, 1766491208, "{}", app: "", ver: "ünï ✓"));

        Assert.Equal((4, 0), await _client.StoreAsync(body));

        var events = await _client.EventsAsync($"uid={uid}&order=asc");
        Assert.Equal(4, events.Length);
        string[] expected =
        [
            $$"""holefall|1.4.0|{{uid}}|level_start|1|1766491200|{"level":"5"}""",
            $$"""holefall-tv|1.4.1|{{uid}}|update_token|2|1766491203|{"token":"f3:Ab-9_x"}""",
            $$"""holefall|1.4.0|{{uid}}|app_pause|3|1766491207|{}""",
            $$"""|ünï ✓|{{uid}}|app_pause|4|1766491208|{}""",
        ];
        // Each event is flattened to one line so that a failure shows the whole record. GetString
        // throws on a number, so edt must come back as a string, and GetRawText compares data
        // character for character.
        var actual = events.Select(e => string.Join('|',
            e.GetProperty("app").GetString(), e.GetProperty("ver").GetString(), e.GetProperty("uid").GetString(),
            e.GetProperty("en").GetString(), e.GetProperty("sqn").GetInt32(), e.GetProperty("edt").GetString(),
            e.GetProperty("data").GetRawText()));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public async Task A_batch_resent_byte_for_byte_is_stored_once_and_answered_as_duplicates()
    {
        string uid = NewUid();
        string body = Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""),
            Record(uid, "level_finish", 2, 1766491260, """{"level":"1"}"""),
            Record(uid, "level_start", 3, 1766491262, """{"level":"2"}"""));

        Assert.Equal((3, 0), await _client.StoreAsync(body));
        Assert.Equal((0, 3), await _client.StoreAsync(body));

        // Resends racing each other (a retry while the first try is still being stored) store it once too.
        string other = Batch(Record(uid, "level_fail", 4, 1766491300, """{"level":"2"}"""));
        // Eight identical uploads run at once, and each must be answered with success. Which one
        // stores the record is left open; only the sums are fixed, 1 stored and 7 duplicates.
        var racing = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => _client.StoreAsync(other)));
        Assert.Equal(1, racing.Sum(r => r.Stored));
        Assert.Equal(7, racing.Sum(r => r.Duplicates));

        Assert.Equal([1, 2, 3, 4], (await _client.EventsAsync($"uid={uid}&order=asc")).Select(Sqn));
    }

    /// <summary>
    /// The rows are built before a test has its uid, so "@" holds its place and the test swaps it
    /// in. Each row gives the records of a first and a second batch; an empty second array means
    /// that only one batch is sent.
    /// </summary>
    public static TheoryData<string, string[], string[]> LookAlikes() => new()
    {
        // Each run of the game numbers its events from 1 and dates them in whole seconds.
        {
            "two runs in the same second",
            [Record("@", "app_start", 1, 1766491200, "{}"), Record("@", "level_start", 2, 1766491200, """{"level":"3"}""")],
            [Record("@", "app_start", 1, 1766491200, "{}"), Record("@", "level_fail", 2, 1766491200, """{"level":"3"}""")]
        },
        {
            "a later batch holding an earlier record again",
            [Record("@", "level_start", 1, 1766491200, """{"level":"1"}""")],
            [Record("@", "level_start", 1, 1766491200, """{"level":"1"}"""), Record("@", "level_finish", 2, 1766491230, """{"level":"1"}""")]
        },
        {
            "the same records laid out differently",
            [Record("@", "app_pause", 5, 1766491301, "{}")],
            [" " + Record("@", "app_pause", 5, 1766491301, "{}")]
        },
        {
            "one record twice in a batch",
            [Record("@", "app_pause", 5, 1766491301, "{}"), Record("@", "app_pause", 5, 1766491301, "{}")],
            []
        },
    };

    [Theory]
    [MemberData(nameof(LookAlikes))]
    public async Task Records_that_only_look_alike_are_all_stored(string because, string[] first, string[] second)
    {
        string uid = NewUid();
        // The quotes are part of the search text, so only a whole JSON string "@" is replaced.
        // Empty arrays are dropped first, since they would otherwise be posted as empty batches.
        var batches = new[] { first, second }.Where(b => b.Length > 0).Select(b => Batch(b.Select(r => r.Replace("\"@\"", $"\"{uid}\"")))).ToList();

        foreach (var body in batches)
        {
            var (stored, duplicates) = await _client.StoreAsync(body);
            Assert.True(duplicates == 0, $"{because}: {duplicates} answered as duplicates");
        }

        // The sum counts repeats as separate events: the row with an earlier record sent again
        // expects 1 + 2 = 3, although two of those three are equal field for field.
        Assert.Equal(first.Length + second.Length, (await _client.EventsAsync($"uid={uid}")).Length);
    }

    [Fact]
    public async Task Twenty_quick_sessions_on_one_installation_keep_every_event()
    {
        // Two sessions start in each second; each plays level 3 once, the two of a second with different
        // outcomes, and sends its four events in one batch as it goes to the background.
        string uid = NewUid();
        int duplicates = 0;
        for (int session = 0; session < 20; session++)
        {
            // Integer division pairs the sessions: 0 and 1 get 1766491200, 2 and 3 get 1766491201,
            // and so on up to 1766491209.
            long second = 1766491200 + session / 2;
            // The outcome is the only difference between the two batches of a second. With the
            // same outcome they would be equal byte for byte, and the second would be answered as
            // a duplicate.
            string outcome = session % 2 == 0 ? "level_finish" : "level_fail";
            string body = Batch(
                Record(uid, "app_start", 1, second, "{}"),
                Record(uid, "level_start", 2, second, """{"level":"3"}"""),
                Record(uid, outcome, 3, second, """{"level":"3"}"""),
                Record(uid, "background_app", 4, second, "{}"));
            duplicates += (await _client.StoreAsync(body)).Duplicates;
        }

        Assert.Equal(0, duplicates);
        // Twenty sessions of four events make 80. The limit is given explicitly so that the
        // listing has room for them all.
        Assert.Equal(80, (await _client.EventsAsync($"uid={uid}&limit=1000")).Length);
    }

    [Fact]
    public async Task Batches_arriving_out_of_sqn_order_are_all_kept_and_listed_in_order()
    {
        string uid = NewUid();
        // The later pair is posted first, so order of arrival and order of sqn disagree, and a
        // listing in order of arrival would fail both checks below.
        await _client.StoreAsync(Batch(
            Record(uid, "level_start", 3, 1766491230, """{"level":"2"}"""),
            Record(uid, "level_fail", 4, 1766491240, """{"level":"2"}""")));
        await _client.StoreAsync(Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""),
            Record(uid, "level_finish", 2, 1766491220, """{"level":"1"}""")));

        Assert.Equal([1, 2, 3, 4], (await _client.EventsAsync($"uid={uid}&order=asc")).Select(Sqn));
        // Without an order parameter the listing runs from newest to oldest.
        Assert.Equal([4, 3, 2, 1], (await _client.EventsAsync($"uid={uid}")).Select(Sqn));
    }

    [Theory]
    [InlineData("""{"level":"5"}""", true, true)]
    [InlineData("""{"level":5}""", true, true)]
    [InlineData("""{ "level" : "5" , "mode" : "timed" }""", true, true)]
    [InlineData("""{"level":"6"}""", true, false)]
    [InlineData("{}", true, false)]
    [InlineData("not json", false, false)]
    [InlineData("""{"level":"5" """, false, false)]
    [InlineData("[5]", false, false)]
    [InlineData("\"5\"", false, false)]
    [InlineData("", false, false)]
    public async Task Data_text_that_is_not_an_object_is_kept_flagged_and_level_is_read_from_objects(
        string data, bool isObject, bool isLevel5)
    {
        // A record is accepted and stored whatever its data text holds; the two flags only say how
        // it must be read back and whether it is found by level.
        string uid = NewUid();
        Assert.Equal((1, 0), await _client.StoreAsync(Batch(Record(uid, "level_start", 1, 1766491200, data))));

        var stored = Assert.Single(await _client.EventsAsync($"uid={uid}"));
        if (isObject)
        {
            // The raw text must match, spaces included, so an object is returned as it was sent
            // and not written out anew.
            Assert.Equal(data, stored.GetProperty("data").GetRawText());
            Assert.False(stored.TryGetProperty("rawData", out _));
        }
        else
        {
            // Text that is not an object, even valid JSON such as [5], leaves data null and moves
            // to rawData as a string. This includes the empty text.
            Assert.Equal(System.Text.Json.JsonValueKind.Null, stored.GetProperty("data").ValueKind);
            Assert.Equal(data, stored.GetProperty("rawData").GetString());
        }

        // The level filter matches both "5" and the number 5; text that is not an object has no
        // level to match.
        Assert.Equal(isLevel5 ? 1 : 0, (await _client.EventsAsync($"uid={uid}&level=5")).Length);
    }

    [Theory]
    [InlineData("whitespace and members in another order", """
        {
          "events" : [
            { "data" : "{\"level\":\"3\"}", "sqn" : 7, "en" : "level_start",
              "edt" : "1766491200", "uid" : "@uid", "ver" : "1.4.0", "app" : "holefall" }
          ]
        }
        """)]
    [InlineData("a byte order mark", "\uFEFF{\"events\":[{\"app\":\"holefall\",\"ver\":\"1.4.0\",\"uid\":\"@uid\",\"en\":\"level_start\",\"sqn\":7,\"edt\":\"1766491200\",\"data\":\"{\\\"level\\\":\\\"3\\\"}\"}]}")]
    [InlineData("escaped characters", "{\"events\":[{\"app\":\"holefall\",\"ver\":\"1.4.0\",\"uid\":\"@uid\",\"en\":\"level\\u005fstart\",\"sqn\":7,\"edt\":\"1766491200\",\"data\":\"{\\\"level\\\":\\\"3\\\"}\"}]}")]
    public async Task Bodies_that_differ_from_the_game_only_in_layout_are_accepted(string because, string template)
    {
        string uid = NewUid();
        // The templates are posted as they stand, without going through Record and Batch, because
        // the layout itself is under test. The byte order mark becomes three UTF-8 bytes ahead of
        // the opening brace.
        Assert.True((1, 0) == await _client.StoreAsync(template.Replace("@uid", uid)), because);

        var stored = Assert.Single(await _client.EventsAsync($"uid={uid}"));
        Assert.Equal("level_start", stored.GetProperty("en").GetString());
        Assert.Equal(7, stored.GetProperty("sqn").GetInt32());
        Assert.Equal("""{"level":"3"}""", stored.GetProperty("data").GetRawText());
    }

    [Fact]
    public async Task An_empty_batch_is_accepted_and_stores_nothing()
    {
        Assert.Equal((0, 0), await _client.StoreAsync("""{"events":[]}"""));
    }

    [Fact]
    public async Task Concurrent_uploads_are_all_stored()
    {
        string uid = NewUid();
        // b * 50 + i gives each upload its own range: 1 to 50, 51 to 100, up to 751 to 800. No two
        // bodies are therefore equal. The query is lazy, and the uploads start together when
        // WhenAll walks through it.
        var uploads = Enumerable.Range(0, 16).Select(b => _client.StoreAsync(Batch(
            Enumerable.Range(1, 50).Select(i => Record(uid, "level_start", b * 50 + i, 1766491200 + b, "{}")))));

        var outcomes = await Task.WhenAll(uploads);

        Assert.All(outcomes, o => Assert.Equal((50, 0), o));
        Assert.Equal(800, (await _client.EventsAsync($"uid={uid}&limit=1000")).Length);
    }

    [Fact]
    public async Task A_batch_the_database_refuses_does_not_take_the_batches_stored_with_it_along()
    {
        // Uploads that queue up together are written together.
        await fixture.RefuseRecordsNamedAsync("refused_here");
        string uid = NewUid();
        // ToList starts these uploads at once. Left lazy, they would begin only at WhenAll, after
        // the batch to be refused had been sent, and would be less likely to share a write with
        // it.
        var good = Enumerable.Range(0, 16).Select(b => _client.StoreAsync(Batch(
            Enumerable.Range(1, 50).Select(i => Record(uid, "level_start", b * 50 + i, 1766491200 + b, "{}"))))).ToList();
        // PostAsync is used here because StoreAsync asserts success and this upload must fail. It
        // has its own uid, so the count of 800 below covers the good batches only.
        var refused = _client.PostAsync(Batch(Record(NewUid(), "refused_here", 1, 1766491200, "{}")));

        var outcomes = await Task.WhenAll(good);
        using var answer = await refused;

        Assert.All(outcomes, o => Assert.Equal((50, 0), o));
        Assert.Equal(800, (await _client.EventsAsync($"uid={uid}&limit=1000")).Length);
        Assert.Equal(HttpStatusCode.InternalServerError, answer.StatusCode);
        // Three spaces and "at" begin a stack trace line in .NET, so the error answer must not
        // carry one to the client.
        Assert.DoesNotContain("   at ", await answer.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Two kinds of level that must not be used for lookup: one with a NUL character, and one a
    /// single character longer than the parser's limit, built from text that hardly compresses.
    /// </summary>
    public static TheoryData<string, string> UnkeyableLevels() => new()
    {
        // The game writes a NUL in a parameter value as an escape inside data's text, so the text itself is
        // plain; only the level decoded from it would hold the NUL.
        { "holding U+0000", "5\0" },
        { "too long to index", Incompressible(BatchParser.MaxLevelLength + 1) },
    };

    [Theory]
    [MemberData(nameof(UnkeyableLevels))]
    public async Task A_level_the_stores_cannot_key_is_no_level_but_the_record_is_stored_as_sent(string because, string level)
    {
        string uid = NewUid();
        // Str writes the NUL as an escape, and Record then escapes this whole text once more as a
        // JSON string. The collector meets the NUL only after decoding twice.
        string data = "{\"level\":" + Str(level) + "}";
        Assert.Equal((1, 0), await _client.StoreAsync(Batch(Record(uid, "level_start", 1, 1766491200, data))));

        var stored = Assert.Single(await _client.EventsAsync($"uid={uid}"));
        // Reading the level out of the returned data shows that the record itself was neither cut
        // nor altered.
        Assert.True(level == stored.GetProperty("data").GetProperty("level").GetString(), because);
        // For the NUL case this asks for level 5 and must find nothing, so the character may not
        // simply be stripped to make a key. The long level holds no NUL and is asked for whole,
        // which rules out storing it as a level.
        Assert.Empty(await _client.EventsAsync($"uid={uid}&level={Uri.EscapeDataString(level.Replace("\0", "", StringComparison.Ordinal))}"));
    }

    private static int Sqn(System.Text.Json.JsonElement e) => e.GetProperty("sqn").GetInt32();
}
