/*
 * Checks how the sender treats batches that are too large or that the endpoint refuses, and that
 * other records still get through. Some tests post to a real CollectorServer over loopback and
 * read the stored events back through its HTTP interface; others use a FakeEndpoint with a set
 * answer or size limit. InitializeAsync builds the runtime and collector but no sender, so a test
 * can fill the outbox first and then call StartSender. RunUntil drives the frames until the queue
 * settles, after which the log and the rejected folder are checked.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using global::PostSender;
using Holefall.Collector;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>Batches an endpoint will not take: too large, or refused for what they hold. None may hold up the rest.</summary>
public sealed class RefusalTests : IAsyncLifetime
{
    private readonly string _folder = TestPaths.NewScratchDir("refusal");
    /// <summary>
    /// This and the next two fields are filled by InitializeAsync, which xUnit awaits before each
    /// test; null! only quiets the compiler until then.
    /// </summary>
    private Runtime _rt = null!;
    private CollectorServer _collector = null!;
    private HttpClient _client = null!;

    /// <summary>
    /// The sender's data has its own subfolder, apart from the collector's database in the same
    /// scratch folder.
    /// </summary>
    private string Data => Path.Combine(_folder, "data");

    private string Outbox => Path.Combine(Data, EventOutbox.Folder);

    public async Task InitializeAsync()
    {
        _rt = ServiceKit.NewRuntime(Data);
        // Port 0 lets the system choose a free port, so the address in use has to be read from
        // BaseAddress afterwards.
        _collector = await CollectorServer.StartAsync(new CollectorOptions
        {
            Bindings = [new BindAddress("127.0.0.1", 0)],
            DatabasePath = Path.Combine(_folder, "events.db"),
            Quiet = true,
        });
        _client = new HttpClient { BaseAddress = _collector.BaseAddress };
    }

    public async Task DisposeAsync()
    {
        // The runtime goes first, so the sender is gone before the collector it posts to.
        _rt.Dispose();
        _client.Dispose();
        await _collector.DisposeAsync();
    }

    private Uri Events => new(_collector.BaseAddress, "/events");

    // Pages go by time, then sequence number: names that share numbers are listed one name at a time.
    private async Task<List<(string En, int Sqn)>> StoredAsync(string? en = null)
    {
        // Reads page by page: each answer's next value is passed, escaped, as after in the
        // following request, and a missing or null next ends the loop. The first request has no
        // after, hence the do loop.
        var all = new List<(string, int)>();
        string? after = null;
        do
        {
            using var doc = JsonDocument.Parse(await _client.GetStringAsync($"/events?uid={SenderKit.Uid}&limit=1000&order=asc" + (en is null ? "" : "&en=" + en) + (after is null ? "" : "&after=" + Uri.EscapeDataString(after))));
            all.AddRange(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => (e.GetProperty("en").GetString()!, e.GetProperty("sqn").GetInt32())));
            after = doc.RootElement.TryGetProperty("next", out var next) ? next.GetString() : null;
        }
        while (after is not null);
        return all;
    }

    /// <summary>
    /// The limit is in game time, not real time: at 0.125 s a frame, 30 seconds allow about 240
    /// frames. The condition is tested first, so nothing runs if it already holds. The short sleep
    /// gives network and disk threads real time to finish between frames.
    /// </summary>
    private void RunUntil(Func<bool> done, double maxGameSeconds)
    {
        double limit = _rt.Clock.Time + maxGameSeconds;
        while (!done())
        {
            Assert.True(_rt.Clock.Time < limit, "not done in time; log:\n" + string.Join("\n", _rt.Log.Texts.TakeLast(20)));
            _rt.Frame(0.125f);
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// With the default pad a line is about 164 bytes including its line end, so 12,000 of them
    /// come to just under 2 MB, inside the range the first test asserts.
    /// </summary>
    private static string Record(int sqn, string en = "left", int pad = 11) =>
        $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{SenderKit.Uid}}","en":"{{en}}","sqn":{{sqn}},"edt":"1714564800","data":"{\"pad\":\"{{new string('p', pad)}}\"}"}""";

    [Fact]
    public async Task An_open_batch_of_twelve_thousand_records_left_by_a_run_goes_in_pieces_the_collector_takes()
    {
        Directory.CreateDirectory(Outbox);
        var lines = new StringBuilder();
        for (int i = 1; i <= 12_000; i++) lines.Append(Record(i)).Append('\n');
        File.WriteAllText(Path.Combine(Outbox, "open-000000000001.jsonl"), lines.ToString());
        // Guards the test itself: a change to Record that shrank the file could let it fit in
        // fewer bodies and prove less.
        Assert.InRange(new FileInfo(Path.Combine(Outbox, "open-000000000001.jsonl")).Length, 1_900_000, 2_100_000);
        // The tap passes each body on to the collector and keeps a copy, so body sizes can be
        // checked as well as what was stored.
        using var tap = new FakeEndpoint { Fallback = Misbehaviour.Forward, ForwardTo = Events };

        // leftBatches is needed because the sender is already busy with the seeded file after its
        // first frame, and StartSender would otherwise assert that it is idle.
        var sender = _rt.StartSender(tap.Url, leftBatches: true);
        // And a busy cycle of this run: more than the endpoint takes in one body.
        for (int i = 0; i < 8000; i++) sender.AddEvent("busy", SenderKit.Map(("pad", new string('q', 60))));
        _rt.Cycle();
        RunUntil(() => sender.Sended && sender.package.Count == 0 && sender.Hendler.events.Count == 0, 600);

        // Both groups count from 1, so they are read back by name; a record stored twice or lost
        // would break the run of numbers.
        Assert.Equal(Enumerable.Range(1, 12_000), (await StoredAsync("left")).Select(s => s.Sqn).Order());
        Assert.Equal(Enumerable.Range(1, 8000), (await StoredAsync("busy")).Select(s => s.Sqn).Order());
        Assert.All(tap.AcceptedSnapshot(), r => Assert.InRange(r.Body.Length, 1, EventOutbox.MaxBatchBytes));
        // No 413 in the log means the batches were cut to size before posting, not after a
        // refusal.
        Assert.DoesNotContain(_rt.Log.Texts, t => t.Contains("413"));
        _rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
    }

    /// <summary>
    /// The first batch holds 1, with the overlong name, and 2. The loop adds 3 to 8, one for each
    /// later batch. The refused batch is tried three times among the others and then set aside
    /// whole, so the harmless 2 ends up in the rejected file too, and the collector stores only 3
    /// to 8.
    /// </summary>
    [Fact]
    public async Task A_batch_the_collector_refuses_is_set_aside_after_three_answers_and_the_rest_arrive()
    {
        var sender = _rt.StartSender(Events.ToString());
        // An event name past the collector's 255 characters: the whole batch is answered 400.
        sender.AddEvent(new string('n', 300), SenderKit.Map(("level", "1")));
        sender.AddEvent("good", SenderKit.Map(("level", "1")));
        for (int i = 0; i < 6; i++)
        {
            _rt.Cycle();
            RunUntil(() => sender.Sended, 30);
            sender.AddEvent("good", SenderKit.Map(("level", i.ToString(CultureInfo.InvariantCulture))));
        }

        _rt.Cycle();
        // Three conditions: no post under way, no closed batch queued and no event waiting in the
        // open batch.
        RunUntil(() => sender.Sended && sender.package.Count == 0 && sender.Hendler.events.Count == 0, 60);

        var stored = await StoredAsync();
        Assert.Equal(Enumerable.Range(3, 6), stored.Select(s => s.Sqn).Order());
        Assert.Equal(3, _rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(" 400 ")));
        var setAside = Assert.Single(_rt.Log.Lines, l => l.Text.Contains("set aside"));
        Assert.Contains("refused a batch of 2 records (HTTP 400, 3 times)", setAside.Text);
        _rt.Disk.WaitIdle();
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(Outbox, EventOutbox.RejectedFolder)));
        Assert.Equal([1, 2], SenderKit.Records(File.ReadAllBytes(kept)).Select(r => r.Sqn));
        Assert.Empty(Directory.GetFiles(Outbox));
    }

    /// <summary>
    /// All 41 records start in one batch, and the 5,000-character record alone is over the
    /// 3,000-byte limit. Halving goes on until the pieces fit or a single record is left, which
    /// cannot be split and is set aside.
    /// </summary>
    [Fact]
    public void A_batch_answered_413_goes_again_in_halves_until_they_fit_and_a_record_too_large_alone_is_set_aside()
    {
        using var small = new FakeEndpoint { MaxBody = 3000 };
        var sender = _rt.StartSender(small.Url);
        for (int i = 0; i < 40; i++) sender.AddEvent("e", SenderKit.Map(("pad", new string('x', 40))));
        sender.AddEvent("huge", SenderKit.Map(("pad", new string('h', 5000))));
        _rt.Cycle();
        RunUntil(() => sender.Sended && sender.package.Count == 0 && sender.Hendler.events.Count == 0, 120);

        var posted = small.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();
        // Halves of a refused batch must not overlap, so each of the forty small records arrives
        // once.
        Assert.Equal(Enumerable.Range(1, 40), posted.Select(r => r.Sqn).Order());
        Assert.All(small.AcceptedSnapshot(), r => Assert.InRange(r.Body.Length, 1, 3000));
        Assert.Single(_rt.Log.Lines, l => l.Text.Contains("refused a batch of 1 records (HTTP 413, too large)"));
        _rt.Disk.WaitIdle();
        var kept = Assert.Single(Directory.GetFiles(Path.Combine(Outbox, EventOutbox.RejectedFolder)));
        Assert.Equal("huge", Assert.Single(SenderKit.Records(File.ReadAllBytes(kept))).En);
        Assert.Empty(Directory.GetFiles(Outbox));
    }
    /// <summary>
    /// The counterpart of the test with one bad batch: here no batch is accepted, so repeated 400
    /// answers must not get any of them set aside. Otherwise an endpoint that is wrong as a whole
    /// would empty the queue into the rejected folder.
    /// </summary>
    [Fact]
    public void An_endpoint_that_refuses_every_batch_gets_none_set_aside_and_they_go_once_it_takes_them()
    {
        using var endpoint = new FakeEndpoint { Fallback = Misbehaviour.BadRequest };
        var sender = _rt.StartSender(endpoint.Url);
        for (int i = 0; i < 6; i++)
        {
            sender.AddEvent("e", SenderKit.Map(("n", i)));
            _rt.Cycle();
            RunUntil(() => sender.Sended, 30);
        }

        Assert.True(endpoint.Connections >= 6);
        Assert.DoesNotContain(_rt.Log.Texts, t => t.Contains("set aside"));
        endpoint.Fallback = Misbehaviour.Accept;
        // Queued batches are tried again on a cycle, so one is run after the endpoint starts to
        // accept.
        _rt.Cycle();
        RunUntil(() => sender.Sended && sender.package.Count == 0, 60);
        Assert.Equal(Enumerable.Range(1, 6), endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.Sqn).Order());
    }
}
