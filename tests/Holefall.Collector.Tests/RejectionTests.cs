/*
 * Sends uploads that must be refused, and a few just inside the limits, and checks the status, the
 * reason and that nothing of a refused batch can be listed afterwards. Most bad bodies are built
 * in steps: With spoils one member of a record, BatchWith puts that record after a good one, and
 * the test swaps in a fresh uid before posting. Further tests cover name length, content type and
 * body size. As in QueryTests, two sealed classes run it all with an SQLite and a PostgreSQL
 * fixture. ParserTests feeds the same tables straight to the parser.
 */
using System.Net;
using System.Text;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

public sealed class SqliteRejectionTests(SqliteCollector fixture) : RejectionTests(fixture), IClassFixture<SqliteCollector>;

public sealed class PostgresRejectionTests(PostgresCollector fixture) : RejectionTests(fixture), IClassFixture<PostgresCollector>;

/// <summary>
/// Abstract, so the tests run only through the two classes above. The tables are static and public
/// because ParserTests names them in its MemberData.
/// </summary>
public abstract class RejectionTests(CollectorFixture fixture)
{
    // Every bad body below also carries a good record for this installation: none of them may be stored.
    // Each run swaps in a fresh uid, so one case's failure cannot show up in another.
    private const string Uid = "6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a18";
    /// <summary>
    /// The uid is spelled out here and must stay equal to Uid. The tests replace Uid in the body
    /// and then list by the new value; if the two differed, the listing would be empty whether or
    /// not the good record had been stored.
    /// </summary>
    private const string Good =
        """{"app":"holefall","ver":"1.4.0","uid":"6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a18","en":"level_start","sqn":1,"edt":"1766491200","data":"{\"level\":\"1\"}"}""";

    private readonly HttpClient _client = fixture.Client;

    /// <summary>A good record with one member's JSON replaced (or dropped, when the value is null).</summary>
    private static string With(string member, string? json)
    {
        // The order is fixed, and one case relies on it: "ver under another name" looks for the
        // app member followed by a comma. The sqn and edt values differ from those of the good
        // record.
        var members = new List<(string Name, string Json)>
        {
            ("app", "\"holefall\""), ("ver", "\"1.4.0\""), ("uid", $"\"{Uid}\""), ("en", "\"level_start\""),
            ("sqn", "2"), ("edt", "\"1766491210\""), ("data", "\"{}\""),
        };
        int at = members.FindIndex(m => m.Name == member);
        if (at < 0)
        {
            // A name that is not in the list becomes an extra member at the end, which is how the
            // unknown-member cases are made. Null is meant only for names in the list, where it
            // drops the member.
            members.Add((member, json!));
        }
        else if (json is null)
        {
            members.RemoveAt(at);
        }
        else
        {
            // The value goes in unchecked, so it can carry more than a value: passing
            // "level_start","en":"level_fail" for en gives a record with en twice.
            members[at] = (member, json);
        }

        return "{" + string.Join(",", members.Select(m => $"\"{m.Name}\":{m.Json}")) + "}";
    }

    /// <summary>
    /// The bad record comes second, which is why the expected reasons speak of events[1]. The good
    /// one before it shows whether a refused batch is stored in part.
    /// </summary>
    private static string BatchWith(string bad) => $$"""{"events":[{{Good}},{{bad}}]}""";

    /// <summary>
    /// Bodies are handed over as bytes, since the Latin-1 case at the end cannot be written as
    /// UTF-8 text. ParserTests uses this table too, so each body here must also be one that the
    /// quick reader declines.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBodies()
    {
        // Expected reasons are exact. The one for a long en spells out 255, so a change of
        // BatchParser.MaxNameLength fails that case until its text is changed as well. Unknown
        // member names show their first 40 characters: 41 are cut and get three dots, 40 stand
        // whole.
        var cases = new List<(string Because, string Body, string Error)>
        {
            // Not JSON at all.
            ("empty body", "", "body is not valid JSON"),
            ("plain text", "level_start", "body is not valid JSON"),
            ("cut short", $$"""{"events":[{{Good}}""", "body is not valid JSON"),
            ("trailing comma", $$"""{"events":[{{Good}},]}""", "body is not valid JSON"),
            ("two documents", $$"""{"events":[{{Good}}]}{"events":[]}""", "body is not valid JSON"),
            ("comment", $$"""{"events":[{{Good}}] /* retry */}""", "body is not valid JSON"),
            ("lone surrogate escape", BatchWith(With("en", "\"\\ud800\"")), "body holds a string that is not valid Unicode text"),

            // The body's shape.
            ("array instead of object", $"[{Good}]", "body must be a JSON object with an \"events\" array"),
            ("no events member", "{}", "body has no \"events\" member"),
            ("events is an object", $$"""{"events":{{Good}}}""", "\"events\" must be an array"),
            ("events is null", """{"events":null}""", "\"events\" must be an array"),
            ("extra member beside events", $$"""{"events":[{{Good}}],"count":1}""", "unexpected member \"count\" in the body"),
            ("events twice", $$"""{"events":[{{Good}}],"events":[]}""", "\"events\" appears twice"),
            ("a record is a string", $$"""{"events":[{{Good}},"level_start"]}""", "events[1] must be an object"),
            ("a record is null", $$"""{"events":[{{Good}},null]}""", "events[1] must be an object"),

            // A record's members.
            ("app missing", BatchWith(With("app", null)), "events[1] has no \"app\""),
            ("data missing", BatchWith(With("data", null)), "events[1] has no \"data\""),
            ("sqn missing", BatchWith(With("sqn", null)), "events[1] has no \"sqn\""),
            ("unknown member", BatchWith(With("ts", "\"1766491210\"")), "events[1] has an unexpected member \"ts\""),
            ("member twice", BatchWith(With("en", "\"level_start\",\"en\":\"level_fail\"")), "events[1] has \"en\" twice"),
            ("app is a number", BatchWith(With("app", "7")), "events[1].app must be a string"),
            ("ver is null", BatchWith(With("ver", "null")), "events[1].ver must be a string"),
            ("en is empty", BatchWith(With("en", "\"\"")), "events[1].en must not be empty"),
            ("uid is not a GUID", BatchWith(With("uid", "\"player-one\"")), "events[1].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("uid lacks its dashes", BatchWith(With("uid", "\"6f1c2a4e93b74d0a8e215b7d9c3f0a18\"")), "events[1].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("sqn is a string", BatchWith(With("sqn", "\"2\"")), "events[1].sqn must be a positive 32-bit integer"),
            ("sqn has a fraction", BatchWith(With("sqn", "2.5")), "events[1].sqn must be a positive 32-bit integer"),
            ("sqn has an exponent", BatchWith(With("sqn", "2e0")), "events[1].sqn must be a positive 32-bit integer"),
            ("sqn is zero", BatchWith(With("sqn", "0")), "events[1].sqn must be a positive 32-bit integer"),
            ("sqn is negative", BatchWith(With("sqn", "-2")), "events[1].sqn must be a positive 32-bit integer"),
            ("sqn is past 32 bits", BatchWith(With("sqn", "2147483648")), "events[1].sqn must be a positive 32-bit integer"),
            ("edt is a number", BatchWith(With("edt", "1766491210")), "events[1].edt must be a string"),
            ("edt is empty", BatchWith(With("edt", "\"\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("edt has letters", BatchWith(With("edt", "\"17664912l0\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("edt has a fraction", BatchWith(With("edt", "\"1766491210.5\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("edt is negative", BatchWith(With("edt", "\"-1766491210\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("edt has a space", BatchWith(With("edt", "\" 1766491210\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("edt overflows", BatchWith(With("edt", "\"99999999999999999999\"")), "events[1].edt must be Unix seconds in decimal digits"),
            ("data is an object", BatchWith(With("data", """{"level":"1"}""")), "events[1].data must be a string"),
            ("data is null", BatchWith(With("data", "null")), "events[1].data must be a string"),

            // Cases where a check that looks at only part of the value would let it through.
            ("uid of 36 characters, not a GUID", BatchWith(With("uid", "\"6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a1g\"")), "events[1].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("uid of 36 characters, dashes misplaced", BatchWith(With("uid", "\"6f1c2a4e9-3b7-4d0a-8e21-5b7d9c3f0a18\"")), "events[1].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("uid in braces", BatchWith(With("uid", "\"{6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a18}\"")), "events[1].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e"),
            ("en one past the limit", BatchWith(With("en", $"\"{new string('e', BatchParser.MaxNameLength + 1)}\"")), "events[1].en is longer than 255 characters"),
            ("ver under another name", BatchWith(With("ver", null).Replace("\"app\":\"holefall\",", "\"app\":\"holefall\",\"version\":\"1.4.0\",", StringComparison.Ordinal)), "events[1] has an unexpected member \"version\""),
            ("a long unknown member", BatchWith(With(new string('m', 41), "1")), $"events[1] has an unexpected member \"{new string('m', 40)}...\""),
            ("an unknown member of 40 characters", BatchWith(With(new string('m', 40), "1")), $"events[1] has an unexpected member \"{new string('m', 40)}\""),
            ("events under another name", $$"""{"evnts":[{{Good}}]}""", "unexpected member \"evnts\" in the body"),
            ("a record is a number", $$"""{"events":[{{Good}},7]}""", "events[1] must be an object"),
        };

        var data = new TheoryData<string, byte[], string>();
        foreach (var (name, body, error) in cases)
        {
            // The lone surrogate survives this encoding because it is still an escape, six ASCII
            // characters; it turns into bad text only when the JSON string is read.
            data.Add(name, Encoding.UTF8.GetBytes(body), error);
        }

        // Bytes that are not UTF-8 inside a string.
        byte[] latin1 = Encoding.Latin1.GetBytes(BatchWith(With("en", "\"niveau_réussi\"")));
        // In Latin-1 the é is the single byte E9, which in UTF-8 opens a sequence of three bytes;
        // the u after it cannot continue one, so the body is not UTF-8.
        data.Add("Latin-1 text", latin1, "body is not valid UTF-8");
        return data;
    }

    /// <summary>
    /// The case's name is put in the failure message by hand, because a plain comparison of status
    /// codes would not say which body it was.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Malformed_batches_get_400_with_their_reason_and_store_nothing(string because, byte[] template, string error)
    {
        string uid = NewUid();
        // Bodies that hold no uid, such as the empty one, pass through unchanged.
        byte[] body = ReplaceAscii(template, Uid, uid);

        using var response = await _client.PostBytesAsync(body);

        Assert.True(response.StatusCode == HttpStatusCode.BadRequest, $"{because}: {(int)response.StatusCode}");
        Assert.Equal(error, (await response.JsonAsync()).GetProperty("error").GetString());
        // The good record carried this uid too, so an empty listing shows that the whole batch was
        // dropped and not just its bad record.
        Assert.Empty(await _client.EventsAsync($"uid={uid}"));
    }

    /// <summary>
    /// Each value holds a JSON escape that becomes a real NUL when the member is read. In the last
    /// one it follows a complete object, so looking at the object alone would miss it. The "level
    /// holding U+0000" body in ParserTests is escaped once more: there the data text holds only the
    /// six characters of the escape, and it is accepted.
    /// </summary>
    public static TheoryData<string, string> TextsHoldingNul() => new()
    {
        { "app", "\"hole\\u0000fall\"" },
        { "ver", "\"1.4.0\\u0000\"" },
        { "en", "\"level_start\\u0000\"" },
        { "data", "\"\\u0000\"" },
        { "data", "\"{\\\"level\\\":\\\"1\\\"}\\u0000\"" },
    };

    /// <summary>
    /// Gives ParserTests the same body that the test below posts, while With and BatchWith stay
    /// private.
    /// </summary>
    internal static string BodyWith(string member, string json) => BatchWith(With(member, json));

    /// <summary>
    /// The reason must name the member, and the refusal must not disturb batches that are under way
    /// at the same moment.
    /// </summary>
    [Theory]
    [MemberData(nameof(TextsHoldingNul))]
    public async Task A_record_whose_text_holds_U0000_gets_400_on_both_stores_and_uploads_beside_it_are_stored(string member, string json)
    {
        // PostgreSQL text cannot hold it; refused alike on both stores rather than stored on one and failing on the other.
        string uid = NewUid();
        string goodUid = NewUid();
        // ToList starts the eight uploads at once; without it the Select would not run until
        // Task.WhenAll, after the bad batch had been answered. The sqn values run from 1 to 400
        // without a repeat.
        var beside = Enumerable.Range(0, 8).Select(b => _client.StoreAsync(Batch(
            Enumerable.Range(1, 50).Select(i => Record(goodUid, "level_start", b * 50 + i, 1766491200 + b, "{}"))))).ToList();

        using var response = await _client.PostAsync(BodyWith(member, json).Replace(Uid, uid, StringComparison.Ordinal));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal($"events[1].{member} holds U+0000 (a NUL character), which is not stored", (await response.JsonAsync()).GetProperty("error").GetString());
        Assert.Empty(await _client.EventsAsync($"uid={uid}"));
        Assert.All(await Task.WhenAll(beside), o => Assert.Equal((50, 0), o));
        // Eight batches of 50 make 400, and the limit is given because the listing stops at 100 by
        // default.
        Assert.Equal(400, (await _client.EventsAsync($"uid={goodUid}&limit=1000")).Length);
    }

    /// <summary>
    /// The last accepted length, the first refused one, and one of the size that the comment inside
    /// speaks of.
    /// </summary>
    [Theory]
    [InlineData(BatchParser.MaxNameLength, HttpStatusCode.OK)]
    [InlineData(BatchParser.MaxNameLength + 1, HttpStatusCode.BadRequest)]
    [InlineData(3000, HttpStatusCode.BadRequest)]
    public async Task Event_names_are_limited_alike_on_both_stores(int length, HttpStatusCode expected)
    {
        // PostgreSQL cannot index a name of a few kilobytes: without the limit it refused such a batch for ever.
        string uid = NewUid();

        // PostgreSQL can compress long text, so a run of one letter would be a weaker test of its
        // index than a name that does not shrink.
        using var response = await _client.PostAsync(Batch(Record(uid, Incompressible(length), 1, 1766491200, "{}")));

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await _client.EventsAsync($"uid={uid}")).Length);
    }

    /// <summary>
    /// Works on bytes because one of the bodies is not valid UTF-8, and decoding it to a string and
    /// back would change the very bytes under test. Each occurrence is replaced, as in the "uid in
    /// braces" case, which holds the uid twice. The text to look for must not be empty: it would
    /// match everywhere, and the loop would not move on.
    /// </summary>
    private static byte[] ReplaceAscii(byte[] bytes, string from, string to)
    {
        byte[] f = Encoding.ASCII.GetBytes(from);
        byte[] t = Encoding.ASCII.GetBytes(to);
        var result = new List<byte>(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes.AsSpan(i).StartsWith(f))
            {
                result.AddRange(t);
                // One less than the length, since the loop adds the last step itself: after a uid
                // of 36 characters i moves by 35 and then by 1.
                i += f.Length - 1;
            }
            else
            {
                result.Add(bytes[i]);
            }
        }

        return [.. result];
    }

    /// <summary>
    /// The type must match whole: text/json and application/jsonp are refused. Letter case, a space
    /// after the semicolon and quotes round the charset make no difference, and the charset may be
    /// left out or written utf8.
    /// </summary>
    [Theory]
    [InlineData(null, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/plain", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("text/json", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json;charset=ISO-8859-1", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json; charset=utf-16", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/jsonp", HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json;charset=UTF-8", HttpStatusCode.OK)]
    [InlineData("application/json", HttpStatusCode.OK)]
    [InlineData("application/json; charset=utf-8", HttpStatusCode.OK)]
    [InlineData("Application/JSON; Charset=\"utf-8\"", HttpStatusCode.OK)]
    [InlineData("application/json;charset=utf8", HttpStatusCode.OK)]
    public async Task Content_type_must_be_json_in_utf8(string? contentType, HttpStatusCode expected)
    {
        string uid = NewUid();
        // The body is a good one in each case, so only the content type can decide the outcome.
        string body = Batch(Record(uid, "level_start", 1, 1766491200, "{}"));

        using var response = await _client.PostAsync(body, contentType);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await _client.EventsAsync($"uid={uid}")).Length);
    }

    /// <summary>
    /// The limit is 1048576 bytes, and a body of exactly that size is still taken. Each size is
    /// sent both ways because a chunked request states no length in advance, so its size shows only
    /// as the body is read.
    /// </summary>
    [Theory]
    [InlineData(1 << 20, false, HttpStatusCode.OK)]
    [InlineData((1 << 20) + 1, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(1 << 20, true, HttpStatusCode.OK)]
    [InlineData((1 << 20) + 1, true, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 << 20, false, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData(8 << 20, true, HttpStatusCode.RequestEntityTooLarge)]
    public async Task Bodies_are_limited_to_one_mebibyte(int size, bool chunked, HttpStatusCode expected)
    {
        // A valid batch padded with whitespace to the exact size, so only the size can fail it.
        string uid = NewUid();
        string batch = Batch(Record(uid, "level_start", 1, 1766491200, "{}"));
        // The spaces go in after the first character, inside the JSON. Their number is counted in
        // characters, so the body has the exact size in bytes only while the batch is plain ASCII,
        // and the batch must not be longer than size.
        byte[] body = Encoding.UTF8.GetBytes(batch.Insert(1, new string(' ', size - batch.Length)));

        using var response = await _client.PostBytesAsync(body, chunked: chunked);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await _client.EventsAsync($"uid={uid}")).Length);
    }
}
