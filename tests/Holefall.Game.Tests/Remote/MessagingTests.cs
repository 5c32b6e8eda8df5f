/*
 * Checks how Messaging_Base turns Nimbus tokens and push messages into analytics events, stored
 * flags and widget text. Start replaces the runtime, loads the widget and the service and runs one
 * frame; a test then calls a handler directly or lets the simulated SDK deliver while time
 * advances. Push events are read through AdKit.Events, but the token report is looked for in the
 * queue of PostEventSender. Stored flags carry over between two calls of Start when both get the
 * same data directory.
 */
using System.Text.Json;
using global::PostSender;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Game.Remote;
using Holefall.Game.Tests.Ads;
using Holefall.Platform.Common;
using Holefall.Platform.Nimbus;

namespace Holefall.Game.Tests.Remote;

public sealed class MessagingTests : IDisposable
{
    /// <summary>
    /// At 37 characters it is long enough for the mask to show four at each end, so the log is
    /// expected to hold dGVz…1bHk.
    /// </summary>
    private const string Token = "dGVzdC10b2tlbi0xMjM0NTY3ODkw:APA91bHk";
    private const string Widget = """{"name":"DataText","components":[{"type":"Text","text":"-"}]}""";
    private const string Service = """{"name":"Messaging_Base","components":[{"type":"Messaging_Base","dataText":{"ref":"/DataText"}}]}""";

    /// <summary>
    /// Not readonly, because Start disposes this runtime and puts another in its place; Dispose
    /// then closes whichever one is current.
    /// </summary>
    private Runtime _rt = ServiceKit.NewRuntime(sdks: Sdks());

    public void Dispose() => _rt.Dispose();

    private static PlatformConfig Sdks(string? tokenError = null)
    {
        var sdks = ServiceKit.QuietSdks();
        sdks.Nimbus.Token = Token;
        // Shorter than the 0.5 seconds the token tests advance, so the answer or the error arrives
        // within that time.
        sdks.Nimbus.TokenDelay = 0.1;
        sdks.Nimbus.TokenError = tokenError;
        return sdks;
    }

    /// <summary>
    /// Calling it twice with one directory plays a restart of the app on the same installation. The
    /// old runtime is disposed before the new one opens that directory.
    /// </summary>
    private Messaging_Base Start(string? dataDirectory = null, PlatformConfig? sdks = null)
    {
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(dataDirectory, sdks: sdks ?? Sdks());
        // Written before the scene loads, so the service finds it at its start and has to clear
        // it. Without it, the checks for 0 would hold on an untouched store.
        _rt.Store.SetInt(StoredKeys.Market, 1); // a request left from an earlier run
        _rt.LoadScene(Widget, Service);
        _rt.Frame(0);
        return Messaging_Base.GetInstance()!;
    }

    private string Shown() => GameObject.Find("DataText")!.GetComponent<Text>()!.text;

    /// <summary>
    /// Passes the pairs on in the order given, which matters because the last non-empty value
    /// decides the event.
    /// </summary>
    private static MessageReceivedEventArgs Message(params (string Key, string Value)[] pairs) =>
        new(new NimbusMessage("push-console", pairs.Select(p => KeyValuePair.Create(p.Key, p.Value))));

    /// <summary>
    /// Plays two runs of one installation: the first queues the report and sets the Token flag, the
    /// second finds the flag and queues nothing.
    /// </summary>
    [Fact]
    public void The_token_is_reported_once_per_installation_to_the_endpoint_only_and_never_logged_whole()
    {
        var dir = Holefall.Tests.TestPaths.NewScratchDir("token");
        var messaging = Start(dir);
        Assert.Equal(0, _rt.Store.GetInt(StoredKeys.Market));

        messaging.GetToken();
        _rt.Advance(0.5f, 0.125f);

        var record = Assert.Single(PostEventSender.GetInstance()!.Hendler.events);
        Assert.Equal("update_token", record.en);
        // On the wire the backslash-quotes become quotes; decoded, data is the one pair.
        using (var data = JsonDocument.Parse(record.data.Replace("\\\"", "\"")))
            Assert.Equal(Token, Assert.Single(data.RootElement.EnumerateObject(), p => p.Name == "token").Value.GetString());
        Assert.Equal(1, _rt.Store.GetInt(StoredKeys.Token));
        Assert.DoesNotContain("update_token", AdKit.Events());
        Assert.True(_rt.Log.Contains("Nimbus get messaging token..."));
        Assert.True(_rt.Log.Contains("Received Registration Token: dGVz…1bHk"));
        Assert.Contains(_rt.Log.Texts, t => t == "Nimbus NMQ token: dGVz…1bHk");
        // The slice is the middle 29 characters, so a log line with the whole token in it would be
        // caught, whatever text surrounds it.
        Assert.DoesNotContain(_rt.Log.Texts, t => t.Contains(Token[4..^4]));

        messaging = Start(dir);
        messaging.GetToken();
        _rt.Advance(0.5f, 0.125f);
        Assert.Empty(PostEventSender.GetInstance()!.Hendler.events);
        // Shows that the token did arrive in the second run, so the empty queue above is due to
        // the stored flag and not to a missing token.
        Assert.Contains(_rt.Log.Texts, t => t.StartsWith("Received Registration Token: ", StringComparison.Ordinal));
    }

    [Fact]
    public void GetToken_called_twice_handles_each_push_and_token_once()
    {
        var dir = Holefall.Tests.TestPaths.NewScratchDir("token-twice");
        var messaging = Start(dir);
        messaging.GetToken();
        messaging.GetToken();
        Directory.CreateDirectory(Path.Combine(dir, "nimbus", "inbox"));
        File.WriteAllText(Path.Combine(dir, "nimbus", "inbox", "m1.json"), """{"from":"console","data":{"action":"push_skip"}}""");
        // The message file has to be in the inbox before this scan, and both GetToken calls come
        // earlier, so a handler subscribed twice would report the push twice.
        NimbusMessaging.ScanInboxNow();
        _rt.Advance(0.5f, 0.125f);

        Assert.Equal(["push_skip"], AdKit.Events());
        Assert.Equal(1, _rt.Log.Texts.Count(t => t.StartsWith("Received a new message from: ", StringComparison.Ordinal)));
        Assert.Equal(1, _rt.Log.Texts.Count(t => t.StartsWith("Received Registration Token: ", StringComparison.Ordinal)));
        // Both calls still log their request; only the handling of what arrives is single.
        Assert.Equal(2, _rt.Log.Count("Nimbus get messaging token..."));
    }

    [Fact]
    public void A_failed_token_request_is_reported_and_changes_nothing_else()
    {
        var messaging = Start(sdks: Sdks(tokenError: "SERVICE_NOT_AVAILABLE"));

        messaging.GetToken();
        _rt.Advance(0.5f, 0.125f);

        Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("SERVICE_NOT_AVAILABLE"));
        // The flag marks a token as reported, so leaving it unset lets a later run still report
        // one.
        Assert.False(_rt.Store.HasKey(StoredKeys.Token));
    }

    /// <summary>
    /// Keys play no part and the match is case-sensitive. In "a=push_skip b=" the empty value is
    /// passed over and push_skip counts, but in "a=push_skip b=hello" the last value is hello,
    /// which is unknown, so nothing is sent and the widget keeps its "-".
    /// </summary>
    [Theory]
    [InlineData("action=push_skip", "push_skip")]
    [InlineData("whatever=push_n_levels", "push_n_levels")]
    [InlineData("a=push_new_level", "push_new_level")]
    [InlineData("a=push_skip b=", "push_skip")]
    [InlineData("a=push_skip b=hello", null)]
    [InlineData("a=hello b=push_skip", "push_skip")]
    [InlineData("a=", null)]
    [InlineData("", null)]
    [InlineData("a=PUSH_SKIP", null)]
    public void The_last_non_empty_value_of_a_message_picks_its_event(string pairs, string? sent)
    {
        var messaging = Start();
        // "b=" splits into the key b and an empty value. RemoveEmptyEntries turns the empty row
        // into no pairs; otherwise the index [1] would throw.
        var data = pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => (p.Split('=')[0], p.Split('=')[1])).ToArray();

        messaging.OnMessageReceived(null, Message(data));

        Assert.True(_rt.Log.Contains("Received a new message from: push-console"));
        Assert.Equal(sent is null ? [] : [sent], AdKit.Events().Where(e => e.StartsWith("push_")));
        Assert.Equal(sent is null ? "-" : "Data: " + sent, Shown());
        Assert.Equal(0, _rt.Store.GetInt(StoredKeys.Market));
    }

    [Fact]
    public void A_market_message_asks_the_next_level_to_open_the_shop()
    {
        var messaging = Start();

        messaging.Messaging(null, Message(("k", "push_market_start_app")));

        Assert.Equal(["push_market_start_app"], AdKit.Events());
        // Start has already cleared the left-over 1, so this 1 can only come from the message.
        Assert.Equal(1, _rt.Store.GetInt(StoredKeys.Market));
        Assert.Equal("Data: push_market_start_app", Shown());
    }

    [Fact]
    public void A_message_after_the_widget_is_gone_is_still_reported()
    {
        var messaging = Start();
        GameObject.Destroy(GameObject.Find("DataText")!);
        // Runs a frame so that the widget is gone before the message comes.
        _rt.Frame(0);

        messaging.Messaging(null, Message(("k", "push_skip")));

        Assert.Equal(["push_skip"], AdKit.Events());
    }

    [Fact]
    public void A_notification_from_another_thread_is_handled_on_the_main_thread_at_the_next_frame()
    {
        var messaging = Start();

        var other = new Thread(() => messaging.OnMessageReceived(null, Message(("k", "push_skip"))));
        other.Start();
        // After Join the handler has returned, so the empty list below means the message is
        // waiting for a frame, not that the thread is late. Called on the main thread, the same
        // handler acts at once, as the theory above relies on.
        other.Join();
        Assert.Empty(AdKit.Events());
        _rt.Frame(0);

        Assert.Equal(["push_skip"], AdKit.Events());
    }
}
