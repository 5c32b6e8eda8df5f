/*
 * Checks the batch parser directly, without a server, by setting two readings of the same bytes
 * against each other: BatchParser.FastReader.TryRead and BatchParser.TryParseDocument. TryParse,
 * which must give the document reading's answer, is checked on good and bad bodies alike. The
 * quick reader may decline a body, and then the document reading decides and supplies the reason.
 * The tables of refused bodies come from RejectionTests, which sends the same ones over HTTP, so a
 * case added there is checked here too.
 */
using System.Text;

namespace Holefall.Collector.Tests;

/// <summary>The one-pass reader must read every body exactly as the document reading does, or leave it to it.</summary>
public sealed class ParserTests
{
    private const string Uid = "6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a18";

    /// <summary>
    /// data goes in as raw JSON, its own quotes included, while en is put between quotes here. So
    /// Record("\"{}\"") yields "data":"{}", and a level inside data has to be escaped once for C#
    /// and once more for the JSON string.
    /// </summary>
    private static string Record(string data, string en = "level_start", int sqn = 3) =>
        $$"""{"app":"holefall","ver":"1.4.0","uid":"{{Uid}}","en":"{{en}}","sqn":{{sqn}},"edt":"1766491200","data":{{data}}}""";

    /// <summary>
    /// The first value names the case, and the name "level twice" is also compared in the test
    /// below, so renaming it changes what is expected. Data that is empty, cut short or no object
    /// at all still belongs here: such a record is accepted, not refused.
    /// </summary>
    public static TheoryData<string, string> GoodBodies() => new()
    {
        { "level as text", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"4\\\"}\"")}}]}""" },
        { "level as a number", $$"""{"events":[{{Record("\"{\\\"level\\\":12}\"")}}]}""" },
        { "level as a fraction", $$"""{"events":[{{Record("\"{\\\"level\\\":1.50}\"")}}]}""" },
        { "level empty", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"\\\"}\"")}}]}""" },
        { "level null", $$"""{"events":[{{Record("\"{\\\"level\\\":null}\"")}}]}""" },
        { "level nested only", $$"""{"events":[{{Record("\"{\\\"a\\\":{\\\"level\\\":\\\"9\\\"},\\\"b\\\":[1,{\\\"level\\\":2}]}\"")}}]}""" },
        { "level with an escape", $$"""{"events":[{{Record("\"{\\\"le\\\\u0076el\\\":\\\"n\\\\u00e9\\\"}\"")}}]}""" },
        { "level a lone surrogate", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"\\\\ud800\\\"}\"")}}]}""" },
        { "level holding U+0000", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"5\\\\u0000\\\"}\"")}}]}""" },
        { "level twice", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"1\\\",\\\"level\\\":\\\"2\\\"}\"")}}]}""" },
        { "data empty object, unescaped", $$"""{"events":[{{Record("\"{}\"")}}]}""" },
        { "data empty text", $$"""{"events":[{{Record("\"\"")}}]}""" },
        { "data an array", $$"""{"events":[{{Record("\"[1,2]\"")}}]}""" },
        { "data a number", $$"""{"events":[{{Record("\"7\"")}}]}""" },
        { "data not JSON", $$"""{"events":[{{Record("\"level 3\"")}}]}""" },
        { "data cut short", $$"""{"events":[{{Record("\"{\\\"level\\\":\\\"3\\\"\"")}}]}""" },
        { "data two objects", $$"""{"events":[{{Record("\"{} {}\"")}}]}""" },
        { "data with a comment", $$"""{"events":[{{Record("\"{/* x */}\"")}}]}""" },
        { "data with white space around", $$"""{"events":[{{Record("\" {\\\"level\\\":\\\"5\\\"} \"")}}]}""" },
        { "data too deep", $$"""{"events":[{{Record("\"" + string.Concat(Enumerable.Repeat("{\\\"a\\\":", 17)) + "1" + new string('}', 17) + "\"")}}]}""" },
        { "no records", """{"events":[]}""" },
        {
            "members in another order, white space, escapes",
            $$"""
              {
                "events" : [ { "data":"{}", "edt":"1766491201", "sqn":9, "en":"app_p\u0061use", "uid":"{{Uid}}", "ver":"1.4.0", "app":"hole\tfall" } ,
                             {{Record("\"{\\\"level\\\":\\\"1\\\"}\"", "level_finish", 10)}} ]
              }
              """
        },
        { "escaped member names", $$"""{"\u0065vents":[{"\u0061pp":"holefall","ver":"1.4.0","uid":"{{Uid}}","en":"x","sqn":1,"edt":"1","data":"{}"}]}""" },
    };

    /// <summary>
    /// The document reading is the yardstick: its events are what TryParse must return for the same
    /// bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoodBodies))]
    public void Good_bodies_read_the_same_as_the_document_reading(string because, string body)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        // The error goes into the failure message, so a case that is not good after all shows why
        // it was refused.
        Assert.True(BatchParser.TryParseDocument(bytes, out var expected, out string? error), $"{because}: {error}");
        Assert.True(BatchParser.TryParse(bytes, out var events, out _), because);
        Assert.Equal(expected, events);
        // Which of two levels counts is left to the document; every other good body takes the quick way.
        Assert.Equal(because != "level twice", BatchParser.FastReader.TryRead(bytes, out _));
    }

    /// <summary>
    /// Only the quick reader's refusal is checked here; the status and the reason for these texts
    /// are checked over HTTP in RejectionTests.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectionTests.TextsHoldingNul), MemberType = typeof(RejectionTests))]
    public void Texts_holding_U0000_are_left_to_the_document_reading(string member, string json)
    {
        Assert.False(BatchParser.FastReader.TryRead(Encoding.UTF8.GetBytes(RejectionTests.BodyWith(member, json)), out _), member);
    }

    /// <summary>
    /// TryRead gives no reason, and its false does not mean that the body is bad: "level twice"
    /// gets false as well and is a good body. The reason must therefore come out of TryParse.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectionTests.BadBodies), MemberType = typeof(RejectionTests))]
    public void Bad_bodies_are_left_to_the_document_reading_which_gives_their_reason(string because, byte[] body, string error)
    {
        Assert.False(BatchParser.FastReader.TryRead(body, out _), because);
        Assert.False(BatchParser.TryParse(body, out _, out string? reason), because);
        Assert.Equal(error, reason);
    }

    // Each reading alone, at the limits: when one reader answers for both, a wrong limit in the other stays hidden.
    [Theory]
    [InlineData(BatchParser.MaxNameLength, true)]
    [InlineData(BatchParser.MaxNameLength + 1, false)]
    public void Event_names_up_to_the_limit_are_taken_by_each_reading(int length, bool taken)
    {
        byte[] body = Encoding.UTF8.GetBytes($$"""{"events":[{{Record("\"{}\"", en: new string('n', length))}}]}""");
        // Both readings are called directly, because TryParse would not show which of them
        // answered.
        Assert.Equal(taken, BatchParser.FastReader.TryRead(body, out var fast));
        Assert.Equal(taken, BatchParser.TryParseDocument(body, out var full, out string? error));
        if (taken)
        {
            // The name is plain ASCII, so its length in characters is also its length in bytes,
            // and the limit cannot be met in one and missed in the other.
            Assert.Equal(length, Assert.Single(fast!).En.Length);
            Assert.Equal(fast, full);
        }
        else
        {
            Assert.Equal($"events[0].en is longer than {BatchParser.MaxNameLength} characters", error);
        }
    }

    /// <summary>
    /// Unlike a long event name, a long level does not refuse the record: both readings take it and
    /// leave Level null.
    /// </summary>
    [Theory]
    [InlineData(BatchParser.MaxLevelLength, true)]
    [InlineData(BatchParser.MaxLevelLength + 1, false)]
    public void Levels_up_to_the_limit_are_kept_by_each_reading_and_longer_ones_are_none(int length, bool kept)
    {
        string level = new('7', length);
        // The doubled braces and backslashes come out as "{\"level\":\"777...\"}", a JSON string
        // whose text is an object with one level.
        byte[] body = Encoding.UTF8.GetBytes($$"""{"events":[{{Record($"\"{{\\\"level\\\":\\\"{level}\\\"}}\"")}}]}""");
        Assert.True(BatchParser.FastReader.TryRead(body, out var fast));
        Assert.True(BatchParser.TryParseDocument(body, out var full, out _));
        foreach (var record in new[] { Assert.Single(fast!), Assert.Single(full!) })
        {
            // Data still counts as an object when its level is dropped, so a null Level alone does
            // not say that data was something else.
            Assert.True(record.DataIsObject);
            Assert.Equal(kept ? level : null, record.Level);
        }
    }

    [Theory]
    [InlineData("6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a1g")] // 36 characters, one not hexadecimal
    [InlineData("6f1c2a4e9-3b7-4d0a-8e21-5b7d9c3f0a18")] // 36 characters, a dash out of place
    [InlineData("6f1c2a4e-93b7-4d0a-8e21-5b7d9c3f0a1")] // one short
    public void A_uid_that_is_not_a_GUID_is_refused_by_each_reading(string uid)
    {
        // The swap is made in the finished record, so Record must write Uid exactly as the
        // constant has it. The record is the only one in its batch, hence events[0] in the
        // message.
        byte[] body = Encoding.UTF8.GetBytes($$"""{"events":[{{Record("\"{}\"").Replace(Uid, uid, StringComparison.Ordinal)}}]}""");
        Assert.False(BatchParser.FastReader.TryRead(body, out _));
        Assert.False(BatchParser.TryParseDocument(body, out _, out string? error));
        Assert.Equal("events[0].uid must be a GUID like 0f8fad5b-d9cb-469f-a165-70867728950e", error);
    }
}
