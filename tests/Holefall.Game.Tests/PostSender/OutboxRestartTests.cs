/*
 * Checks what a new run of the sender does with the files an earlier run left in the outbox
 * folder, or that a test wrote there itself. The base class's Run starts a runtime over the same
 * _dir, so an EndRun followed by Run stands for a restart, while the tests that seed files do so
 * before their first Run. Cycle and PumpUntil move the game on, whereas file work is queued on
 * Rt.Disk, which is why WaitIdle comes before a listing of the folder. The checks compare the
 * posted names, the log lines and the files that remain.
 */
using global::PostSender;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>Runs that end with records undelivered, one after another: each record arrives once, whatever the runs left.</summary>
public sealed class OutboxRestartTests : OutboxRuns
{
    /// <summary>
    /// Clearing the field matters as much as disposing: Run and the base Dispose both call
    /// _rt?.Dispose(), so a runtime left in place would be disposed twice. Rt is null from here
    /// until the next Run.
    /// </summary>
    private void EndRun()
    {
        Rt.Dispose();
        _rt = null;
    }

    /// <summary>
    /// Cycle closes a+b in the first run and d+e in the second, while c and f are still in an open
    /// batch when their run ends. The third run therefore has to pick up both kinds of leftovers,
    /// from more than one run.
    /// </summary>
    [Fact]
    public void Two_restarts_with_nothing_delivered_post_every_record_once()
    {
        // Each offline run closes a batch (its post fails) and leaves an open one behind.
        string[][] runs = [["a", "b", "c"], ["d", "e", "f"]];
        foreach (var names in runs)
        {
            var sender = Run(DeadEndpoint.Url());
            sender.AddEvent(names[0], SenderKit.Map());
            sender.AddEvent(names[1], SenderKit.Map());
            Rt.Cycle();
            // The failing post must end before the third record is added; that record comes after
            // the cycle, so it belongs to the next batch.
            Rt.PumpUntil(() => sender.Sended);
            sender.AddEvent(names[2], SenderKit.Map());
            EndRun();
        }

        using var endpoint = new FakeEndpoint();
        var online = Run(endpoint.Url);
        // Sended alone is not enough, as it also turns true after a failed post with the batch
        // still queued. An empty package shows that the queue has drained.
        Rt.PumpUntil(() => online.Sended && online.package.Count == 0);

        var posted = endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();
        // Sorting leaves the order of arrival open, but a lost or repeated record would still
        // change the list.
        Assert.Equal(["a", "b", "c", "d", "e", "f"], posted.Select(r => r.En).Order(StringComparer.Ordinal));
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
    }

    /// <summary>
    /// The file's JSON stops inside a string and its name still ends in .tmp, as if the write had
    /// not finished.
    /// </summary>
    [Fact]
    public void A_temporary_file_a_kill_cut_short_is_removed_at_start_and_never_sent()
    {
        Directory.CreateDirectory(Outbox);
        var tmp = Path.Combine(Outbox, "batch-000000000004.json.tmp");
        File.WriteAllText(tmp, "{\"events\":[{\"app\":\"com.holefall.ga");

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        sender.AddEvent("after", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);

        Assert.False(File.Exists(tmp));
        // With no rejected folder made, the temporary file was deleted and not set aside, and the
        // zero error count shows that this is no fault.
        Assert.False(Directory.Exists(Path.Combine(Outbox, "rejected")));
        Assert.Equal(0, Rt.Log.ErrorCount);
        Assert.Equal(["after"], endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.En));
    }

    /// <summary>
    /// With $$ single braces are literal JSON and only doubled ones interpolate. The data value is
    /// a string that holds JSON, not an object, because SenderKit.Records reads it with GetString.
    /// There is no line end, so a caller that writes an open file adds its own.
    /// </summary>
    private static string Record(string en, int sqn) =>
        $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{SenderKit.Uid}}","en":"{{en}}","sqn":{{sqn}},"edt":"1","data":"{}"}""";

    /// <summary>
    /// Names stay in the order the endpoint accepted them, so a test that compares without sorting
    /// checks the order too.
    /// </summary>
    private List<string> PostedNames(FakeEndpoint endpoint) =>
        endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.En).ToList();

    /// <summary>
    /// Both files carry number 1 and the same two records. If the open file were loaded as a batch
    /// of its own, the names would come out as a, b, a, b.
    /// </summary>
    [Fact]
    public void An_open_file_whose_batch_was_already_written_is_removed_and_its_records_go_once()
    {
        // A kill between writing the closed batch and deleting its open file.
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.json"), $$"""{"events":[{{Record("a", 1)}},{{Record("b", 2)}}]}""");
        File.WriteAllText(Path.Combine(Outbox, "open-000000000001.jsonl"), Record("a", 1) + "\n" + Record("b", 2) + "\n");

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["a", "b"], PostedNames(endpoint));
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
        Assert.Equal(0, Rt.Log.ErrorCount);
    }

    [Fact]
    public void An_open_file_holding_only_a_torn_line_is_removed_with_one_line_saying_so()
    {
        Directory.CreateDirectory(Outbox);
        // The only line has no line end and stops inside a value, so it yields no record, and
        // package must stay empty.
        File.WriteAllText(Path.Combine(Outbox, "open-000000000003.jsonl"), "{\"app\":\"com.holefall.game\",\"en\":\"cu");

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        // No frame or cycle is run after Run returns: clearing the file away is part of the start.
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
        Assert.Empty(sender.package);
        // Together with the next check this fixes the level: the cut-short line is logged, but not
        // as an error.
        Assert.Equal(0, Rt.Log.ErrorCount);
        Assert.Equal(1, Rt.Log.Count("[PostEventSender] the outbox's last record was cut short by the end of the previous run; it was never recorded"));

        // The numbers go on past the file's.
        sender.AddEvent("next", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["next"], PostedNames(endpoint));
    }

    [Fact]
    public void Blank_lines_in_an_open_file_are_no_fault_and_a_line_torn_in_the_middle_is_kept_aside_as_found()
    {
        Directory.CreateDirectory(Outbox);
        // Five lines: a, a blank, a torn one that does have its line end, b, and a blank. The torn
        // one is thus a bad line in the middle, not the unfinished end of a run.
        string text = Record("a", 1) + "\n\n" + "{\"en\":\"cut" + "\n" + Record("b", 2) + "\n\n";
        File.WriteAllText(Path.Combine(Outbox, "open-000000000001.jsonl"), text);

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["a", "b"], PostedNames(endpoint));
        // Comparing the whole list means exactly one error. It counts 1 line although the file
        // also has two blank ones, so blanks are not counted as bad.
        Assert.Equal(
            ["[PostEventSender] outbox file open-000000000001.jsonl is set aside in outbox/rejected: 1 line(s) are not event records; the others are kept"],
            Rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        Assert.False(Rt.Log.ContainsPart("cut short")); // the file ends with its last line whole
        Rt.Disk.WaitIdle();
        // The copy set aside is the file as it was found, with a and b still in it, although those
        // two were also posted.
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(Outbox, "rejected")))));
    }

    /// <summary>
    /// Each case breaks one rule: events must be an array, the root an object, the member named
    /// events, with no other member beside it, nothing after the root value and every element an
    /// object; the last body is simply cut off. The two JSON reasons end in an open bracket because
    /// only the start of the message is compared.
    /// </summary>
    [Theory]
    [InlineData("""{"events":{}}""", "not an events batch")]
    [InlineData("""[{"events":[]}]""", "not an events batch")]
    [InlineData("""{"records":[]}""", "not an events batch")]
    [InlineData("""{"events":[{"en":"a"}],"more":1}""", "not an events batch")]
    [InlineData("""{"events":[{"en":"a"}]} {}""", "truncated or not JSON (")]
    [InlineData("""{"events":[{"en":"a"},7]}""", "not an events batch")]
    [InlineData("""{"events":[{"en":"a""", "truncated or not JSON (")]
    public void A_batch_file_of_another_shape_is_set_aside_with_the_reason(string body, string reason)
    {
        Directory.CreateDirectory(Outbox);
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.json"), body);
        // A valid batch with a later number shows that the bad one ahead of it does not hold up
        // the queue.
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000002.json"), $$"""{"events":[{{Record("good", 1)}}]}""");

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);
        Assert.Equal(["good"], PostedNames(endpoint));
        var line = Assert.Single(Rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.True(line.StartsWith("[PostEventSender] outbox file batch-000000000001.json is set aside in outbox/rejected: " + reason, StringComparison.Ordinal), line);
        Rt.Disk.WaitIdle();
        Assert.Equal(body, File.ReadAllText(Assert.Single(Directory.GetFiles(Path.Combine(Outbox, "rejected")))));
    }

    /// <summary>
    /// Ten files fill the folder, and setting one more aside makes eleven, so the one with i = 1
    /// has to go. Nine old files and the new one remain.
    /// </summary>
    [Fact]
    public void The_rejected_folder_keeps_the_newest_ten_files()
    {
        var rejected = Path.Combine(Outbox, "rejected");
        Directory.CreateDirectory(rejected);
        // The two-digit i in the prefix makes name order the same as age order, from 01 to 10. i %
        // 10 only keeps the batch number at one width.
        var old = Enumerable.Range(1, 10).Select(i => Path.Combine(rejected, $"20000101T0000000{i:D2}-batch-00000000000{i % 10}.json")).ToList();
        foreach (var f in old) File.WriteAllText(f, "old");
        File.WriteAllText(Path.Combine(Outbox, "batch-000000000001.json"), "<html>not ours</html>");

        using var endpoint = new FakeEndpoint();
        // The returned sender is not needed, as setting aside and trimming happen at the start.
        Run(endpoint.Url);
        Rt.Disk.WaitIdle();
        var kept = Directory.GetFiles(rejected).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(10, kept.Count);
        Assert.Equal(old.Skip(1), kept.Take(9));
        // The new file sorts last because its name begins with a later time than the seeded ones.
        Assert.EndsWith("-batch-000000000001.json", kept[9]);
        Assert.Single(Rt.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Records_still_waiting_for_the_disk_when_their_batch_closes_are_written_once()
    {
        var sender = Run(DeadEndpoint.Url());
        // The queued job blocks the disk's queue while this thread goes on. Set comes only after
        // the cycle and c, so a and b are still unwritten when their batch closes and c joins the
        // next one. Without Set, whatever waits for the disk would hang.
        using (var hold = new ManualResetEventSlim())
        {
            // The disk is busy: the records wait in memory while their batch closes.
            Rt.Disk.Enqueue(() => hold.Wait());
            sender.AddEvent("a", SenderKit.Map());
            sender.AddEvent("b", SenderKit.Map());
            Rt.Cycle();
            sender.AddEvent("c", SenderKit.Map());
            hold.Set();
            Rt.PumpUntil(() => sender.Sended);
        }

        EndRun();
        using var endpoint = new FakeEndpoint();
        var online = Run(endpoint.Url);
        Rt.PumpUntil(() => online.Sended && online.package.Count == 0);
        Assert.Equal(["a", "b", "c"], PostedNames(endpoint).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The first WaitIdle makes sure a has reached the folder before it is deleted. The write of b
    /// then has to make the folder again and bring a back with it, since the second run knows only
    /// what is on disk.
    /// </summary>
    [Fact]
    public void An_outbox_folder_removed_during_the_run_loses_none_of_its_records()
    {
        var sender = Run(DeadEndpoint.Url());
        sender.AddEvent("a", SenderKit.Map());
        Rt.Disk.WaitIdle();
        Directory.Delete(Outbox, recursive: true);
        sender.AddEvent("b", SenderKit.Map());
        Rt.Disk.WaitIdle();
        EndRun();

        using var endpoint = new FakeEndpoint();
        var online = Run(endpoint.Url);
        Rt.PumpUntil(() => online.Sended && online.package.Count == 0);
        Assert.Equal(["a", "b"], PostedNames(endpoint));
    }

    [Fact]
    public void A_read_only_data_folder_gets_no_outbox()
    {
        // Built by hand because Run has no way to ask for read-only data. The steps after it
        // repeat Run's: user id first, then the scene, then a first frame. Storing it in _rt
        // leaves the disposal to the base class.
        _rt = new Runtime(new RuntimeOptions { ContentRoot = TestPaths.Content, DataDirectory = _dir, ReadOnlyData = true });
        _rt.Store.SetString(Holefall.Game.Foundation.StoredKeys.UserId, SenderKit.Uid);
        _rt.LoadScene($$"""{"name":"PostEventSender","components":[{"type":"PostEventSender","url":{{System.Text.Json.JsonSerializer.Serialize(DeadEndpoint.Url())}}}]}""");
        _rt.Frame(0);
        var sender = PostEventSender.GetInstance()!;
        sender.AddEvent("a", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended);
        Rt.Disk.WaitIdle();
        // An event, a cycle and a failed post have all gone by, so each had its chance to create
        // the folder.
        Assert.False(Directory.Exists(Outbox));
    }
}
