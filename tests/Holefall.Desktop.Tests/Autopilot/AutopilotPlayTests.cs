/*
 * Plays the game host end to end and judges a run by what it leaves behind: the exit code, the
 * JSON report, the SDK journals and the records posted to an endpoint. A test calls Play, which
 * builds and parses a command line, runs GameHost until it returns and reads the report back.
 * Journal reads files from the data directory, so it has to come after Play. Tests that need a
 * special scene hand Play replacement level JSON, which goes into a copy of the content.
 * LocalEndpoint has to be listening before Play starts, because its URL is one of the arguments.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Autopilot;

/// <summary>
/// The autopilot on the game's own content, headless, in this process, from a fresh install: it
/// answers consent, presses play, closes the tutorial and clears the level. Physics runs in its
/// deterministic mode, so a run repeats.
/// </summary>
public sealed class AutopilotPlayTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder is requested anew per
    /// test and holds that test's content copy, data, report and script.
    /// </summary>
    private readonly string _dir = TestPaths.NewScratchDir("autopilot");

    private string Data => Path.Combine(_dir, "data");

    /// <summary>Runs the game on its content; level files in <paramref name="levels"/> replace the game's.</summary>
    private (int Code, JsonNode Report, string Errors) Play(int frames, IReadOnlyDictionary<string, string>? levels = null, params string[] extra)
    {
        // Without replacement levels the run reads the shared content in place, which saves the
        // copy.
        string content = TestPaths.Content;
        if (levels is not null)
        {
            // Replacements go into a copy under the scratch folder, since writing to
            // TestPaths.Content would change the levels for other tests. The copy comes first and
            // the level files are then written over it; the other way round, File.Copy would fail
            // on the files already there.
            content = Path.Combine(_dir, "content");
            CopyTree(TestPaths.Content, content);
            foreach (var (name, json) in levels) File.WriteAllText(Path.Combine(content, "scenes", "levels", name + ".json"), json);
        }

        var report = Path.Combine(_dir, "r.json");
        var errors = new StringWriter();
        // The arguments in extra come last, after the fixed ones. The frame count bounds the run,
        // so a test has to pass enough frames for what it waits to see.
        var parsed = HostCommandLine.Parse([
            "--headless", "--deterministic", "--content", content, "--data-dir", Data,
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--report", report, .. extra,
        ]);
        // Checked before Options is used, so a mistyped option fails with the parser's own message
        // and not with a null reference.
        Assert.True(parsed.ShouldRun, parsed.Errors);
        int code = new GameHost(parsed.Options!, TextWriter.Null, errors).Run();
        // The exit code is returned unchecked, so callers assert it themselves with the error text
        // as the message. A run that leaves no report fails here, before that assertion is
        // reached.
        return (code, JsonNode.Parse(File.ReadAllText(report))!, errors.ToString());
    }

    private static void CopyTree(string from, string to)
    {
        // Directories are made before files because File.Copy does not create missing folders. The
        // root gets its own call for a source without subdirectories; if it already exists, that
        // call does nothing.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    /// <summary>
    /// Fails unless the report lists exactly one level, so a run that went on to a second level or
    /// restarted the first is caught here.
    /// </summary>
    private static JsonObject OnlyLevel(JsonNode report) => Assert.Single(report["levels"]!.AsArray())!.AsObject();

    /// <summary>Events an SDK stand-in was handed, as "name=level" for those with a level.</summary>
    private List<string> Journal(string sdk) =>
        File.ReadLines(Path.Combine(Data, "sdk", sdk + ".jsonl"))
            .Select(l => JsonNode.Parse(l)!)
            .Where(e => (string?)e["kind"] == "event" && e["params"]?["level"] is not null)
            .Select(e => $"{(string)e["name"]!}={(string)e["params"]!["level"]!}")
            .ToList();

    /// <summary>
    /// The argument 1 after --autoplay goes with a run that ends after one level, which OnlyLevel
    /// relies on.
    /// </summary>
    [Fact]
    public void From_a_fresh_install_it_wins_level_0_and_leaves_exactly_the_settings_of_a_won_level()
    {
        var (code, report, errors) = Play(4200, null, "--level", "0", "--autoplay", "1");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.True((string)level["result"]! == "won", $"{level}\n{string.Join("\n", report["log"]!["last"]!.AsArray())}");
        Assert.Equal(0, (int)level["level"]!);
        Assert.Equal(51, (int)level["boxes"]!);
        Assert.InRange((double)level["seconds"]!, 5, 60);
        // Level 0 teaches the hole alone: bombs come with level 2's tutorial.
        Assert.Null(report["objects"]!["bomb"]);

        // It stopped on the next-level menu. The best score rose to the count in play and grew by it again
        // at the win; the gems swallowed were banked; the result count is back at 0.
        var store = report["store"]!.AsObject();
        // The expected store values are derived from the report's own counts: with 51 boxes the
        // best score has to be 2 * 51 = 102.
        int boxes = (int)level["boxes"]!, gems = (int)level["gems"]!;
        // The key list is compared whole, so a setting that is added or missing fails the test.
        // Ordinal order puts the capitalised names before the lowercase ones.
        Assert.Equal(
            ["FirstLaunch", "FirstLounch", "GemAmount", "Market", "UserId", "bst_score", "lose", "lvl_num", "show_the_hole_enter", "snd_mode", "token", "vib_mode"],
            store.Select(kv => kv.Key).Order(StringComparer.Ordinal));
        // The win moves the stored level from 0 to 1; after the loss in the bomb test it is still
        // 0.
        Assert.Equal(1, (int)store["lvl_num"]!);
        Assert.Equal(2 * boxes, (int)store["bst_score"]!);
        Assert.Equal(gems, (int)store["GemAmount"]!);
        Assert.Equal(0, (int)store["show_the_hole_enter"]!);
        Assert.Equal(0, (int)store["lose"]!);
        Assert.Equal(1, (int)store["snd_mode"]!);
        Assert.Equal(1, (int)store["vib_mode"]!);
        Assert.Equal(0, (int)store["Market"]!);
    }

    [Fact]
    public void Level_start_and_level_finish_of_level_0_reach_every_analytics_receiver_and_the_endpoint()
    {
        // Started before the run so that its port is known and the first batch finds a listener.
        using var endpoint = new LocalEndpoint();

        // Past the win and the next ten-second send.
        var (code, report, errors) = Play(2700, null, "--level", "0", "--autoplay", "--endpoint", endpoint.Url);

        Assert.True(code == 0, errors);
        Assert.Equal("won", (string)report["levels"]![0]!["result"]!);
        foreach (var sdk in new[] { "nimbus", "corvid", "metrics" })
        {
            var events = Journal(sdk);
            // Presence is checked before order because IndexOf gives -1 for a missing entry, and a
            // missing level_start would then pass the comparison below.
            Assert.True(events.Contains("level_start=0") && events.Contains("level_finish=0"), $"{sdk}: {string.Join(", ", events)}");
            Assert.True(events.IndexOf("level_start=0") < events.IndexOf("level_finish=0"));
        }

        var posted = endpoint.Records();
        // The data field is itself a JSON text inside a string and is compared character by
        // character, so different spacing or a numeric level would fail.
        Assert.Contains(posted, r => r.Name == "level_start" && r.Data == """{"level":"0"}""");
        Assert.Contains(posted, r => r.Name == "level_finish" && r.Data == """{"level":"0"}""");
    }

    [Fact]
    public void A_bomb_loses_the_level_reports_level_fail_and_brings_the_retry_menu_whose_button_restarts_it()
    {
        // A bomb just ahead of the hole's start, light and free so the opening takes it as it passes;
        // a scripted finger drags the hole onto it, then presses retry.
        const string Level = """
            { "theme": "park", "timeLimit": 60, "objects": [
              { "prefab": "level_rig" },
              { "prefab": "bomb", "name": "Bomb_0", "position": [0, 0.3, -5.5], "components": [ { "type": "Rigidbody", "mass": 1.5, "isKinematic": false } ] },
              { "formation": "grid", "prefab": "crate", "name": "Crate", "origin": [0, 0.3, 4], "count": [2, 2], "spacing": [0.8, 0.8] } ] }
            """;
        var script = new System.Text.StringBuilder("1.0 press ConsentAccept\n2.5 press Play\n3.2 down 540 1500\n");
        // Twenty moves, 0.02 s and 8 units apart, run from 3.22 s at y 1492 to 3.60 s at y 1340.
        // The finger then stays down until 4.0 s. Invariant formatting keeps the decimal point
        // whatever the machine's culture.
        for (int i = 1; i <= 20; i++) script.Append(System.Globalization.CultureInfo.InvariantCulture, $"{3.2 + (i * 0.02):F2} move 540 {1500 - (i * 8)}\n");
        script.Append("4.0 up\n7.0 press Retry\n");
        var scriptFile = Path.Combine(_dir, "bomb.txt");
        File.WriteAllText(scriptFile, script.ToString());

        var (code, report, errors) = Play(540, new Dictionary<string, string> { ["0"] = Level }, "--level", "0", "--input", scriptFile);

        Assert.True(code == 0, errors);
        Assert.Equal(0, (int)report["log"]!["error"]!);
        var levels = report["levels"]!.AsArray();
        // One entry for the lost attempt and one for the attempt that the retry button began,
        // again on level 0.
        Assert.Equal(2, levels.Count);
        Assert.Equal("lost", (string)levels[0]!["result"]!);
        Assert.Equal(0, (int)levels[1]!["level"]!);
        // The whole sequence is compared, so the second attempt must report level_restart and not
        // another level_start.
        Assert.Equal(["level_start=0", "level_fail=0", "level_restart=0"], Journal("metrics"));
        Assert.Equal(0, (int)report["store"]!["lvl_num"]!);
        Assert.Equal(0, (int)report["store"]!["lose"]!);
    }

    [Fact]
    public void A_box_behind_a_bomb_a_box_beside_one_and_a_frozen_stack_are_all_taken_and_no_bomb()
    {
        const string Level = """
            { "theme": "park", "timeLimit": 60, "objects": [
              { "prefab": "level_rig" },
              { "prefab": "bomb", "name": "Bomb_0", "position": [0, 0.3, -3] },
              { "prefab": "crate", "name": "Behind", "position": [0, 0.3, -1.9] },
              { "prefab": "bomb", "name": "Bomb_1", "position": [3, 0.3, 2] },
              { "prefab": "crate", "name": "Beside", "position": [3.9, 0.3, 2.3] },
              { "formation": "pyramid", "prefab": "crate", "name": "Stack", "origin": [-4, 0.3, 3], "count": 3, "spacing": [0.62, 0.6],
                "components": [ { "type": "Rigidbody", "isKinematic": false } ] } ] }
            """;

        var (code, report, errors) = Play(2400, new Dictionary<string, string> { ["0"] = Level }, "--level", "0", "--autoplay", "1");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.True((string)level["result"]! == "won", level.ToJsonString());
        // Two single crates plus 14 in the pyramid, which matches three square layers of 9 + 4 +
        // 1. No separate check for bombs is needed, as swallowing one would have lost the level.
        Assert.Equal(16, (int)level["boxes"]!);
    }

    [Fact]
    public void A_box_too_big_for_the_opening_is_given_up_for_the_others_and_the_level_stays_open()
    {
        const string Level = """
            { "theme": "park", "timeLimit": 60, "objects": [
              { "prefab": "level_rig" },
              { "prefab": "crate", "name": "Big", "position": [0, 1.3, -2], "scale": [2.6, 2.6, 2.6] },
              { "formation": "grid", "prefab": "crate", "name": "Small", "origin": [2, 0.3, 2], "count": [2, 2], "spacing": [0.8, 0.8] },
              { "prefab": "bomb", "name": "Bomb_0", "position": [-3, 0.3, 1] } ] }
            """;

        // OnlyLevel holds here though --autoplay has no count: the big crate keeps the level from
        // being won, so no second one begins.
        var (code, report, errors) = Play(1800, new Dictionary<string, string> { ["0"] = Level }, "--level", "0", "--autoplay");

        Assert.True(code == 0, errors);
        var level = OnlyLevel(report);
        Assert.Equal("unfinished", (string)level["result"]!);
        // The four crates of the 2 by 2 grid are swallowed and the big one is not counted. The
        // bomb is still active, so giving up on the big crate did not send the hole into it.
        Assert.Equal(4, (int)level["boxes"]!);
        Assert.Equal(1, (int)report["objects"]!["bomb"]!["active"]!);
    }

    /// <summary>The game's event endpoint on this machine: takes every batch and keeps its records.</summary>
    private sealed class LocalEndpoint : IDisposable
    {
        private readonly HttpListener _listener;
        /// <summary>
        /// Filled by the serving task and read by the test's thread, so both sides lock the list
        /// itself.
        /// </summary>
        private readonly List<(string Name, string Data)> _records = new();
        private readonly Task _serving;

        public LocalEndpoint()
        {
            _listener = LoopbackListener.Start(out int port);
            Url = $"http://127.0.0.1:{port}/events";
            _serving = Task.Run(Serve);
        }

        public string Url { get; }

        public List<(string Name, string Data)> Records()
        {
            // Returns a copy made under the lock, so the caller can enumerate it while further
            // batches arrive.
            lock (_records) return _records.ToList();
        }

        private void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    // Blocks until a request comes in. Closing the listener in Dispose breaks the
                    // wait with an HttpListenerException, which is the ordinary way out of this
                    // loop.
                    ctx = _listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }

                using (var doc = JsonDocument.Parse(ctx.Request.InputStream))
                {
                    // Records are added before the reply is sent, so a batch the game sees
                    // accepted is already visible through Records. GetString yields strings of
                    // their own, which outlive the disposed document.
                    lock (_records)
                    {
                        foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                            _records.Add((e.GetProperty("en").GetString()!, e.GetProperty("data").GetString()!));
                    }
                }

                ctx.Response.StatusCode = 200;
                ctx.Response.Close();
            }
        }

        public void Dispose()
        {
            // Closed, not stopped and then closed: that binds the port again to let go of it, and fails if
            // another test has taken it meanwhile.
            _listener.Close();
            // Waits for the loop to end, for five seconds at most. If serving failed, for instance
            // on a body without an events array, Wait rethrows that failure and the test shows it.
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
