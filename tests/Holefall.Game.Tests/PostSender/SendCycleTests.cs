/*
 * Exercises the sender's send cycle. AddEvent puts a record on the pending list and keeps its text
 * in json; a cycle or SendNow closes that list into a batch and posts the batch at the head of the
 * queue, and a failed batch goes back to the end of package. Sended is false until the sender has
 * started and while an upload is in flight, so tests wait for it before they look at results. They
 * move game time themselves with Frame, Advance and Cycle, and use PumpUntil to wait for the
 * network.
 */
using System.Text.RegularExpressions;
using global::PostSender;
using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Tests.PostSender;

public sealed class SendCycleTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly FakeEndpoint _endpoint = new();

    public void Dispose()
    {
        _rt.Dispose();
        _endpoint.Dispose();
    }

    private List<(string En, int Sqn, string Data)> Posted() =>
        _endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();

    [Fact]
    public void A_cycle_closes_the_pending_list_and_sequence_numbers_run_across_batches()
    {
        var sender = _rt.StartSender(_endpoint.Url);
        sender.AddEvent("a", SenderKit.Map());
        sender.AddEvent("b", SenderKit.Map());
        Assert.NotEqual("", sender.json);

        _rt.Cycle();
        Assert.Equal("", sender.json);
        Assert.Empty(sender.Hendler.events);
        // Waiting for the first upload lets the next cycle post "c" by itself, as a second batch.
        _rt.PumpUntil(() => sender.Sended);
        sender.AddEvent("c", SenderKit.Map());
        _rt.Cycle();
        _rt.PumpUntil(() => sender.Sended && _endpoint.AcceptedSnapshot().Count == 2);

        // "c" gets number 3 although it opens a new batch: closing the list does not restart the
        // count.
        Assert.Equal([("a", 1), ("b", 2), ("c", 3)], Posted().Select(r => (r.En, r.Sqn)));
        Assert.Equal(2, _rt.Log.Count("Send Complete: 200"));
    }

    [Fact]
    public void A_cycle_with_nothing_new_and_nothing_queued_logs_Empty_and_posts_nothing()
    {
        _rt.StartSender(_endpoint.Url);

        _rt.Cycle();
        _rt.Cycle();

        Assert.Equal(2, _rt.Log.Count("Empty"));
        // Counting connections rather than accepted requests also rules out a post that failed.
        Assert.Equal(0, _endpoint.Connections);
    }

    [Fact]
    public void The_cycle_runs_on_game_time_and_stops_while_the_time_scale_is_zero()
    {
        var sender = _rt.StartSender(_endpoint.Url);
        sender.AddEvent("a", SenderKit.Map());
        _rt.Clock.TimeScale = 0;

        // 240 frames go by, but with a time scale of zero game time stands still, so no cycle
        // falls due and the event stays pending.
        _rt.Advance(30, 0.125f);
        Assert.Single(sender.Hendler.events);
        Assert.False(_rt.Log.Contains("Empty"));

        _rt.Clock.TimeScale = 1;
        _rt.Cycle();
        Assert.Empty(sender.Hendler.events);
    }

    [Fact]
    public void Events_added_before_the_sender_starts_wait_and_go_out_with_its_first_cycle()
    {
        // Stored before GetInstance, because the sender makes up an id of its own as soon as it is
        // created and finds none.
        _rt.Store.SetString(StoredKeys.UserId, SenderKit.Uid);
        var sender = PostEventSender.GetInstance()!; // made on demand: started at the next frame
        // No scene is loaded here, so the setting is what gives the sender its address.
        _rt.SetService(new EndpointSetting(_endpoint.Url));
        sender.AddEvent("early", SenderKit.Map());
        Assert.False(sender.Sended);
        // Before its start the sender ignores SendNow: no batch is closed and the event stays
        // pending.
        sender.SendNow();
        Assert.Empty(sender.package);

        _rt.Frame(0);
        Assert.True(sender.Sended);
        _rt.Cycle();
        _rt.PumpUntil(() => _endpoint.AcceptedSnapshot().Count == 1 && sender.Sended);

        Assert.Equal("early", Posted().Single().En);
    }

    [Fact]
    public void SendNow_posts_at_once_but_not_while_an_upload_is_in_flight()
    {
        var hanging = new FakeEndpoint(Misbehaviour.Hang);
        try
        {
            var sender = _rt.StartSender(hanging.Url);
            sender.AddEvent("a", SenderKit.Map());
            sender.SendNow();
            Assert.False(sender.Sended);
            // The batch in flight has left the queue and returns only if its upload fails, so
            // package is empty although nothing has been delivered.
            Assert.Empty(sender.package);

            sender.AddEvent("b", SenderKit.Map());
            sender.SendNow();

            // The second SendNow did nothing at all: "b" is still pending, was not closed into a
            // batch, and no "Empty" line was logged.
            Assert.NotEqual("", sender.json);
            Assert.Empty(sender.package);
            Assert.False(_rt.Log.Contains("Empty"));
        }
        finally
        {
            hanging.Dispose();
        }
    }

    [Fact]
    public void A_failed_batch_goes_behind_the_batches_queued_meanwhile()
    {
        // The first two connections get a 500; later ones fall back to Accept.
        var endpoint = new FakeEndpoint(Misbehaviour.ServerError, Misbehaviour.ServerError);
        try
        {
            var sender = _rt.StartSender(endpoint.Url);
            sender.AddEvent("first", SenderKit.Map());
            _rt.Cycle(); // posts "first": 500
            _rt.PumpUntil(() => sender.Sended);
            Assert.Single(sender.package);
            Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("500"));

            sender.AddEvent("second", SenderKit.Map());
            _rt.Cycle(); // closes "second" behind "first", posts "first" again: 500, so it goes behind "second"
            // The endpoint does not record requests it answers with 500, so the wait goes by
            // connections.
            _rt.PumpUntil(() => sender.Sended && endpoint.Connections == 2);
            _rt.Cycle(); // posts "second", and after its success "first" at once
            _rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 2);

            Assert.Empty(sender.package);
            Assert.Equal([("second", 2), ("first", 1)], Posted(endpoint).Select(r => (r.En, r.Sqn)));
        }
        finally
        {
            endpoint.Dispose();
        }
    }

    [Fact]
    public void Batches_queued_while_offline_drain_at_once_after_the_first_success_one_upload_at_a_time()
    {
        int closed = FakeEndpoint.ClosedPort();
        var sender = _rt.StartSender($"http://127.0.0.1:{closed}/events");
        foreach (var name in new[] { "one", "two", "three" })
        {
            sender.AddEvent(name, SenderKit.Map());
            _rt.Cycle();
            _rt.PumpUntil(() => sender.Sended);
        }

        // Each failure moves the head of the queue to the end. After the first cycle it holds one;
        // the second makes it one, two and, once one fails, two, one; the third makes it two, one,
        // three and, once two fails, one, three, two. "four" then joins at the end.
        Assert.Equal(3, sender.package.Count);
        _rt.SetService(new EndpointSetting(_endpoint.Url));
        sender.AddEvent("four", SenderKit.Map());
        _rt.Cycle(); // closes "four" behind the three and posts the first
        // Read after the cycle, so that the comparison below covers just the draining of the
        // backlog.
        double before = _rt.Clock.Time;
        _rt.PumpUntil(() => sender.Sended && _endpoint.AcceptedSnapshot().Count == 4);

        Assert.Equal(before, _rt.Clock.Time); // no game time passed: the backlog went in one go, not a cycle each
        Assert.Empty(sender.package);
        Assert.Equal(["one", "three", "two", "four"], Posted().Select(r => r.En)); // each failed batch went behind the ones closed meanwhile
        // The next batch is posted only after the previous one has finished, even though four were
        // waiting.
        Assert.Equal(1, _endpoint.MaxConcurrent);
    }

    [Fact]
    public void An_upload_that_hangs_past_the_time_limit_fails_and_its_batch_is_kept()
    {
        var endpoint = new FakeEndpoint(Misbehaviour.Hang);
        try
        {
            var sender = _rt.StartSender(endpoint.Url);
            // The limit runs in real time, so pumping frames is enough to reach it and game time
            // need not advance.
            sender.UploadTimeLimit = 0.5f;
            _rt.Advance(5, 0.125f); // between two cycles, so the limit does not fall on one
            sender.AddEvent("a", SenderKit.Map());
            sender.SendNow();
            _rt.PumpUntil(() => endpoint.Connections == 1);
            Assert.False(sender.Sended);

            _rt.PumpUntil(() => sender.Sended);
            Assert.Single(sender.package);
            Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Request timeout");

            // The script is used up, so this second connection is accepted and the kept batch gets
            // through.
            _rt.Cycle();
            _rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 1);
            Assert.Equal("a", Posted(endpoint).Single().En);
        }
        finally
        {
            endpoint.Dispose();
        }
    }

    private static List<(string En, int Sqn, string Data)> Posted(FakeEndpoint endpoint) =>
        endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();

    [Fact]
    public void Json_stays_the_serialisation_of_the_whole_pending_list()
    {
        var sender = _rt.StartSender(_endpoint.Url);
        // Enough additions to show that the text stays right however it is built up, record by
        // record. Record e0 has number 1 and e299 has number 300.
        for (int i = 0; i < 300; i++) sender.AddEvent("e" + i, SenderKit.Map(("n", i)));
        AssertSerialises(sender.Hendler, sender.json);
        Assert.Equal(Enumerable.Range(0, 300).Select(i => ("e" + i, i + 1)), sender.Hendler.events.Select(e => (e.en, e.sqn)));

        _rt.Cycle();
        Assert.Equal("", sender.json);
        // The quotes in the value are escaped twice, once in the data text and once more when that
        // text becomes a string in the record.
        sender.AddEvent("after", SenderKit.Map(("v", "\"q\"")));
        AssertSerialises(sender.Hendler, sender.json);

        // A record put on the list directly still shows in the next serialisation.
        sender.Hendler.AddParam(new ParamEvent { en = "direct" });
        sender.AddEvent("next", SenderKit.Map());
        AssertSerialises(sender.Hendler, sender.json);
        Assert.Equal(["after", "direct", "next"], sender.Hendler.events.Select(e => e.en));
    }

    /// <summary>The text is compact JSON of {"events": [...]} holding exactly the list's records, fields in declaration order.</summary>
    private static void AssertSerialises(global::PostSender.EventHandler list, string json)
    {
        // This also covers whitespace inside values, so the events passed to this check must not
        // contain any.
        Assert.DoesNotContain(json, c => char.IsWhiteSpace(c));
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        Assert.Equal(["events"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        var records = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        // The counts are compared first, since the loop below indexes both lists by the same
        // number.
        Assert.Equal(list.events.Count, records.Count);
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            var e = list.events[i];
            Assert.Equal(["app", "ver", "uid", "en", "sqn", "edt", "data"], r.EnumerateObject().Select(p => p.Name));
            // GetString throws on anything but a string or null, so this also proves that data is
            // written as text and not as a nested object.
            Assert.Equal(
                (e.app, e.ver, e.uid, e.en, e.sqn, e.edt, e.data),
                (r.GetProperty("app").GetString(), r.GetProperty("ver").GetString(), r.GetProperty("uid").GetString(), r.GetProperty("en").GetString(),
                 r.GetProperty("sqn").GetInt32(), r.GetProperty("edt").GetString(), r.GetProperty("data").GetString()));
        }
    }

    [Fact]
    public void The_user_id_is_made_once_per_installation_and_kept()
    {
        var sender = PostEventSender.GetInstance()!;
        // The id is already stored when GetInstance returns, before any frame has run.
        var uid = _rt.Store.GetString(StoredKeys.UserId);
        Assert.Matches(new Regex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$"), uid);
        _rt.Frame(0);
        sender.AddEvent("e", SenderKit.Map());
        Assert.Contains($"\"uid\":\"{uid}\"", sender.json);

        var dir = Holefall.Tests.TestPaths.NewScratchDir("uid");
        string first;
        // The block disposes the first run before the second opens the same directory; the id can
        // then only have come from what was saved there.
        using (var run1 = ServiceKit.NewRuntime(dir))
        {
            PostEventSender.GetInstance();
            first = run1.Store.GetString(StoredKeys.UserId);
        }

        using var run2 = ServiceKit.NewRuntime(dir);
        PostEventSender.GetInstance();
        Assert.Equal(first, run2.Store.GetString(StoredKeys.UserId));
    }
}
