/*
 * Runs the game's event sender and an actual collector server together, with a scriptable endpoint
 * between them on the posting path. xUnit builds a new instance for each test, so each one gets
 * its own runtime, database folder and collector. Events go from the sender through the endpoint
 * to the collector, and the tests read them back over HTTP to compare. Nothing is sent unless
 * frames run, so the waits have to pump the runtime and cannot simply block.
 */
using System.Text;
using System.Text.Json;
using Holefall.Collector;
using Holefall.Engine;

namespace Holefall.Game.Tests.PostSender;

/// <summary>The real sender posting to the real collector on loopback.</summary>
public sealed class CollectorIntegrationTests : IAsyncLifetime
{
    private readonly string _folder = Holefall.Tests.TestPaths.NewScratchDir("collector");
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private CollectorServer _collector = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so BaseAddress is known only once the start has
        // finished; the client has to be built after it.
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
        // The runtime goes first, so the sender is stopped before the collector it posts to.
        _rt.Dispose();
        _client.Dispose();
        await _collector.DisposeAsync();
    }

    private Uri Events => new(_collector.BaseAddress, "/events");

    private async Task<List<JsonElement>> StoredAsync()
    {
        using var doc = JsonDocument.Parse(await _client.GetStringAsync($"/events?uid={SenderKit.Uid}&limit=1000&order=asc"));
        // The elements are views into the document, which is disposed on return; without Clone,
        // reading them later would throw.
        return doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>Frames of game time, with a breath between them for the network, until the condition holds.</summary>
    private void RunUntil(Func<bool> done, double maxGameSeconds)
    {
        // The limit is game time: 5 s allows 40 frames of 0.125 s, and 1200 s allows 9600, which
        // with the sleeps take about ten real seconds or more.
        double limit = _rt.Clock.Time + maxGameSeconds;
        while (!done())
        {
            Assert.True(_rt.Clock.Time < limit, "not done in time; log:\n" + string.Join("\n", _rt.Log.Texts.TakeLast(20)));
            _rt.Frame(0.125f);
            Thread.Sleep(1);
        }
    }

    [Fact]
    public async Task The_collector_stores_what_the_sender_posts_byte_for_byte()
    {
        using var tap = new FakeEndpoint { Fallback = Misbehaviour.Forward, ForwardTo = Events };
        var sender = _rt.StartSender(tap.Url);
        sender.AddEvent("level_start", SenderKit.Map(("level", "5")));
        sender.AddEvent("start_app", SenderKit.Map());
        sender.AddEvent("update_token", SenderKit.Map(("token", "tok\"en")));

        _rt.Cycle();
        // Both conditions are needed: the endpoint records a forwarded request before it relays
        // the answer, so the sender may still be waiting when the count reaches 1.
        _rt.PumpUntil(() => sender.Sended && tap.AcceptedSnapshot().Count == 1);

        var body = tap.AcceptedSnapshot()[0].Body;
        Assert.Equal(sender.TempJson, Encoding.UTF8.GetString(body));
        // On the wire, data is a string holding escaped JSON; the collector gives it back as an
        // object, as the checks on the stored records show.
        Assert.Contains("\"data\":\"{\\\"level\\\":\\\"5\\\"}\"", Encoding.UTF8.GetString(body));
        Assert.True(_rt.Log.Contains("Send Complete: 200"));
        var stored = await StoredAsync();
        Assert.Equal(["level_start", "start_app", "update_token"], stored.Select(e => e.GetProperty("en").GetString()));
        Assert.Equal([1, 2, 3], stored.Select(e => e.GetProperty("sqn").GetInt32()));
        Assert.Equal("5", stored[0].GetProperty("data").GetProperty("level").GetString());
        Assert.Equal(JsonValueKind.Object, stored[1].GetProperty("data").ValueKind);
        Assert.Equal("tok\"en", stored[2].GetProperty("data").GetProperty("token").GetString());
        Assert.Equal("com.holefall.game", stored[0].GetProperty("app").GetString());
    }

    [Fact]
    public async Task An_endpoint_that_fails_every_way_and_then_recovers_ends_with_every_record_stored_once()
    {
        var sender = _rt.StartSender($"http://127.0.0.1:{FakeEndpoint.ClosedPort()}/events");
        sender.UploadTimeLimit = 1;
        int added = 0;
        void AddTwo()
        {
            sender.AddEvent("e", SenderKit.Map(("n", ++added)));
            sender.AddEvent("e", SenderKit.Map(("n", ++added)));
        }

        // Refused connections for two cycles.
        for (int i = 0; i < 2; i++)
        {
            AddTwo();
            _rt.Cycle();
            RunUntil(() => sender.Sended, 5);
        }

        // A refused batch stays queued, one for each of the two cycles.
        Assert.Equal(2, sender.package.Count);
        using var flaky = new FakeEndpoint(Misbehaviour.ServerError, Misbehaviour.Hang, Misbehaviour.Reset, Misbehaviour.TruncatedBody)
        {
            Fallback = Misbehaviour.Forward,
            ForwardTo = Events,
        };
        _rt.SetService(new EndpointSetting(flaky.Url));
        for (int i = 0; i < 6; i++)
        {
            AddTwo();
            _rt.Cycle();
        }

        RunUntil(() => sender.Sended && sender.package.Count == 0 && sender.json.Length == 0, 1200);

        var stored = await StoredAsync();
        // Two records from each of 2 + 6 cycles make 16, so a lost or repeated number breaks the
        // sequence. The truncated 200 matters here: the collector never got that request, so
        // taking it as delivered would lose a batch.
        Assert.Equal(Enumerable.Range(1, added), stored.Select(e => e.GetProperty("sqn").GetInt32()).Order());
        Assert.Equal(Enumerable.Range(1, added).Select(n => n.ToString()), stored.OrderBy(e => e.GetProperty("sqn").GetInt32()).Select(e => e.GetProperty("data").GetProperty("n").GetString()));
        // Four scripted failures and at least one forwarded request.
        Assert.True(flaky.Connections >= 5);
        Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Request timeout");
    }
}
