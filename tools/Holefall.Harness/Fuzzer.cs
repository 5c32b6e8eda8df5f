/*
 * Draws random or damaged inputs for one kind of file at a time, gives each to the code that reads
 * that kind, and tallies the outcomes. Run shares the time limit among the kinds and calls
 * RunKind, which samples the generator from Inputs and passes each sample to Feed with a numbered
 * folder of its own. Feed sets up the reader, decides what counts as a loss for that kind, and
 * lets exceptions escape to RunKind, which counts them as crashes. A generator that knows which
 * values must survive sends them along in Input.MustKeep, so generator and check have to agree on
 * keys and value types. Inputs run one after another, and the kinds that need SDK settings install
 * them through the static PlatformConfig.Use before exercising the reader.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using FsCheck;
using FsCheck.Fluent;
using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Platform.Env;
using Holefall.Platform.Nimbus;

namespace Holefall.Harness;

/// <summary>
/// Feeds each reader of a file that a player or an operator can edit or drop in (the store, the
/// build's env file, scenes, prefabs, the remote configuration, push inbox messages, the SDK
/// settings, the push installation file, the event outbox) inputs made by FsCheck generators:
/// mutations of the real files and JSON built from scratch. A crash is an exception that escapes the
/// reader; "lost" counts store and SDK settings files that changed one value and lost another with it,
/// installation files whose token was not kept from the start after, outbox files whose records did
/// not all come back (or came back in a batch larger than the endpoint takes), and boots over a
/// damaged level file that changed the stored progress.
/// </summary>
internal static class Fuzzer
{
    /// <summary>
    /// Inputs is the number really fed, which is below the number asked for when the time ran out
    /// first. Faults are kept apart from Crashes because the runtime reported them through its
    /// UnhandledException event and went on.
    /// </summary>
    public sealed record Result(string Kind, int Inputs, int Crashes, int Lost, int Faults, TimeSpan Took, string? FirstCrash)
    {
        /// <summary>
        /// The kind is padded to 13 characters, the length of "remote-config", so that the columns
        /// line up.
        /// </summary>
        public override string ToString() =>
            $"{Kind,-13} inputs: {Inputs,6}, crashes: {Crashes}, lost values: {Lost}, exceptions the runtime caught and logged: {Faults}, took {Took.TotalSeconds:0.0} s"
            + (FirstCrash is null ? "" : $"\n  first crash: {FirstCrash}");
    }

    /// <summary>
    /// A name here needs a case in both Seeds and Feed. Seeds is reached first and outside
    /// RunKind's catch, so an unknown name stops the whole run with an ArgumentException instead of
    /// being counted as a crash.
    /// </summary>
    public static readonly string[] Kinds = ["store", "env", "scene", "prefab", "level", "remote-config", "inbox", "sdk-config", "installation", "outbox"];

    // Where an outbox input is put: the game's own names, numbers at the top of the range, a piece, a stranger.
    private static readonly string[] OutboxNames =
        ["open-000000000001.jsonl", "batch-000000000001.json", "batch-9223372036854775807.json", "open-9223372036854775807.jsonl", "batch-000000000004.5.json", "notes.txt"];

    /// <summary>The save of a player at level 3 that a damaged level file must leave as it is.</summary>
    private static readonly Dictionary<string, int> Progress = new()
    {
        ["lvl_num"] = 3,
        ["bst_score"] = 412,
        ["GemAmount"] = 35,
        ["chrindx"] = 2,
        ["chr_unlcok_2"] = 1,
    };

    /// <summary>
    /// Runs one kind, or all of them when onlyKind is null, and writes each result to progress as
    /// soon as it is ready. The results come back in the order the kinds ran.
    /// </summary>
    public static List<Result> Run(int inputs, TimeSpan limit, string? onlyKind, int seed, TextWriter progress)
    {
        // The two types only serve to pick their assemblies. Registration comes before any runtime
        // is built, so the scenes loaded later find the component types in place.
        ComponentTypes.Register(typeof(Utility.Singleton<>).Assembly);
        ComponentTypes.Register(typeof(BuildEnv).Assembly);
        var content = FindContent();
        var kinds = onlyKind is null ? Kinds : [onlyKind];
        // An equal share each: ten minutes over ten kinds gives one minute per kind. Time that a
        // quick kind leaves over is not passed on, and a single chosen kind gets the whole limit.
        var perKind = TimeSpan.FromTicks(limit.Ticks / kinds.Length);
        var results = new List<Result>();
        foreach (var kind in kinds)
        {
            // Each kind starts from the same seed, so a kind run alone draws the same inputs as it
            // does in a full run, as far as the time limit lets it go.
            var r = RunKind(kind, inputs, perKind, seed, content);
            progress.WriteLine("  " + r);
            results.Add(r);
        }

        return results;
    }

    /// <summary>
    /// Feeds inputs until the count or the time is used up. A failing input is recorded and the
    /// loop goes on, so one crash does not hide later ones.
    /// </summary>
    private static Result RunKind(string kind, int inputs, TimeSpan limit, int seed, string content)
    {
        var samples = Inputs(kind, content);
        // The GUID keeps two runs on the same machine from sharing a folder.
        var dir = Path.Combine(Path.GetTempPath(), "holefall-fuzz", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var watch = Stopwatch.StartNew();
        int done = 0, crashes = 0, lost = 0, faults = 0;
        string? first = null;
        var rnd = new Random(seed);
        try
        {
            while (done < inputs && watch.Elapsed < limit)
            {
                // Batches of samples, each batch from the next seed: the whole run repeats from --seed.
                var batch = Gen.Sample(samples, 30, new Rnd((ulong)rnd.NextInt64()), Math.Min(200, inputs - done));
                foreach (var input in batch)
                {
                    // The clock is looked at before each input too, since a batch of slow boots
                    // could otherwise run far past the limit.
                    if (done >= inputs || watch.Elapsed >= limit) break;
                    // Counted before the input is fed, so that one which throws is still in the
                    // total and its number is not used again for the next folder.
                    done++;
                    try
                    {
                        // A fresh folder per input keeps what one run stored from being read by
                        // the next.
                        var outcome = Feed(kind, input, Path.Combine(dir, done.ToString(System.Globalization.CultureInfo.InvariantCulture)), content);
                        if (outcome.Lost) lost++;
                        faults += outcome.Faults;
                    }
                    catch (Exception e)
                    {
                        crashes++;
                        // Reflection wraps what the invoked code threw, so the wrapper is taken
                        // off to report the real type, message and stack.
                        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                        // Only the first crash is described and kept on disk; later ones just
                        // raise the count.
                        if (first is null)
                        {
                            // The whole input is kept, to replay the crash.
                            var kept = Path.Combine(Path.GetTempPath(), $"holefall-fuzz-crash-{kind}-{Guid.NewGuid():N}.bin");
                            File.WriteAllBytes(kept, input.Bytes);
                            // Takes the topmost stack frame that names the project's own code,
                            // passing over framework frames such as those of a parser. With no
                            // such frame the text is simply left out.
                            var at = inner.StackTrace?.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Holefall.", StringComparison.Ordinal));
                            first = $"{inner.GetType().Name}: {inner.Message} {at} (input kept in {kept}): {Preview(input.Bytes)}";
                        }
                    }
                }

            }
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted because of an IOException stays behind, so that
                // the cleanup does not cost the run its result.
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return new Result(kind, done, crashes, lost, faults, watch.Elapsed, first);
    }

    /// <summary>One input: the file's bytes, and for the store the keys that must survive it.</summary>
    internal sealed record Input(byte[] Bytes, Dictionary<string, object>? MustKeep = null);

    private sealed record Outcome(bool Lost, int Faults);

    /// <summary>
    /// Sets up the reader for one input and runs it. Inputs without MustKeep can still crash a
    /// store or settings reader, but they cannot count as lost there, because nothing says what
    /// should have survived.
    /// </summary>
    private static Outcome Feed(string kind, Input input, string dir, string content)
    {
        Directory.CreateDirectory(dir);
        // Bytes that are not valid UTF-8 become replacement characters here, so the readers given
        // this text never see the raw damage. The store, remote-config, installation and outbox
        // cases write input.Bytes to disk instead and do pass it on.
        var text = Encoding.UTF8.GetString(input.Bytes);
        switch (kind)
        {
            case "store":
                {
                    File.WriteAllBytes(Path.Combine(dir, KeyValueStore.FileName), input.Bytes);
                    using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
                    // Checked before anything is written to the store. The type of the expected
                    // value picks the getter, so a number that comes back only as text counts as
                    // lost.
                    bool lost = input.MustKeep is { } keep && keep.Any(kv => kv.Value is int i ? rt.Store.GetInt(kv.Key) != i : rt.Store.GetString(kv.Key) != (string)kv.Value);
                    // A change, a frame and a wait for the writes take the store through saving as
                    // well as loading, after a damaged file.
                    rt.Store.SetInt("lvl_num", rt.Store.GetInt("lvl_num") + 1);
                    rt.Frame();
                    rt.Store.WaitForWrites();
                    return new Outcome(lost, 0);
                }

            case "env":
                {
                    var env = EnvFile.Parse(text);
                    // Whether the values parse does not matter, so the results are dropped; only
                    // an exception counts.
                    _ = env.TryParseEnvironmentVariable("DEBUG", out bool _);
                    _ = env.TryParseEnvironmentVariable("VERSION_NUMBER", out string _);
                    return new Outcome(false, 0);
                }

            case "scene":
            case "prefab":
                {
                    using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, DataDirectory = dir });
                    PlatformConfig.Use(QuietSdks());
                    int faults = 0;
                    // What the runtime hands to this event does not reach RunKind's catch, so it
                    // has to be counted here.
                    rt.UnhandledException += _ => faults++;
                    if (kind == "scene")
                    {
                        rt.Content.AddScene("fuzz", text);
                    }
                    else
                    {
                        rt.Content.AddPrefab("fuzzed", text);
                        // A prefab is only read through a scene, so a scene with one object naming
                        // it is added around the fuzzed text.
                        rt.Content.AddScene("fuzz", """{"objects":[{"prefab":"fuzzed","name":"Fuzzed"}]}""");
                    }

                    // A scene that is refused is an accepted outcome. One that loads also runs
                    // three frames, so that its components are exercised beyond their creation.
                    if (rt.LoadSceneNow("fuzz"))
                    {
                        for (int i = 0; i < 3; i++) rt.Frame();
                    }

                    return new Outcome(false, faults);
                }

            case "level":
                {
                    // The stored level's file as fed, booted the way the game boots: whatever it holds, the
                    // game plays it or a level below it, and the progress stored stays as it was.
                    using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, DataDirectory = dir });
                    PlatformConfig.Use(QuietSdks());
                    Holefall.Game.Flow.LevelCheck.Install(rt);
                    // Events go nowhere: the discard port of the loopback refuses at once.
                    rt.SetService(new EndpointSetting("http://127.0.0.1:9/events"));
                    int faults = 0;
                    rt.UnhandledException += _ => faults++;
                    // The progress must be in the store before the boot scene loads, because
                    // lvl_num = 3 is what leads the game to scene "3", the one replaced with the
                    // fuzzed text on the next line.
                    foreach (var (key, value) in Progress) rt.Store.SetInt(key, value);
                    rt.Content.AddScene("3", text);
                    if (rt.LoadSceneNow("boot"))
                    {
                        // Past the boot screen's time limit, and a few frames for the fallbacks' loads.
                        for (int i = 0; i < 200 && (rt.ActiveScene.name == "boot" || rt.Clock.Time < Holefall.Game.Flow.Loader.TimeLimit + 1); i++) rt.Frame(0.25f);
                    }

                    bool changed = Progress.Any(kv => rt.Store.GetInt(kv.Key) != kv.Value);
                    return new Outcome(changed, faults);
                }

            case "remote-config":
                {
                    Directory.CreateDirectory(Path.Combine(dir, "nimbus"));
                    // The server's answer has to be on disk before the fetch below, and the fetch
                    // delay is set to zero so that it can finish within the few frames given to
                    // it.
                    File.WriteAllBytes(Path.Combine(dir, NimbusRemoteConfig.ServerFile), input.Bytes);
                    using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
                    var sdks = QuietSdks();
                    sdks.Nimbus.FetchDelay = 0;
                    PlatformConfig.Use(sdks);
                    var rc = NimbusRemoteConfig.DefaultInstance;
                    var fetch = rc.FetchAsync(TimeSpan.Zero);
                    for (int i = 0; i < 30 && !fetch.IsCompleted; i++) rt.Frame(0.05f);
                    // An exception inside a task stays in the task. It is thrown again here, freed
                    // of its AggregateException, so that RunKind counts it as a crash; activation
                    // is treated alike.
                    if (fetch.IsFaulted) throw fetch.Exception!.GetBaseException();
                    var activate = rc.ActivateAsync();
                    for (int i = 0; i < 30 && !activate.IsCompleted; i++) rt.Frame(0.05f);
                    if (activate.IsFaulted) throw activate.Exception!.GetBaseException();
                    // The three fixed names are read even when the file has lost them, which
                    // covers the path for a missing key. Each value is read as all four types,
                    // whatever it holds.
                    foreach (var key in rc.Keys.Concat(["end_level", "once_every_15", "once_every_30"]))
                    {
                        var v = rc.GetValue(key);
                        _ = (v.BooleanValue, v.StringValue, v.LongValue, v.DoubleValue);
                    }

                    return new Outcome(false, 0);
                }

            case "inbox":
                _ = InboxReader.Parse(text, "message.json", out _);
                return new Outcome(false, 0);

            case "sdk-config":
                {
                    var config = PlatformConfigFile.Parse(text, _ => { });
                    // Equals compares boxed values, so the type has to match as well as the
                    // number.
                    bool lost = input.MustKeep is { } keep && keep.Any(kv => !Equals(SdkSettings.First(s => s.Path == kv.Key).Read(config), kv.Value));
                    return new Outcome(lost, 0);
                }

            case "installation":
                {
                    Directory.CreateDirectory(Path.Combine(dir, "nimbus"));
                    File.WriteAllBytes(Path.Combine(dir, InstallationToken.FileName), input.Bytes);
                    string first, again;
                    // The first runtime is disposed before the second opens the same folder, so
                    // the second call has only what is on disk to go by.
                    using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir })) first = InstallationToken.LoadOrCreate(rt);
                    using (var rt = new Runtime(new RuntimeOptions { DataDirectory = dir })) again = InstallationToken.LoadOrCreate(rt);
                    // Whatever the file held, the token it leaves is kept from then on: registering happens once, not at every start.
                    return new Outcome(first != again, 0);
                }

            case "outbox":
                {
                    var folder = Path.Combine(dir, global::PostSender.EventOutbox.Folder);
                    Directory.CreateDirectory(folder);
                    // The length picks the name, so the same bytes go under the same name on a
                    // replay: 120 bytes give index 0, an open file, and 122 give index 2, the
                    // batch at the top of the range.
                    var name = OutboxNames[input.Bytes.Length % OutboxNames.Length];
                    File.WriteAllBytes(Path.Combine(folder, name), input.Bytes);
                    // The expected count comes from this class's own parsers, not from the outbox,
                    // so a mistake there cannot hide itself. A name with neither prefix must yield
                    // no records.
                    int expected = name.StartsWith("open-", StringComparison.Ordinal) ? WholeRecordLines(input.Bytes)
                        : name.StartsWith("batch-", StringComparison.Ordinal) ? BatchRecords(input.Bytes) : 0;
                    using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
                    var outbox = new global::PostSender.EventOutbox(dir, readOnly: false, rt.Disk);
                    var found = outbox.Load(_ => { }, _ => { });
                    // Load may leave disk work queued; the second load has to wait for it or it
                    // would read a half-finished folder.
                    rt.Disk.WaitIdle();
                    // What the next start reads from what this one wrote: the same records.
                    var again = new global::PostSender.EventOutbox(dir, readOnly: true, rt.Disk).Load(_ => { }, _ => { });
                    // Both loads must give the expected count. A batch over the size limit is
                    // allowed only when it is a single record, which cannot be split. The ids
                    // found must stay below the open file's id, and that id must stay under a
                    // million million, so a file named with the largest long cannot push the
                    // numbering to the end of its range.
                    bool lost = found.Sum(b => b.Records) != expected || again.Sum(b => b.Records) != expected
                        || found.Any(b => b.Length > global::PostSender.EventOutbox.MaxBatchBytes && b.Records > 1)
                        || found.Any(b => b.Id >= outbox.OpenId) || outbox.OpenId > 1_000_000_000_000;
                    return new Outcome(lost, 0);
                }

            default:
                throw new ArgumentException($"unknown kind '{kind}' ({string.Join(", ", Kinds)})");
        }
    }

    /// <summary>
    /// Delays of 1e9 put the SDKs' own events far beyond the simulated time of a run, so they do
    /// not mix with what the input causes. Each call returns a new object, which is why the
    /// remote-config case can change its fetch delay freely.
    /// </summary>
    private static PlatformConfig QuietSdks()
    {
        var c = new PlatformConfig();
        c.Nimbus.DependencyCheckDelay = 1e9;
        c.Nimbus.TokenDelay = 1e9;
        c.Nimbus.InboxPollInterval = 0;
        c.Corvid.InitDelay = 1e9;
        c.Medley.InitDelay = 1e9;
        c.Medley.ConsentDialogDelay = 1e9;
        return c;
    }

    // ---- inputs ----

    private static Gen<Input> Inputs(string kind, string content)
    {
        // The numbers in parts are relative weights, not percentages. A scene gets 6 mutated, 2
        // built and 2 formation inputs in 10; a store gets 6, 2 and 3 in 11.
        var seeds = Seeds(kind, content);
        var mutated = Gen.Elements(seeds).SelectMany(Mutations).Select(b => new Input(b));
        var built = JsonValue(4).Select(v => new Input(Encoding.UTF8.GetBytes(v)));
        var parts = new List<(int, Gen<Input>)> { (6, mutated), (2, built) };
        if (kind == "store") parts.Add((3, StoreWithOneBadValue()));
        if (kind is "scene" or "prefab" or "level") parts.Add((2, HugeFormations()));
        if (kind is "env") parts.Add((3, EnvLines()));
        if (kind is "sdk-config") parts.Add((4, SdkConfigWithOneBadValue()));
        // The token values are put in as raw JSON text, because a lone or reversed surrogate
        // escape would not survive being serialized from a string.
        if (kind is "installation") parts.Add((2, Gen.Elements("\"\\ud800\"", "\"\\udfff\\ud800\"", "\"abcdefghijklmnop\\u0000\"", "12", "null").Select(t => new Input(Encoding.UTF8.GetBytes("{\"token\":" + t + "}")))));
        return Gen.Frequency(parts.ToArray());
    }

    private static byte[][] Seeds(string kind, string content)
    {
        string Read(params string[] parts) => File.ReadAllText(Path.Combine([content, .. parts]));
        // Starting points for Mutations. The outbox has three: loose lines, the same records
        // joined into one batch object, and 7000 lines of about 1.13 million bytes in all, which
        // tries the splitting into batches.
        return kind switch
        {
            "store" => [Encoding.UTF8.GetBytes(RealStore())],
            "env" => [Encoding.UTF8.GetBytes(Read("env"))],
            "scene" => Directory.GetFiles(Path.Combine(content, "scenes"), "*.json", SearchOption.AllDirectories).Select(File.ReadAllBytes).ToArray(),
            "level" => Directory.GetFiles(Path.Combine(content, "scenes", "levels"), "*.json").Select(File.ReadAllBytes).ToArray(),
            "prefab" => Directory.GetFiles(Path.Combine(content, "prefabs"), "*.json", SearchOption.AllDirectories)
                .Where(f => !f.EndsWith("level_rig.json", StringComparison.Ordinal) && !f.EndsWith("level_ui.json", StringComparison.Ordinal))
                .Select(File.ReadAllBytes).ToArray(),
            "remote-config" => [Encoding.UTF8.GetBytes("""{"end_level": true, "once_every_15": false, "once_every_30": "true"}""")],
            "inbox" => [Encoding.UTF8.GetBytes("""{"from": "console", "data": {"action": "push_market_start_app", "note": "hello"}}""")],
            "sdk-config" => [Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new PlatformConfig(), new JsonSerializerOptions { WriteIndented = true, IncludeFields = true }))],
            "installation" => [Encoding.UTF8.GetBytes("""{"token":"Zm9vYmFyYmF6cXV4LXRva2VuLW9mLWFuLWluc3RhbGw"}""")],
            "outbox" => [Encoding.UTF8.GetBytes(OutboxLines(3)), Encoding.UTF8.GetBytes("{\"events\":[" + OutboxLines(3).TrimEnd('\n').Replace('\n', ',') + "]}"), Encoding.UTF8.GetBytes(OutboxLines(7000))],
            _ => throw new ArgumentException($"unknown kind '{kind}' ({string.Join(", ", Kinds)})"),
        };
    }

    /// <summary>
    /// Each record ends in a line break, the last one too, because a line without one does not
    /// count as whole. The batch seed trims that last break before turning the others into commas.
    /// </summary>
    private static string OutboxLines(int records)
    {
        var sb = new StringBuilder();
        for (int i = 1; i <= records; i++)
            sb.Append("""{"app":"com.holefall.game","ver":"1.0.0","uid":"0f8fad5b-d9cb-469f-a165-70867728950e","en":"level_start","sqn":""")
                .Append(i).Append(""","edt":"1714564800","data":"{\"level\":\"5\"}"}""").Append('\n');
        return sb.ToString();
    }

    // The outbox's own rules, read independently: a line ended by a line break that is one whole JSON object.
    private static int WholeRecordLines(byte[] bytes)
    {
        int count = 0, start = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] != (byte)'\n') continue;
            var line = bytes.AsMemory(start, i - start);
            // Moved on before the line is judged, so a rejected line does not run into the next.
            // Text after the last break is never counted: "{}\n{}" gives 1.
            start = i + 1;
            // The empty test comes first, since the first and last bytes are read next. Those must
            // be the braces themselves, so "{}" followed by a carriage return counts for nothing
            // although a JSON parser would take it.
            if (line.Length == 0 || line.Span[0] != (byte)'{' || line.Span[^1] != (byte)'}' || !System.Text.Unicode.Utf8.IsValid(line.Span)) continue;
            try
            {
                // Nesting deeper than the parser's default of 64 also throws JsonException, so
                // such a line is expected to be dropped.
                using var doc = JsonDocument.Parse(line);
                if (doc.RootElement.ValueKind == JsonValueKind.Object) count++;
            }
            catch (JsonException)
            {
            }
        }

        return count;
    }

    // A batch file: exactly {"events": [objects]}, else it is set aside and counts none.
    private static int BatchRecords(byte[] bytes)
    {
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var members = doc.RootElement.ValueKind == JsonValueKind.Object ? doc.RootElement.EnumerateObject().ToList() : [];
            // Members are counted as written, so a repeated "events" makes two and the file counts
            // for none.
            if (members.Count != 1 || members[0].Name != "events" || members[0].Value.ValueKind != JsonValueKind.Array) return 0;
            var items = members[0].Value.EnumerateArray().ToList();
            // One element that is not an object makes the whole batch count zero, not just that
            // element.
            return items.All(e => e.ValueKind == JsonValueKind.Object) ? items.Count : 0;
        }
        catch (JsonException)
        {
            return 0;
        }
    }

    /// <summary>Settings an operator might change from their defaults, each a place in the file and a way to read it back.</summary>
    private sealed record SdkSetting(string Path, string Json, Func<PlatformConfig, object> Read, object Value);

    /// <summary>
    /// Json and Value hold the same setting, once as file text and once as the object read back.
    /// Value needs the exact type Read returns, as a boxed 1 does not equal a boxed 1.0, and it
    /// must differ from the default, or a lost setting would look kept.
    /// </summary>
    private static readonly SdkSetting[] SdkSettings =
    [
        new("nimbus.fetchDelay", "0.25", c => c.Nimbus.FetchDelay, 0.25),
        new("nimbus.throttleLimit", "7", c => c.Nimbus.ThrottleLimit, 7),
        new("nimbus.fetchOutcome", "\"Error\"", c => c.Nimbus.FetchOutcome, FetchOutcome.Error),
        new("corvid.initSucceeds", "false", c => c.Corvid.InitSucceeds, false),
        new("corvid.initDelay", "0.5", c => c.Corvid.InitDelay, 0.5),
        new("medley.initDelay", "0.75", c => c.Medley.InitDelay, 0.75),
        new("medley.interstitial.cpm", "2.5", c => c.Medley.Interstitial.Cpm, 2.5),
        new("medley.rewarded.loadDelay", "1.25", c => c.Medley.Rewarded.LoadDelay, 1.25),
        new("medley.rewardedSkippable", "true", c => c.Medley.RewardedSkippable, true),
    ];

    /// <summary>An SDK settings file that changes several values, one of them swapped for a random JSON value: every other must be kept.</summary>
    private static Gen<Input> SdkConfigWithOneBadValue() =>
        from at in Gen.Choose(0, SdkSettings.Length - 1)
        from bad in JsonValue(2)
        select MakeSdkConfig(at, bad);

    private static Input MakeSdkConfig(int at, string bad)
    {
        var root = new System.Text.Json.Nodes.JsonObject();
        var keep = new Dictionary<string, object>(StringComparer.Ordinal);
        for (int i = 0; i < SdkSettings.Length; i++)
        {
            var s = SdkSettings[i];
            var parts = s.Path.Split('.');
            var node = root;
            // Walks down the path and makes the objects that are missing. An existing one is
            // reused, so "nimbus.fetchDelay" and "nimbus.throttleLimit" end up in the same
            // "nimbus" object.
            foreach (var part in parts[..^1]) node = (System.Text.Json.Nodes.JsonObject)(node[part] ??= new System.Text.Json.Nodes.JsonObject());
            node[parts[^1]] = System.Text.Json.Nodes.JsonNode.Parse(s.Json);
            // The setting about to be spoiled is the one left out of what must survive.
            if (i != at) keep[s.Path] = s.Value;
        }

        // The bad value goes in as text, so that what no node can hold (a lone surrogate) reaches the reader too.
        var marker = "\"@bad@\"";
        var leaf = SdkSettings[at].Path.Split('.');
        var parent = root;
        foreach (var part in leaf[..^1]) parent = (System.Text.Json.Nodes.JsonObject)parent[part]!;
        parent[leaf[^1]] = "@bad@";
        return new Input(Encoding.UTF8.GetBytes(root.ToJsonString().Replace(marker, bad, StringComparison.Ordinal)), keep);
    }

    private static string RealStore() => """
        {
          "FirstLaunch": 0,
          "FirstLounch": 1,
          "GemAmount": 35,
          "Market": 0,
          "UserId": "0f8fad5b-d9cb-469f-a165-70867728950e",
          "bst_score": 412,
          "chr_unlcok_1": 1,
          "chr_unlcok_3": 1,
          "chrindx": 3,
          "lose": 0,
          "lvl_num": 17,
          "show_the_hole_enter": 1,
          "snd_mode": 1,
          "token": 1,
          "vib_mode": 0
        }
        """;

    /// <summary>A good store with one value swapped for a random JSON value: every other key must survive.</summary>
    private static Gen<Input> StoreWithOneBadValue() =>
        from keys in Gen.Choose(1, 12)
        from values in Gen.ListOf(Gen.OneOf(Gen.Choose(int.MinValue, int.MaxValue).Select(i => (object)i), SafeText().Select(s => (object)s)), keys)
        from bad in JsonValue(2)
        from at in Gen.Choose(0, keys)
        select MakeStore(values, bad, at);

    /// <summary>
    /// Writes the values with the bad one slipped in at position at, which may also be first or
    /// last.
    /// </summary>
    private static Input MakeStore(IReadOnlyList<object> values, string bad, int at)
    {
        var keep = new Dictionary<string, object>(StringComparer.Ordinal);
        var sb = new StringBuilder("{");
        for (int i = 0; i <= values.Count; i++)
        {
            if (i > 0) sb.Append(',');
            if (i == at)
            {
                sb.Append("\"bad\":").Append(bad);
                continue;
            }

            // Past the bad entry the index runs one ahead of the values. With three values and at
            // = 1 the members are key0 with values[0], bad, key2 with values[1] and key3 with
            // values[2].
            var v = values[i < at ? i : i - 1];
            var key = "key" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            keep[key] = v;
            sb.Append(JsonSerializer.Serialize(key)).Append(':').Append(v is int n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : JsonSerializer.Serialize((string)v));
        }

        // A bad value that is itself a whole number or text is a good value: it must read as such.
        return new Input(Encoding.UTF8.GetBytes(sb.Append('}').ToString()), keep);
    }

    /// <summary>
    /// Mixes characters that need escaping with ones of several bytes, yet each piece is whole, so
    /// the text stays valid and must read back exactly. A split emoji would come back altered and
    /// be counted as a loss.
    /// </summary>
    private static Gen<string> SafeText() =>
        Gen.ArrayOf(Gen.Elements("a", "Z", "0", " ", "é", "\"", "\\", "/", "\n", "中", "😀", "\u0001")).Select(parts => string.Concat(parts));

    /// <summary>JSON values of every kind, nested up to <paramref name="depth"/>.</summary>
    private static Gen<string> JsonValue(int depth)
    {
        // Several numbers lie just outside a type's range: 2147483648 and -2147483649 for int,
        // 9223372036854775808 for long.
        var scalar = Gen.OneOf(
            Gen.Elements("null", "true", "false", "0", "-1", "1.5", "1e308", "-1e-308", "2147483648", "-2147483649", "9223372036854775808", "\"\"", "\"5000\"", "\"\\ud800\"", "\"\\u0000\""),
            Gen.Choose(int.MinValue, int.MaxValue).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            SafeText().Select(s => JsonSerializer.Serialize(s)));
        // Ends the recursion, so JsonValue(2) holds at most two levels of arrays or objects.
        if (depth == 0) return scalar;
        var inner = JsonValue(depth - 1);
        var array = Gen.ListOf(inner, 4).Select(items => "[" + string.Join(",", items) + "]");
        // Keys are drawn independently, so an object can repeat one.
        var obj = Gen.ListOf(Gen.Zip(SafeText(), inner), 4).Select(pairs => "{" + string.Join(",", pairs.Select(p => JsonSerializer.Serialize(p.Item1) + ":" + p.Item2)) + "}");
        return Gen.Frequency((4, scalar), (1, array), (2, obj));
    }

    /// <summary>
    /// The same n is used for both counts, so 70 asks for 4900 pieces and 71 for 5041, while
    /// int.MaxValue gives a product that no int can hold.
    /// </summary>
    private static Gen<Input> HugeFormations() =>
        from kind in Gen.Elements("grid", "pyramid", "line", "ring", "tower")
        from n in Gen.Elements(0, 1, 70, 71, 1000, 1001, -1, int.MaxValue)
        select new Input(Encoding.UTF8.GetBytes($$"""{"objects":[{"formation":"{{kind}}","prefab":"crate","count":[{{n}},{{n}}],"spacing":[0.5,0.5]}]}"""));

    /// <summary>
    /// Lines are drawn independently, so a file can set DEBUG several times with values that
    /// disagree.
    /// </summary>
    private static Gen<Input> EnvLines() =>
        Gen.ListOf(Gen.Elements("DEBUG=true", "DEBUG=", "=x", "DEBUG=maybe", "VERSION_NUMBER=99999999999", "# comment", "export DEBUG=1", "A B=C", "\"DEBUG\"=\"true\"", "DEBUG=true=false", "\r", "\0", "VERSION_NUMBER=-1"), 8)
            .Select(lines => new Input(Encoding.UTF8.GetBytes(string.Join("\n", lines))));

    /// <summary>Byte-level damage to a real file: what a torn write, an editor or a careless copy does.</summary>
    private static Gen<byte[]> Mutations(byte[] seed)
    {
        // Damage to the untouched seed, used when an earlier step has left no bytes. Positions may
        // equal the length, which means the end of the file, and the copied stretch is cut to the
        // bytes that remain.
        var one = Gen.OneOf(
            from at in Gen.Choose(0, seed.Length) select seed[..at], // truncated
            from at in Gen.Choose(0, Math.Max(0, seed.Length - 1)) from b in Gen.Choose(0, 255) select Replace(seed, at, (byte)b),
            from at in Gen.Choose(0, seed.Length) from len in Gen.Choose(1, 32) select Remove(seed, at, len),
            from at in Gen.Choose(0, seed.Length) from junk in Gen.Elements("\"", "{", "}", "[", "]", ",", ":", "\\", "\uFEFF", "null", "1e999", "-0", "\"\\ud800\"", "\u00e9") select Insert(seed, at, Encoding.UTF8.GetBytes(junk)),
            from at in Gen.Choose(0, seed.Length) from junk in Gen.Elements<byte[]>([0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0x00], [0xEF, 0xBB, 0xBF]) select Insert(seed, at, junk),
            from at in Gen.Choose(0, seed.Length) from len in Gen.Choose(1, 200) select Insert(seed, at, seed.AsSpan(at, Math.Min(len, seed.Length - at)).ToArray()),
            Gen.Constant(Encoding.UTF8.GetBytes(new string('[', 5000) + new string(']', 5000))),
            Gen.Constant(Array.Empty<byte>()));
        // Applies one to four damages in a row, each to the result of the one before.
        return Gen.Choose(1, 4).SelectMany(n => Enumerable.Range(0, n).Aggregate(Gen.Constant(seed), (g, _) => g.SelectMany(b => OneOn(b))));

        // Ranges come from current and not from seed, since earlier steps may have changed the
        // length and a position from the seed could lie outside.
        Gen<byte[]> OneOn(byte[] current) => current.Length == 0 ? one : Gen.OneOf(
            from at in Gen.Choose(0, current.Length) select current[..at],
            from at in Gen.Choose(0, Math.Max(0, current.Length - 1)) from b in Gen.Choose(0, 255) select Replace(current, at, (byte)b),
            from at in Gen.Choose(0, current.Length) from len in Gen.Choose(1, 32) select Remove(current, at, len),
            from at in Gen.Choose(0, current.Length) from junk in Gen.Elements("\"", "{", "}", "[", "]", ",", ":", "\\", "null", "1e999", "-0", "\"\\ud800\"", "true", "\"x\"", "99999999999") select Insert(current, at, Encoding.UTF8.GetBytes(junk)),
            from at in Gen.Choose(0, current.Length) from junk in Gen.Elements<byte[]>([0xC3, 0x28], [0xFF], [0xED, 0xA0, 0x80], [0x00]) select Insert(current, at, junk));
    }

    private static byte[] Replace(byte[] s, int at, byte b)
    {
        // Works on a copy, because the seed array is shared by all the samples and a change in
        // place would leak into later inputs.
        var c = (byte[])s.Clone();
        // An empty array still gets position 0 from the generators, and is then returned
        // unchanged.
        if (at < c.Length) c[at] = b;
        return c;
    }

    /// <summary>
    /// The end is held to the array: removing 5 bytes at 8 from an array of 10 drops only the last
    /// two.
    /// </summary>
    private static byte[] Remove(byte[] s, int at, int len) => [.. s[..at], .. s[Math.Min(s.Length, at + len)..]];

    private static byte[] Insert(byte[] s, int at, byte[] what) => [.. s[..at], .. what, .. s[at..]];

    /// <summary>
    /// Shows at most 300 characters, as a JSON string so that line breaks and control characters
    /// appear as escapes. Bytes that are not valid UTF-8 show as replacement characters, so a
    /// replay needs the kept file.
    /// </summary>
    private static string Preview(byte[] bytes)
    {
        var t = Encoding.UTF8.GetString(bytes);
        return JsonSerializer.Serialize(t.Length <= 300 ? t : t[..300] + "…");
    }

    /// <summary>The game's content folder: beside the program (copied at build), else found up from here.</summary>
    internal static string FindContent()
    {
        // Climbs from the program's folder to the root, where Parent is null. Both the env file
        // and the scenes folder must be there, so that an unrelated folder named "content" on the
        // way is passed over.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "env")) && Directory.Exists(Path.Combine(c, "scenes"))) return c;
        }

        throw new DirectoryNotFoundException("the game's content folder was not found above " + AppContext.BaseDirectory);
    }
}
