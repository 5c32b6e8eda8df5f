using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

public sealed class IngestTests(CollectorFixture fixture) : IClassFixture<CollectorFixture>
{
    private readonly HttpClient _client = fixture.Client;

    [Fact]
    public async Task A_game_batch_is_stored_and_read_back_field_for_field()
    {
        string uid = NewUid();
        string body = Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"5"}"""),
            Record(uid, "update_token", 2, 1766491203, """{"token":"f3:Ab-9_x"}""", app: "holefall-tv", ver: "1.4.1"),
            Record(uid, "app_pause", 3, 1766491207, "{}"));

        Assert.Equal((3, 0), await _client.StoreAsync(body));

        var events = await _client.EventsAsync($"uid={uid}&order=asc");
        Assert.Equal(3, events.Length);
        string[] expected =
        [
            $$"""holefall|1.4.0|{{uid}}|level_start|1|1766491200|{"level":"5"}""",
            $$"""holefall-tv|1.4.1|{{uid}}|update_token|2|1766491203|{"token":"f3:Ab-9_x"}""",
            $$"""holefall|1.4.0|{{uid}}|app_pause|3|1766491207|{}""",
        ];
        var actual = events.Select(e => string.Join('|',
            e.GetProperty("app").GetString(), e.GetProperty("ver").GetString(), e.GetProperty("uid").GetString(),
            e.GetProperty("en").GetString(), e.GetProperty("sqn").GetInt32(), e.GetProperty("edt").GetString(),
            e.GetProperty("data").GetRawText()));
        Assert.Equal(expected, actual);
    }

    [Fact]
    public async Task A_retried_batch_is_stored_once_and_reported_as_duplicates()
    {
        string uid = NewUid();
        string[] records =
        [
            Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""),
            Record(uid, "level_finish", 2, 1766491260, """{"level":"1"}"""),
            Record(uid, "level_start", 3, 1766491262, """{"level":"2"}"""),
        ];

        Assert.Equal((3, 0), await _client.StoreAsync(Batch(records)));
        Assert.Equal((0, 3), await _client.StoreAsync(Batch(records)));

        // A later upload that resends the old records along with a new one keeps only the new one.
        string next = Record(uid, "level_fail", 4, 1766491300, """{"level":"2"}""");
        Assert.Equal((1, 3), await _client.StoreAsync(Batch([.. records, next])));

        // The same record twice in one body is one row too.
        string twice = Record(uid, "app_pause", 5, 1766491301, "{}");
        Assert.Equal((1, 1), await _client.StoreAsync(Batch(twice, twice)));

        Assert.Equal([1, 2, 3, 4, 5], (await _client.EventsAsync($"uid={uid}&order=asc")).Select(Sqn));
    }

    [Theory]
    [InlineData("the same record again", "level_start", 1, 1766491200, """{"level":"1"}""", false)]
    [InlineData("the next run restarts sqn at 1", "level_start", 1, 1766492000, """{"level":"1"}""", true)]
    [InlineData("another event with the same sqn and time", "level_fail", 1, 1766491200, """{"level":"1"}""", true)]
    [InlineData("another level with the same sqn and time", "level_start", 1, 1766491200, """{"level":"2"}""", true)]
    [InlineData("the next sqn in the same second", "level_start", 2, 1766491200, """{"level":"1"}""", true)]
    public async Task Only_a_record_identical_in_uid_edt_sqn_en_and_data_is_a_duplicate(
        string because, string en, int sqn, long edt, string data, bool isNew)
    {
        string uid = NewUid();
        await _client.StoreAsync(Batch(Record(uid, "level_start", 1, 1766491200, """{"level":"1"}""")));

        var (stored, duplicates) = await _client.StoreAsync(Batch(Record(uid, en, sqn, edt, data)));

        Assert.True(isNew ? stored == 1 : duplicates == 1, because);
        Assert.Equal(isNew ? 2 : 1, (await _client.EventsAsync($"uid={uid}")).Length);
    }

    [Fact]
    public async Task Batches_arriving_out_of_sqn_order_are_all_kept_and_listed_in_order()
    {
        string uid = NewUid();
        await _client.StoreAsync(Batch(
            Record(uid, "level_start", 3, 1766491230, """{"level":"2"}"""),
            Record(uid, "level_fail", 4, 1766491240, """{"level":"2"}""")));
        await _client.StoreAsync(Batch(
            Record(uid, "level_start", 1, 1766491200, """{"level":"1"}"""),
            Record(uid, "level_finish", 2, 1766491220, """{"level":"1"}""")));

        Assert.Equal([1, 2, 3, 4], (await _client.EventsAsync($"uid={uid}&order=asc")).Select(Sqn));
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
        string uid = NewUid();
        Assert.Equal((1, 0), await _client.StoreAsync(Batch(Record(uid, "level_start", 1, 1766491200, data))));

        var stored = Assert.Single(await _client.EventsAsync($"uid={uid}"));
        if (isObject)
        {
            Assert.Equal(data, stored.GetProperty("data").GetRawText());
            Assert.False(stored.TryGetProperty("rawData", out _));
        }
        else
        {
            Assert.Equal(System.Text.Json.JsonValueKind.Null, stored.GetProperty("data").ValueKind);
            Assert.Equal(data, stored.GetProperty("rawData").GetString());
        }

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
        var uploads = Enumerable.Range(0, 16).Select(b => _client.StoreAsync(Batch(
            Enumerable.Range(1, 50).Select(i => Record(uid, "level_start", b * 50 + i, 1766491200 + b, "{}")))));

        var outcomes = await Task.WhenAll(uploads);

        Assert.All(outcomes, o => Assert.Equal((50, 0), o));
        Assert.Equal(800, (await _client.EventsAsync($"uid={uid}&limit=1000")).Length);
    }

    private static int Sqn(System.Text.Json.JsonElement e) => e.GetProperty("sqn").GetInt32();
}
