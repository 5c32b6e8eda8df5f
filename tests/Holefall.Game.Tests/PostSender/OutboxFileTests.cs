/*
 * Pins down what the outbox folder holds while the sender runs and what a new start makes of files
 * already there. Pending records collect in an open-N.jsonl file, one per line, and a closed batch
 * is a batch-N.json file holding the request body. Most tests plant files, start the sender with
 * Run, wait for the disk queue to go idle and then compare names and contents. With a dead
 * endpoint nothing is delivered, so the files stay to be inspected; with a live one the posted
 * bodies are checked instead.
 */
using global::PostSender;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>The outbox's files as the game leaves them and finds them: names, pieces, numbers.</summary>
public sealed class OutboxFileTests : OutboxRuns
{
    /// <summary>
    /// Up to a dataLength of 2 the data is an empty object, above that exactly that many x
    /// characters, so a record grows by one character for each one asked for. The size tests depend
    /// on this.
    /// </summary>
    private static string Record(string en, int sqn, int dataLength = 2) =>
        $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{SenderKit.Uid}}","en":"{{en}}","sqn":{{sqn}},"edt":"1","data":"{{(dataLength <= 2 ? "{}" : new string('x', dataLength))}}"}""";

    private static string Batch(IEnumerable<string> records) => "{\"events\":[" + string.Join(",", records) + "]}";

    /// <summary>
    /// Sorted because the directory listing has no promised order. Subfolders are not listed, so
    /// files moved to rejected drop out of the result.
    /// </summary>
    private static List<string> Names(string folder) =>
        Directory.GetFiles(folder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToList();

    private List<string> Errors() => Rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    [Fact]
    public void Records_reach_the_open_batch_file_as_they_come_one_line_each()
    {
        var sender = Run(DeadEndpoint.Url());
        sender.AddEvent("a", SenderKit.Map());
        sender.AddEvent("b", SenderKit.Map(("level", "3")));
        // Files are written through the disk queue, so reading before it is idle could find a line
        // missing.
        Rt.Disk.WaitIdle();

        var lines = File.ReadAllText(Path.Combine(Outbox, "open-000000000001.jsonl")).Split('\n');
        // Two records give three parts, the last one empty, because each line ends with its
        // newline; a line cut short would show up here.
        Assert.Equal(3, lines.Length);
        Assert.Equal("", lines[2]);
        Assert.Equal(["a", "b"], lines[..2].Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("en").GetString()));
    }

    [Fact]
    public void A_batch_file_larger_than_the_endpoint_takes_goes_in_halves_named_as_pieces_each_record_once()
    {
        // 24 records of 100 kB: halves of 1.2 MB are still too large, their halves (parts 4 to 7) are not.
        Directory.CreateDirectory(Outbox);
        var records = Enumerable.Range(1, 24).Select(i => Record("big" + i, i, 100_000)).ToList();
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.json"), Batch(records));

        Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        Assert.True(Rt.Log.Contains("[PostEventSender] outbox file batch-000000000001.json is larger than the endpoint takes; it goes in 4 pieces"));
        Assert.True(Rt.Log.Contains("[PostEventSender] 24 records in 4 batches left by an earlier run are sent first"));
        // Part p splits into 2p and 2p+1, with the whole batch counting as 1: halves 2 and 3, then
        // 4 and 5 from 2, and 6 and 7 from 3. Name order therefore stays record order.
        Assert.Equal(["batch-000000000001.4.json", "batch-000000000001.5.json", "batch-000000000001.6.json", "batch-000000000001.7.json"], Names(Outbox));
        for (int part = 4; part <= 7; part++)
        {
            // Six records a piece: part 4 skips none and holds records 1 to 6, part 7 skips 18 and
            // holds 19 to 24.
            Assert.Equal(Batch(records.Skip((part - 4) * 6).Take(6)), File.ReadAllText(Path.Combine(Outbox, $"batch-000000000001.{part}.json")));
        }

        // The next start reads the pieces back as they are and posts them in order, none larger than the limit.
        Rt.Dispose();
        // The disposed runtime is let go before Run is called again, so the second start has only
        // the folder to work from.
        _rt = null;
        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        // Sended alone is not enough: it is also true between attempts while batches are still
        // queued.
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        var bodies = endpoint.AcceptedSnapshot().Select(r => r.Body).ToList();
        Assert.All(bodies, b => Assert.InRange(b.Length, 1, EventOutbox.MaxBatchBytes));
        // Comparing the whole sequence in arrival order catches a lost, repeated or reordered
        // record at once.
        Assert.Equal(Enumerable.Range(1, 24).Select(i => "big" + i), bodies.SelectMany(SenderKit.Records).Select(r => r.En));
        Assert.Empty(Errors());
    }

    [Fact]
    public void An_open_file_larger_than_the_endpoint_takes_is_closed_into_pieces()
    {
        Directory.CreateDirectory(Outbox);
        var records = Enumerable.Range(1, 12).Select(i => Record("big" + i, i, 100_000)).ToList();
        File.WriteAllText(Path.Combine(Outbox, "open-000000000003.jsonl"), string.Join("\n", records) + "\n");

        var sender = Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        // Twelve records make 1.2 MB, so one split into halves of six is enough, and the open file
        // is gone afterwards.
        Assert.Equal(["batch-000000000003.2.json", "batch-000000000003.3.json"], Names(Outbox));
        Assert.Equal(Batch(records.Take(6)), File.ReadAllText(Path.Combine(Outbox, "batch-000000000003.2.json")));
        Assert.Equal(Batch(records.Skip(6)), File.ReadAllText(Path.Combine(Outbox, "batch-000000000003.3.json")));

        // The next batch is numbered past them.
        sender.AddEvent("next", SenderKit.Map());
        Rt.Disk.WaitIdle();
        Assert.True(File.Exists(Path.Combine(Outbox, "open-000000000004.jsonl")));
    }

    [Fact]
    public void A_single_record_larger_than_the_endpoint_takes_stays_one_batch()
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000002.json"), Batch([Record("huge", 1, 1_100_000)]));
        // A batch of one record cannot be halved, so it keeps its plain name whatever its size.
        // The open file is closed under its own number, 5.
        File.WriteAllText(Path.Combine(Outbox, "open-000000000005.jsonl"), Record("huge", 2, 1_100_000) + "\n");

        Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        Assert.Equal(["batch-000000000002.json", "batch-000000000005.json"], Names(Outbox));
        // The message tells of a split, not of size alone, so it is absent here.
        Assert.False(Rt.Log.ContainsPart("is larger than the endpoint takes"));
    }

    /// <summary>
    /// Names have room for twelve digits, and one number beyond that renumbers the whole outbox,
    /// including files whose own number would fit. In the second row 7, 8 and 9000000000000 become
    /// 1, 2 and 3.
    /// </summary>
    [Theory]
    [InlineData("batch-000000000007.json", "batch-5000000000000.json", "open-9000000000000.jsonl")]
    [InlineData("batch-000000000007.json", "batch-000000000008.json", "open-9000000000000.jsonl")] // only the open file's number is too long
    [InlineData("batch-000000000001.json", "batch-5000000000000.json", "open-9000000000000.jsonl")] // the first keeps its name
    public void Numbers_past_twelve_digits_are_given_again_from_one_in_their_order(string first, string second, string open)
    {
        Directory.CreateDirectory(Outbox);
        // The second batch is written before the first, so order of creation cannot pass for order
        // of number.
        File.WriteAllText(Path.Combine(Outbox, second), Batch([Record("second", 2)]));
        File.WriteAllText(Path.Combine(Outbox, first), Batch([Record("first", 1)]));
        File.WriteAllText(Path.Combine(Outbox, open), Record("third", 3) + "\n");

        var sender = Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        Assert.True(Rt.Log.Contains("[PostEventSender] the outbox's numbers ran past 999999999999; its 3 batches are numbered again from 1"));
        Assert.Equal(["batch-000000000001.json", "batch-000000000002.json", "batch-000000000003.json"], Names(Outbox));
        Assert.Equal(Batch([Record("first", 1)]), File.ReadAllText(Path.Combine(Outbox, "batch-000000000001.json")));
        Assert.Equal(Batch([Record("second", 2)]), File.ReadAllText(Path.Combine(Outbox, "batch-000000000002.json")));
        // The counter has to follow the renumbering too: after batches 1 to 3 the next open file
        // is 4, not one past the old large number.
        sender.AddEvent("fourth", SenderKit.Map());
        Rt.Disk.WaitIdle();
        Assert.True(File.Exists(Path.Combine(Outbox, "open-000000000004.jsonl")));
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_largest_twelve_digit_number_is_kept()
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-999999999999.json"), Batch([Record("last", 1)]));
        Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        // Renumbering starts above 999999999999, not at it.
        Assert.False(Rt.Log.ContainsPart("numbered again"));
        Assert.Equal(["batch-999999999999.json"], Names(Outbox));
    }

    /// <summary>A record whose text is exactly this long.</summary>
    private static string RecordOfLength(string en, int sqn, int length) => Record(en, sqn, length - (Record(en, sqn, 3).Length - 3));

    // The length of a batch body around records of these lengths.
    private static int BodyLength(params int[] records) => Batch(records.Select(_ => "")).Length + records.Sum();

    // Two records whose batch body is exactly the endpoint's limit.
    private static (string, string) ExactPair()
    {
        const int Limit = (int)EventOutbox.MaxBatchBytes;
        // The frame around two records, BodyLength(0, 0), is 14 characters: 11 to open the list,
        // one comma and 2 to close it. What is left of the limit is shared between the records,
        // and the second takes the odd character if there is one. The text is ASCII, so characters
        // equal bytes.
        int one = (Limit - BodyLength(0, 0)) / 2;
        return (RecordOfLength("r1", 1, one), RecordOfLength("r2", 2, Limit - BodyLength(0, 0) - one));
    }

    /// <summary>
    /// Guards the arithmetic the limit cases below rest on; if the pair were off by a byte, they
    /// would no longer test the boundary.
    /// </summary>
    [Fact]
    public void The_pair_at_the_limit_is_exactly_the_limit()
    {
        var (r1, r2) = ExactPair();
        Assert.Equal(EventOutbox.MaxBatchBytes, System.Text.Encoding.UTF8.GetByteCount(Batch([r1, r2])));
    }

    /// <summary>
    /// Each row gives a planted file's name, its text and the files expected after the start.
    /// </summary>
    public static TheoryData<string, string, string[]> Limits()
    {
        var (r1, r2) = ExactPair();
        string small3 = Record("r3", 3), small4 = Record("r4", 4);
        // Each of these fits by itself, but the two together do not.
        string half1 = Record("h1", 1, 600_000), half2 = Record("h2", 2, 600_000);
        return new()
        {
            // Exactly the limit: one batch, from a batch file or an open file.
            { "batch-000000000001.json", Batch([r1, r2]), ["batch-000000000001.json"] },
            { "open-000000000001.jsonl", r1 + "\n" + r2 + "\n", ["batch-000000000001.json"] },
            // Two records over it: one each.
            { "batch-000000000001.json", Batch([half1, half2]), ["batch-000000000001.2.json", "batch-000000000001.3.json"] },
            { "open-000000000001.jsonl", half1 + "\n" + half2 + "\n", ["batch-000000000001.2.json", "batch-000000000001.3.json"] },
            // Over it, with a first half of exactly the limit: two halves, the first not split again.
            { "batch-000000000001.json", Batch([r1, r2, small3, small4]), ["batch-000000000001.2.json", "batch-000000000001.3.json"] },
            // A small record beside one larger than the limit: a piece each, none empty.
            { "batch-000000000001.json", Batch([small3, Record("huge", 5, 1_100_000)]), ["batch-000000000001.2.json", "batch-000000000001.3.json"] },
        };
    }

    [Theory]
    [MemberData(nameof(Limits))]
    public void Batches_are_split_only_past_the_endpoints_limit(string name, string text, string[] files)
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, name), text);
        Run(DeadEndpoint.Url());
        Rt.Disk.WaitIdle();
        Assert.Equal(files, Names(Outbox));
        // Only a batch file that is split is announced; an open file is divided as it is closed,
        // without the message.
        Assert.Equal(files.Length > 1 && name.StartsWith("batch-", StringComparison.Ordinal), Rt.Log.ContainsPart("is larger than the endpoint takes"));
        var all = files.SelectMany(f => SenderKit.Records(File.ReadAllBytes(Path.Combine(Outbox, f)))).ToList();
        Assert.All(files, f => Assert.True(SenderKit.Records(File.ReadAllBytes(Path.Combine(Outbox, f))).Count > 0, f));
        // Sequence numbers are unique within each row, so a repeated one means that a record
        // landed in two pieces.
        Assert.Equal(all.Count, all.Select(r => r.Sqn).Distinct().Count());
    }

    [Theory]
    [InlineData("batch-000000000000.json")] // no batch is numbered 0
    [InlineData("batch-x.json")]
    [InlineData("batch-000000000001.jsonl")]
    [InlineData("open-000000000001.json")]
    [InlineData("batch-000000000001.1.json")] // part 1 is the whole batch, never a piece
    [InlineData("batch-000000000001.0.json")]
    [InlineData("batch-000000000001.2.txt")]
    [InlineData("batch-000000000001.2.jsox")]
    [InlineData("batch-x.2.json")]
    [InlineData("notes.json")]
    public void A_file_the_game_does_not_write_is_set_aside_and_the_batches_go(string name)
    {
        // The foreign file holds a well-formed batch, so its name alone is the reason to refuse
        // it. The valid batch beside it shows that the refusal does not hold up the rest.
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, name), Batch([Record("foreign", 1)]));
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000003.json"), Batch([Record("ours", 2)]));

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["ours"], endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.En));
        Assert.Equal([$"[PostEventSender] outbox file {name} is set aside in outbox/rejected: not a file the game writes"], Errors());
        Rt.Disk.WaitIdle();
        // The moved file keeps its name behind a prefix ending in a dash, so only the end of the
        // name is compared.
        Assert.EndsWith("-" + name, Assert.Single(Directory.GetFiles(Path.Combine(Outbox, "rejected"))));
    }

    [Fact]
    public void An_outbox_that_cannot_be_written_again_after_it_could_is_said_again()
    {
        var sender = Run(DeadEndpoint.Url());
        // Matches the start of the message only, since the cause in the parentheses can differ
        // between systems.
        int Said() => Rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.StartsWith("[PostEventSender] cannot write the outbox (", StringComparison.Ordinal));
        for (int round = 1; round <= 2; round++)
        {
            sender.AddEvent("a" + round, SenderKit.Map());
            Rt.Disk.WaitIdle();

            // A file where the folder was: the closed batch cannot be written.
            Directory.Delete(Outbox, recursive: true);
            // With a file in the folder's place, neither the folder nor anything in it can be
            // created until the file is deleted.
            File.WriteAllText(Outbox, "not a folder");
            Rt.Cycle();
            Rt.PumpUntil(() => sender.Sended);
            Rt.Disk.WaitIdle();
            // The count is cumulative: one message after the first round, two after the second.
            // The successful write at the end of round one is what makes the second failure be
            // reported.
            Assert.Equal(round, Said());

            // The folder can be made again: the next batch is written, and a later failure is news again.
            File.Delete(Outbox);
            sender.AddEvent("b" + round, SenderKit.Map());
            Rt.Cycle();
            Rt.PumpUntil(() => sender.Sended);
            Rt.Disk.WaitIdle();
            Assert.True(Directory.Exists(Outbox));
        }

        // The recovery that ends the second round adds no message.
        Assert.Equal(2, Said());
    }

    [Fact]
    public void A_pending_list_changed_behind_the_senders_back_is_written_to_the_open_file_whole()
    {
        var sender = Run(DeadEndpoint.Url());
        sender.AddEvent("a", SenderKit.Map());
        sender.AddEvent("b", SenderKit.Map());
        Rt.Disk.WaitIdle();
        // Both records are on disk by now, so appending only the next one would leave a, b and c
        // in the file. The list no longer matches what was written, and the expected b and c need
        // the file written anew.
        sender.Hendler.events.RemoveAt(0); // a script drops a record from the list
        sender.AddEvent("c", SenderKit.Map());
        Rt.Disk.WaitIdle();

        var lines = File.ReadAllLines(Path.Combine(Outbox, "open-000000000001.jsonl"));
        Assert.Equal(["b", "c"], lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("en").GetString()));
    }

    [Fact]
    public void A_batch_file_that_is_not_UTF_8_is_set_aside()
    {
        Directory.CreateDirectory(Outbox);
        // In Latin-1 the é is the single byte 0xE9, which in UTF-8 opens a three-byte sequence;
        // the plain u after it cannot continue one, so decoding fails.
        byte[] latin1 = System.Text.Encoding.Latin1.GetBytes(Batch([Record("niveau_réussi", 1)]));
        File.WriteAllBytes(Path.Combine(Outbox, "batch-000000000001.json"), latin1);
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000002.json"), Batch([Record("ours", 2)]));

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["ours"], endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.En));
        Assert.Equal(["[PostEventSender] outbox file batch-000000000001.json is set aside in outbox/rejected: not valid UTF-8 text"], Errors());
        Rt.Disk.WaitIdle();
        // Compared as bytes: the refused file is kept exactly as found, not decoded and written
        // again.
        Assert.Equal(latin1, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(Outbox, "rejected")))));
    }
}
