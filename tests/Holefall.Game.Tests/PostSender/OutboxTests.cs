/*
 * Follows undelivered events through the sender's outbox: kept on disk across runs, dropped when
 * they grow too large, set aside when unreadable, renumbered, split, or sent at quit. The tests
 * either let a first run fail against a scripted endpoint or write the outbox files themselves,
 * then start a sender with Run and read back what a FakeEndpoint accepted. Sequence numbers are
 * compared as well as names, so loss, repetition and wrong order show up. A test that starts a
 * second run disposes the first and clears _rt before it goes on.
 */
using global::PostSender;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>What the sender has not delivered survives the end of a run, in the data directory.</summary>
public sealed class OutboxTests : OutboxRuns
{
    /// <summary>
    /// Flattens the accepted bodies in order of arrival, so batch borders vanish and only the order
    /// of the records is left to compare.
    /// </summary>
    private static List<(string En, int Sqn, string Data)> Posted(FakeEndpoint endpoint) =>
        endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();

    [Fact]
    public void What_a_run_did_not_deliver_is_posted_first_at_the_next_start_byte_for_byte()
    {
        // The endpoint stores the first batch but its answer is lost; later it is down.
        using (var lossy = new FakeEndpoint(Misbehaviour.AcceptThenReset) { Fallback = Misbehaviour.ServerError })
        {
            var sender = Run(lossy.Url);
            sender.AddEvent("a", SenderKit.Map(("level", "1")));
            sender.AddEvent("b", SenderKit.Map());
            Rt.Cycle();
            // Waiting for the first connection makes sure the scripted AcceptThenReset has been
            // used up; later posts get the server error.
            Rt.PumpUntil(() => sender.Sended && lossy.Connections == 1);
            // The endpoint has the batch, but the sender saw no good answer, so it must keep it
            // and post it again.
            Assert.Single(sender.package);
            sender.AddEvent("c", SenderKit.Map()); // still pending when the run ends
            Rt.Dispose();
            _rt = null;

            var first = Assert.Single(lossy.AcceptedSnapshot()).Body;
            using var endpoint = new FakeEndpoint();
            sender = Run(endpoint.Url); // posts at its first frame, before any cycle
            // Two bodies are due: a and b as the batch closed earlier, and c from the batch left
            // open. Sequence numbers 1 to 3 were given in the first run and are not given anew.
            Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 2);

            var bodies = endpoint.AcceptedSnapshot().Select(r => r.Body).ToList();
            Assert.Equal(first, bodies[0]); // the very bytes: an endpoint that de-duplicates by content stores it once
            Assert.Equal([("a", 1), ("b", 2), ("c", 3)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
            Assert.Empty(sender.package);
            Rt.Disk.WaitIdle();
            Assert.Empty(Directory.GetFiles(Outbox, "batch-*"));
        }
    }

    /// <summary>
    /// Sixty records of a little over 100,000 characters, closed ten at a time, make six batches of
    /// about 1 MB. Five of them, about 5 MB, fit under the limit; the last ten go past it, so the
    /// oldest batch, with sequence numbers 1 to 10, is dropped and one line is logged.
    /// </summary>
    [Fact]
    public void Past_five_megabytes_the_oldest_batches_are_dropped_with_one_line_each_time()
    {
        var sender = Run(DeadEndpoint.Url());
        var big = new string('x', 100_000);
        for (int i = 0; i < 60; i++)
        {
            sender.AddEvent("big", SenderKit.Map(("n", i.ToString(System.Globalization.CultureInfo.InvariantCulture) + big)));
            // True at i = 9, 19 and so on up to 59, which gives six cycles. Each failed post ends
            // before the next ten records are added.
            if (i % 10 == 9)
            {
                Rt.Cycle();
                Rt.PumpUntil(() => sender.Sended);
            }
        }

        Assert.InRange(sender.OutboxBytes, 4 * 1024 * 1024, EventOutbox.MaxBytes);
        var drops = Rt.Log.Lines.Where(l => l.Level == LogLevel.Error && l.Text.Contains("were dropped unsent")).ToList();
        Assert.Single(drops);
        Assert.Contains("the oldest 10 records (1 batches)", drops[0].Text);
        // The comma after the 1 keeps the search from matching 10, 11 or any other number that
        // starts with 1.
        Assert.DoesNotContain(sender.package, b => b.Text.Contains("\"sqn\":1,"));
        Rt.Disk.WaitIdle();
        // The files must shrink along with the count in memory. GetFiles does not look into
        // subfolders, so a rejected folder would not be counted.
        Assert.InRange(Directory.GetFiles(Outbox).Sum(f => new FileInfo(f).Length), 4 * 1024 * 1024, EventOutbox.MaxBytes);
    }

    [Fact]
    public void A_foreign_or_torn_outbox_file_is_set_aside_and_never_blocks_the_rest()
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.json"), "{\"events\":[{\"en\":\"cut"); // torn
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000002.json"), "<html>not ours</html>");
        File.WriteAllText(Path.Combine(Outbox, "foo.txt"), "a note someone left");
        // A whole record line. Cutting the last four characters from good(3) removes {}"} and
        // leaves the data string open; three bytes that are not valid UTF-8 follow, then "} closes
        // it again. That line fails only for its bytes, while the garbage line and the torn end
        // fail as JSON.
        string good(int sqn) => $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{SenderKit.Uid}}","en":"left","sqn":{{sqn}},"edt":"1","data":"{}"}""";
        // The collector refuses a body that is not UTF-8 whole, so a line that is not stays out of the batch.
        File.WriteAllBytes(Path.Combine(Outbox, "open-000000000003.jsonl"), [
            .. System.Text.Encoding.UTF8.GetBytes(good(1) + "\n" + "garbage line\n" + good(2) + "\n" + good(3)[..^4]), 0xED, 0xA0, 0x80,
            .. System.Text.Encoding.UTF8.GetBytes("\"}\n{\"en\":\"torn by a ki")]);

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 1);

        // Records 1 and 2 come from the same open file as the bad lines: good lines are saved
        // although their file is set aside.
        Assert.Equal([("left", 1), ("left", 2)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
        // One line for each file, not for each bad line: the two batches, foo.txt and the open
        // file make four.
        Assert.Equal(4, Rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("is set aside in outbox/rejected")));
        Rt.Disk.WaitIdle();
        Assert.Equal(4, Directory.GetFiles(Path.Combine(Outbox, "rejected")).Length);
        Assert.Empty(Directory.GetFiles(Outbox));
    }
    [Fact]
    public void An_outbox_that_cannot_be_made_keeps_the_events_in_memory_and_sends_them()
    {
        // A file that holds the folder's path makes creating the folder fail, so the events have
        // only memory to live in.
        File.WriteAllText(Outbox, "a file where the folder should be");
        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        sender.AddEvent("a", SenderKit.Map(("level", "1")));
        sender.AddEvent("b", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 1);
        sender.AddEvent("c", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 2);

        Assert.Equal([("a", 1), ("b", 2), ("c", 3)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
        Rt.Disk.WaitIdle();
        // Three events and two cycles give several reasons to write, yet the failure is logged
        // once.
        Assert.Single(Rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("cannot write the outbox"));
    }
    private static string Left(int sqn) =>
        $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{SenderKit.Uid}}","en":"left","sqn":{{sqn}},"edt":"1","data":"{}"}""";

    /// <summary>
    /// The first number is the largest a long can hold, so no batch could be numbered after it.
    /// Kept in order, 806.2 comes before 807: they become 1.2 and 2, and the new batch gets 3. The
    /// new event's sequence number is 1, so it does not depend on those in the seeded files.
    /// </summary>
    [Fact]
    public void A_batch_numbered_at_the_top_of_the_range_is_numbered_again_and_what_follows_is_reloaded()
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-9223372036854775807.json"), "{\"events\":[" + Left(1) + "]}");
        File.WriteAllText(Path.Combine(Outbox, "batch-9223372036854775806.2.json"), "{\"events\":[" + Left(2) + "]}");
        var sender = Run(DeadEndpoint.Url());
        sender.AddEvent("new", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended);
        Rt.Dispose();
        _rt = null;

        // The runtime is already disposed, so this also requires that its disk work ended with it.
        Assert.Equal(["batch-000000000001.2.json", "batch-000000000002.json", "batch-000000000003.json"], Directory.GetFiles(Outbox).Select(Path.GetFileName).Order());
        using var endpoint = new FakeEndpoint();
        sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 3);
        Assert.Equal([("left", 2), ("left", 1), ("new", 1)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
    }

    /// <summary>
    /// The one scripted failure leaves a queued, and b is still in the open batch when Quit comes.
    /// Quit must close that batch and deliver both before it returns, as nothing pumps frames
    /// afterwards.
    /// </summary>
    [Fact]
    public void At_quit_the_open_batch_is_closed_and_everything_queued_is_sent()
    {
        using var endpoint = new FakeEndpoint(Misbehaviour.ServerError);
        var sender = Run(endpoint.Url);
        sender.AddEvent("a", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && endpoint.Connections == 1);
        sender.AddEvent("b", SenderKit.Map());

        Rt.Quit();

        Assert.Equal([("a", 1), ("b", 2)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
    }

    [Fact]
    public void At_quit_an_endpoint_that_never_answers_holds_the_quit_about_two_seconds_and_the_records_wait_for_the_next_start()
    {
        using (var hanging = new FakeEndpoint { Fallback = Misbehaviour.Hang })
        {
            var sender = Run(hanging.Url);
            sender.AddEvent("a", SenderKit.Map());
            // The post of a starts here and hangs, so there is no wait for Sended, which would not
            // come.
            Rt.Cycle();
            sender.AddEvent("b", SenderKit.Map());
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Rt.Quit();
            // The lower bound shows that Quit does wait for the endpoint, the upper one that it
            // gives up; the gap leaves room for a slow machine.
            Assert.InRange(watch.Elapsed.TotalSeconds, 1.5, 10);
            Rt.Dispose();
            _rt = null;
        }

        using var endpoint = new FakeEndpoint();
        var next = Run(endpoint.Url);
        Rt.PumpUntil(() => next.Sended && endpoint.AcceptedSnapshot().Count == 2);
        Assert.Equal([("a", 1), ("b", 2)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
    }
    [Fact]
    public void A_split_a_kill_cut_short_is_done_again_into_the_same_pieces_and_every_record_goes_once()
    {
        Directory.CreateDirectory(Outbox);
        // Records of about 130 bytes each make a file of roughly 1.6 MB, which is sent as two
        // bodies of 6,000 records.
        var records = Enumerable.Range(1, 12_000).Select(Left).ToList();
        File.WriteAllText(Path.Combine(Outbox, "open-000000000001.jsonl"), string.Concat(records.Select(r => r + "\n")));
        // The first half was written, the kill came before the second and before the open file went.
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.2.json"), "{\"events\":[" + string.Join(",", records.Take(6000)) + "]}");
        // Read before the sender starts, because the file is gone once its batch has been
        // delivered.
        var firstHalf = File.ReadAllBytes(Path.Combine(Outbox, "batch-000000000001.2.json"));

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 2);

        // Had the open file been split differently from the half already on disk, some numbers
        // would appear twice or be missing.
        Assert.Equal(Enumerable.Range(1, 12_000), Posted(endpoint).Select(r => r.Sqn).Order());
        Assert.Equal(firstHalf, endpoint.AcceptedSnapshot()[0].Body);
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
    }
}
