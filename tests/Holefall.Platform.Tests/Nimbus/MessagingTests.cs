/*
 * Checks NimbusMessaging from the outside: JSON files dropped into an inbox folder become message
 * events, and a registration yields a token that is kept in the data directory. NimbusMessaging is
 * static and works on the current runtime, so each test makes its SdkRun before it subscribes,
 * drops files or asks for a token. SdkRun turns background polling off; a test then calls
 * ScanInboxNow to read the folder and runs a frame to have the events delivered. Only the scanner
 * test turns polling back on and depends on real time.
 */
using Holefall.Engine;
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Nimbus;

public sealed class MessagingTests
{
    /// <summary>
    /// Relative to the run's data directory. Files that were read move to its "done" folder,
    /// refused ones to "rejected".
    /// </summary>
    private const string Inbox = "nimbus/inbox";

    [Fact]
    public void An_inbox_message_is_delivered_once_on_the_main_thread_with_its_pairs_in_order()
    {
        using var run = new SdkRun();
        int mainThread = Environment.CurrentManagedThreadId;
        var got = new List<(NimbusMessage Message, int Thread)>();
        NimbusMessaging.MessageReceived += (_, e) => got.Add((e.Message, Environment.CurrentManagedThreadId));
        // The keys are out of alphabetical order and one value is empty, so sorting the pairs or
        // dropping empty ones would fail the comparisons below.
        Drop(run, "m1.json", """{"from": "/topics/news", "data": {"z": "push_skip", "a": "", "m": "hello"}}""");

        // The scan runs on another thread and has ended before the next line, so an event raised
        // inside it would already be in the list, with the wrong thread id.
        ScanOnWorker();
        Assert.Empty(got); // handed over, not delivered inside the scan
        run.Frame();
        var (message, thread) = Assert.Single(got);
        Assert.Equal(mainThread, thread);
        Assert.Equal("/topics/news", message.From);
        Assert.Equal(["z", "a", "m"], message.Data.Keys);
        Assert.Equal(["push_skip", "", "hello"], message.Data.Values);

        // The first scan moved the file out of the inbox, so a second one finds nothing to deliver
        // again.
        NimbusMessaging.ScanInboxNow();
        run.Frames(3);
        Assert.Single(got);
        Assert.True(File.Exists(run.DataPath($"{Inbox}/done/m1.json")));
        Assert.False(File.Exists(run.DataPath($"{Inbox}/m1.json")));
    }

    /// <summary>
    /// Each row is a file's content and a part of the log line it must cause. The last row is sound
    /// JSON but carries 70 * 1024 = 71,680 characters of padding, which puts it over the limit of
    /// 65,536 bytes.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { "{\"from\": \"x\", \"data\": ", "not JSON" },
        { "[1, 2]", "wrong shape" },
        { """{"from": 7, "data": {}}""", "\"from\" must be a text" },
        { """{"from": "x", "data": ["push_skip"]}""", "\"data\" must be an object" },
        { """{"from": "x", "data": {"action": 3}}""", "is not a text" },
        { """{"from": "x", "data": {"action": {"deep": "push_skip"}}}""", "is not a text" },
        { "{\"from\": \"x\", \"data\": {\"pad\": \"" + new string('p', 70 * 1024) + "\"}}", "larger than 65536 bytes" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_inbox_file_is_moved_aside_with_a_log_line_and_nothing_is_delivered(string content, string reason)
    {
        using var run = new SdkRun();
        int delivered = 0;
        NimbusMessaging.MessageReceived += (_, _) => delivered++;
        Drop(run, "bad.json", content);
        Drop(run, "good.json", """{"from": "x", "data": {"action": "push_skip"}}""");

        NimbusMessaging.ScanInboxNow();
        run.Frames(2);
        Assert.Equal(1, delivered); // the good one beside it still arrives
        Assert.True(File.Exists(run.DataPath($"{Inbox}/rejected/bad.json")));
        // Exactly one line may name the file: a bad file is reported once and, being moved aside,
        // is not reported again by a later scan.
        var line = Assert.Single(run.Log.Lines, l => l.Text.Contains("bad.json", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains(reason, line.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read()
    {
        using var run = new SdkRun();
        int delivered = 0;
        NimbusMessaging.MessageReceived += (_, _) => delivered++;
        Directory.CreateDirectory(run.DataPath(Inbox));
        // UTF8Encoding(true) makes WriteAllText put the three bytes of the mark before the opening
        // brace. They are not part of JSON, so the reader has to skip them.
        File.WriteAllText(run.DataPath($"{Inbox}/bom.json"), """{"from": "x", "data": {"action": "push_skip"}}""", new System.Text.UTF8Encoding(true));
        NimbusMessaging.ScanInboxNow();
        run.Frame();
        Assert.Equal(1, delivered);
    }

    [Fact]
    public void Notifications_that_arrive_before_anyone_subscribes_are_held_and_delivered_on_subscribing()
    {
        using var run = new SdkRun(configure: c => c.Nimbus.TokenDelay = 0.2);
        // With a token delay of 0.2 s, the second of frames below is enough for the token to
        // arrive as well, so both a message and a token are waiting when the handlers are added.
        var task = NimbusMessaging.GetTokenAsync(); // starts messaging with nobody listening
        Drop(run, "early.json", """{"from": "x", "data": {"action": "push_new_level"}}""");
        NimbusMessaging.ScanInboxNow();
        run.Advance(1.0);
        Assert.True(task.IsCompletedSuccessfully);

        var messages = new List<string>();
        var tokens = new List<string>();
        NimbusMessaging.MessageReceived += (_, e) => messages.Add(e.Message.Data["action"]);
        NimbusMessaging.TokenReceived += (_, e) => tokens.Add(e.Token);
        Assert.Empty(messages); // not inside the subscription either
        run.Frame();
        Assert.Equal(["push_new_level"], messages);
        // The held event must carry the same token that the task returned, not one from a second
        // registration.
        Assert.Equal([SdkRun.ResultOf(task)], tokens);

        // Held ones go out once: a later subscriber gets only what arrives from then on.
        var later = new List<string>();
        NimbusMessaging.MessageReceived += (_, e) => later.Add(e.Message.From);
        run.Frames(2);
        Assert.Empty(later);
    }

    [Fact]
    public void The_token_is_the_same_across_runs_on_one_data_directory_and_is_never_logged_in_full()
    {
        string first, dir;
        using (var run = new SdkRun())
        {
            dir = run.DataDirectory!;
            var tokens = new List<string>();
            NimbusMessaging.TokenReceived += (_, e) => tokens.Add(e.Token);
            // No GetTokenAsync here: subscribing to TokenReceived is enough to start the
            // registration.
            run.RunUntil(() => tokens.Count > 0);
            first = tokens[0];
            // At this length the masked form shows four characters at each end, which the log
            // check below counts on; a token under 24 characters would show fewer.
            Assert.True(first.Length >= 32);
            Assert.DoesNotContain(run.Log.Lines, l => l.Text.Contains(first, StringComparison.Ordinal));
            Assert.True(run.Log.ContainsPart(first[..4] + "…" + first[^4..]));
        }

        // The first run is disposed by now, and the new one gets only its directory, so an equal
        // token shows that the token was stored there.
        using (var again = new SdkRun(dir))
        {
            var task = NimbusMessaging.GetTokenAsync();
            again.RunUntil(() => task.IsCompleted);
            Assert.Equal(first, SdkRun.ResultOf(task));
        }

        // A run on a fresh directory is a new installation and must not be given the first one's
        // token.
        using var other = new SdkRun();
        var t = NimbusMessaging.GetTokenAsync();
        other.RunUntil(() => t.IsCompleted);
        Assert.NotEqual(first, SdkRun.ResultOf(t));
    }

    [Theory]
    [InlineData("{\"token\": 12")]
    [InlineData("{\"token\": \"\\ud800abcdefghijklmnopqrstuvwxyz\"}")] // a lone surrogate: no string can hold it
    [InlineData("[\"abcdefghijklmnopqrstuvwxyz\"]")]
    public void A_corrupt_installation_file_gives_a_new_token_that_is_then_kept(string content)
    {
        using var run = new SdkRun();
        Directory.CreateDirectory(run.DataPath("nimbus"));
        // The file has to be in place before GetTokenAsync, the call that starts the registration
        // and so reads it.
        File.WriteAllText(run.DataPath("nimbus/installation.json"), content);
        var task = NimbusMessaging.GetTokenAsync();
        run.RunUntil(() => task.IsCompleted);
        Assert.True(run.Log.ContainsPart("registering anew"));
        // The new token must replace the corrupt content on disk; otherwise the next run would
        // register anew once more.
        Assert.Contains(SdkRun.ResultOf(task), File.ReadAllText(run.DataPath("nimbus/installation.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_registration_faults_the_token_request_and_sends_no_token()
    {
        using var run = new SdkRun(configure: c => c.Nimbus.TokenError = "SERVICE_NOT_AVAILABLE");
        int tokens = 0;
        NimbusMessaging.TokenReceived += (_, _) => tokens++;
        var task = NimbusMessaging.GetTokenAsync();
        // Three seconds of frames let the registration run to its end, so that a count of zero
        // tokens means none was sent, not that none has come yet.
        run.Advance(3);
        Assert.True(task.IsFaulted);
        // Task.Exception is an AggregateException, so the configured error text is found on the
        // inner one.
        Assert.Equal("SERVICE_NOT_AVAILABLE", task.Exception!.InnerException!.Message);
        Assert.Equal(0, tokens);
    }

    [Fact]
    public void The_background_scanner_picks_up_files_already_waiting_at_start()
    {
        // SdkRun sets the interval to 0 before it calls configure, so this value wins and the
        // scanner runs.
        using var run = new SdkRun(configure: c => c.Nimbus.InboxPollInterval = 0.05);
        Drop(run, "waiting.json", """{"from": "x", "data": {"action": "push_skip"}}""");
        int delivered = 0;
        NimbusMessaging.MessageReceived += (_, _) => delivered++;

        // The scanner runs on the wall clock: wait for it, bounded.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames deliver what the scanner has handed over, and the sleep gives its thread time to
        // work. After ten seconds the loop gives up, so a scanner that does nothing fails the
        // assertion instead of hanging the suite.
        while (delivered == 0 && DateTime.UtcNow < deadline)
        {
            run.Frame();
            Thread.Sleep(5);
        }

        Assert.Equal(1, delivered);
    }

    /// <summary>
    /// Makes the inbox when it is missing, so a test can drop a file before messaging has started.
    /// A file of the same name is overwritten.
    /// </summary>
    private static void Drop(SdkRun run, string name, string content)
    {
        var dir = run.DataPath(Inbox);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, name), content);
    }

    /// <summary>
    /// Join makes the scan complete before the caller goes on; without it, a check that nothing was
    /// delivered could pass merely because the scan had not begun.
    /// </summary>
    private static void ScanOnWorker()
    {
        var worker = new Thread(NimbusMessaging.ScanInboxNow);
        worker.Start();
        worker.Join();
    }
}
