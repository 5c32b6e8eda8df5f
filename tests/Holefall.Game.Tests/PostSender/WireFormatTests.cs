/*
 * Drives a started PostEventSender against a local FakeEndpoint and checks the HTTP request it
 * posts, down to the bytes. A test starts the sender through SenderKit, queues events, forces a
 * send and pumps the runtime until the endpoint has accepted a request and the sender reports
 * Sended again. The data field is JSON held inside a JSON string, so the tests decode it twice:
 * the body first, then the pair. xUnit builds a new instance for each case, so no runtime or
 * endpoint is shared between cases.
 */
using System.Text;
using System.Text.Json;
using global::PostSender;
using Holefall.Engine;

namespace Holefall.Game.Tests.PostSender;

public sealed class WireFormatTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly FakeEndpoint _endpoint = new();

    public void Dispose()
    {
        _rt.Dispose();
        _endpoint.Dispose();
    }

    /// <summary>
    /// Meant for one call per test: it waits for a count of exactly 1 and returns the first
    /// accepted request, so a second call would not return the second post.
    /// </summary>
    private RawRequest PostOne(PostEventSender sender)
    {
        sender.SendNow();
        // The endpoint can accept the request before the sender has handled the response. Waiting
        // for Sended as well lets callers check the log and TempJson afterwards.
        _rt.PumpUntil(() => _endpoint.AcceptedSnapshot().Count == 1 && sender.Sended);
        return _endpoint.AcceptedSnapshot()[0];
    }

    [Fact]
    public void Body_header_and_bytes_are_exactly_the_documented_format()
    {
        var sender = _rt.StartSender(_endpoint.Url);
        sender.AddEvent("level_start", SenderKit.Map(("level", "5")));
        sender.AddEvent("start_app", SenderKit.Map());

        var request = PostOne(sender);

        Assert.Equal("POST /events HTTP/1.1", request.RequestLine);
        Assert.Equal("application/json;charset=UTF-8", request.Headers["content-type"]);
        string edt = new DateTimeOffset(ServiceKit.Noon).ToUnixTimeSeconds().ToString();
        // The sqn values follow the order of the AddEvent calls, starting at 1, and edt is a
        // quoted string of Unix seconds, not a number. The empty map still yields a data field,
        // holding {}.
        string expected =
            "{\"events\":["
            + $"{{\"app\":\"com.holefall.game\",\"ver\":\"1.0.0\",\"uid\":\"{SenderKit.Uid}\",\"en\":\"level_start\",\"sqn\":1,\"edt\":\"{edt}\",\"data\":\"{{\\\"level\\\":\\\"5\\\"}}\"}},"
            + $"{{\"app\":\"com.holefall.game\",\"ver\":\"1.0.0\",\"uid\":\"{SenderKit.Uid}\",\"en\":\"start_app\",\"sqn\":2,\"edt\":\"{edt}\",\"data\":\"{{}}\"}}"
            + "]}";
        Assert.Equal(expected, Encoding.UTF8.GetString(request.Body));
        Assert.Equal(Encoding.UTF8.GetBytes(expected), request.Body); // no byte-order mark
        // On the wire the data string is the 17 characters {\"level\":\"5\"}, escaped once, between its quotes.
        string wire = Encoding.UTF8.GetString(request.Body);
        // IndexOf finds the first record, level_start. The 18 characters compared are the 17 of
        // the data plus its closing quote, which proves that the string ends there.
        int data = wire.IndexOf("\"data\":\"", StringComparison.Ordinal) + "\"data\":\"".Length;
        Assert.Equal("{\\\"level\\\":\\\"5\\\"}\"", wire.Substring(data, 18));
        Assert.Equal(expected, sender.TempJson);
        Assert.True(_rt.Log.Contains("Send Complete: 200"));
    }

    /// <summary>
    /// Each row gives the parameters and the decoded data. The number 12 comes out as the string
    /// "12", an empty key gives {}, and of first=1, last=2 only the last pair remains.
    /// </summary>
    public static TheoryData<Dictionary<string, object>, string> DataCases => new()
    {
        { SenderKit.Map(("level", "12")), "{\"level\":\"12\"}" },
        { SenderKit.Map(("level", 12)), "{\"level\":\"12\"}" },
        { SenderKit.Map(), "{}" },
        { SenderKit.Map(("", "ignored")), "{}" },
        { SenderKit.Map(("first", "1"), ("last", "2")), "{\"last\":\"2\"}" },
        { SenderKit.Map(("token", "fcm:AAAA-bbbb_cc")), "{\"token\":\"fcm:AAAA-bbbb_cc\"}" },
        { SenderKit.Map(("item", "gém €")), "{\"item\":\"gém €\"}" },
    };

    [Theory]
    [MemberData(nameof(DataCases))]
    public void Data_is_the_last_pair_as_a_one_pair_object(Dictionary<string, object> parameters, string decodedData)
    {
        var sender = _rt.StartSender(_endpoint.Url);
        sender.AddEvent("e", parameters);

        var record = SenderKit.Records(PostOne(sender).Body).Single();

        Assert.Equal(decodedData, record.Data);
    }

    /// <summary>
    /// Each value must survive two layers of escaping, the pair's and the body's. The last row
    /// holds a literal backslash-u0022, which must stay six characters and not turn into a quote.
    /// </summary>
    [Theory]
    [InlineData("say \"hi\"")]
    [InlineData("C:\\games\\hole")]
    [InlineData("\\\\\\\"")]
    [InlineData("line\nbreak\ttab\u0001")]
    [InlineData("\"")]
    [InlineData("😀 and \\u0022")]
    public void Data_with_quotes_backslashes_or_control_characters_still_decodes_to_the_pair(string value)
    {
        var sender = _rt.StartSender(_endpoint.Url);
        // The key needs escaping too: it ends in a backslash, which would swallow its closing
        // quote if written raw.
        sender.AddEvent("e", SenderKit.Map(("k\"ey\\", value)));

        var body = PostOne(sender).Body;

        var data = SenderKit.Records(body).Single().Data;
        using var pair = JsonDocument.Parse(data);
        var member = Assert.Single(pair.RootElement.EnumerateObject());
        Assert.Equal("k\"ey\\", member.Name);
        Assert.Equal(value, member.Value.GetString());
    }

    [Fact]
    public void A_retried_batch_goes_out_with_the_same_bytes()
    {
        var failing = new FakeEndpoint(Misbehaviour.ServerError);
        try
        {
            var sender = _rt.StartSender(failing.Url);
            sender.AddEvent("e", SenderKit.Map(("k", "a \"quoted\" C:\\path")));
            sender.SendNow();
            // Waits until the failed attempt is over and its batch is still held in package, ready
            // to be sent again.
            _rt.PumpUntil(() => sender.Sended && sender.package.Count == 1);
            // Taken before the next cycle, so the comparison below is with the first attempt and
            // not with what the second one leaves in TempJson.
            string firstTry = sender.TempJson;

            _rt.Cycle();
            _rt.PumpUntil(() => failing.AcceptedSnapshot().Count == 1 && sender.Sended);

            // Escaping the kept data again on the retry would add backslashes and break this
            // equality.
            Assert.Equal(firstTry, Encoding.UTF8.GetString(failing.AcceptedSnapshot()[0].Body));
            using var pair = JsonDocument.Parse(SenderKit.Records(failing.AcceptedSnapshot()[0].Body)[0].Data);
            Assert.Equal("a \"quoted\" C:\\path", pair.RootElement.GetProperty("k").GetString());
        }
        finally
        {
            failing.Dispose();
        }
    }
}
