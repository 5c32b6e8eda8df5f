using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Holefall.Harness;

/// <summary>
/// The real game, headless, against the real collector, through every fault between them: the
/// collector stopped and restarted, frozen, answering 500, connections reset before and after the
/// collector took a batch (the answer lost), and the game itself killed and started again offline
/// and then online, and runs whose outbox cannot be created (a file where its folder should be), which
/// must send from memory. Before the first run the outbox is given what an older game or a hand could
/// leave: a batch numbered at the very top of the range, an open batch of 12,000 records (about 2 MB,
/// over the collector's 1 MiB limit) and a batch the collector refuses (an event name past 255
/// characters). Events come from push messages dropped into the game's inbox. At the end, what
/// each run recorded is compared with what the collector stored: lost and stored-twice records; the
/// refused batch must be set aside in "outbox/rejected/", and every other planted record stored once.
/// </summary>
/// <remarks>
/// Everything listens on loopback only. Before each run the harness gives the installation a new
/// "UserId" in its store file (an edit of a save, which the game must take), so every record names
/// the run that made it, even when a later run delivers it; within a run the sequence numbers run
/// from 1 without a gap. What a run recorded is what its log says it sent; a run that was killed may
/// have logged an event whose record had not reached the disk yet: those are counted apart.
/// </remarks>
internal static class DeliveryHarness
{
    public sealed record Result(int Runs, int Kills, int Recorded, int Stored, int Lost, int Doubled, int InFlightAtKill, int LeftInOutbox, string Faults, TimeSpan Took)
    {
        /// <summary>Runs whose outbox could not be created, and the records they logged.</summary>
        public (int Runs, int Records) Blocked { get; init; }

        /// <summary>Planted records that must arrive, and how many of them were not stored (or stored twice).</summary>
        public (int Records, int Lost, int Doubled) Planted { get; init; }

        /// <summary>Which runs lost records, if any.</summary>
        public string LostIn { get; init; } = "";

        /// <summary>Records found in "outbox/rejected/": of the refused batch (3 expected), and any others.</summary>
        public (int Refused, int Others) SetAside { get; init; }

        public override string ToString() =>
            $"runs: {Runs} ({Kills} killed, {Blocked.Runs} with an outbox that cannot be created, {Blocked.Records} records), records: {Recorded} recorded, {Stored} stored; lost: {Lost}, stored twice: {Doubled}, "
            + $"logged but not yet on disk at a kill: {InFlightAtKill}, still in the outbox at the end: {LeftInOutbox}; "
            + $"planted: {Planted.Records} records, lost {Planted.Lost}, stored twice {Planted.Doubled}; set aside: {SetAside.Refused} of the refused batch, {SetAside.Others} others; "
            + $"faults: {Faults}; took {Took.TotalSeconds:0} s" + (LostIn.Length > 0 ? $"; lost in {LostIn}" : "");
    }

    private const string SendEvent = "[AnalyticsManager] Send event: ";

    public static Result Run(int records, TimeSpan limit, int seed, TextWriter progress)
    {
        var watch = Stopwatch.StartNew();
        var random = new Random(seed);
        var dir = Path.Combine(Path.GetTempPath(), "holefall-delivery", Guid.NewGuid().ToString("N"));
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(Path.Combine(data, "nimbus", "inbox"));
        // Quick SDK stand-ins: the backend is ready at once and the inbox is read often.
        File.WriteAllText(Path.Combine(data, "sdk-config.json"), """{"Nimbus":{"DependencyCheckDelay":0.1,"TokenDelay":0.2,"InboxPollInterval":0.02}}""");
        var faults = new Dictionary<string, int>(StringComparer.Ordinal);
        void Count(string fault) => faults[fault] = faults.GetValueOrDefault(fault) + 1;

        using var collector = new CollectorProcess(Path.Combine(dir, "events.db"));
        using var proxy = new FaultProxy(collector);
        collector.Start();
        var runs = new List<RunRecord>();
        var planted = new List<Planted>();
        int sent = 0, kills = 0;
        try
        {
            while (sent < records && watch.Elapsed < limit)
            {
                int index = runs.Count;
                bool offline = index % 7 == 3;
                // Without an outbox nothing survives a kill: those runs quit, and must lose nothing.
                bool blocked = !offline && index % 6 == 1;
                bool kill = !blocked && random.NextDouble() < 0.5;
                int messages = Math.Min(records - sent, random.Next(150, 400));
                if (index == 0) planted = Plant(data);
                var run = PlayOnce(index, data, proxy, collector, random, messages, offline, kill, Count, blocked: blocked);
                runs.Add(run);
                sent += run.Logged.Count;
                if (run.Killed) kills++;
                progress.WriteLine($"  run {index}: {(offline ? "offline" : "online")}, {(run.Killed ? "killed" : "quit")}, {run.Logged.Count} events; {watch.Elapsed.TotalSeconds:0} s");
            }

            // Then online without faults until the outbox is empty (a pause at the end closes the last batch).
            proxy.Mode = ProxyMode.Pass;
            if (!collector.Running) collector.Start();
            for (int i = 0; i < 5 && OutboxRecords(data) > 0; i++)
            {
                var run = PlayOnce(runs.Count, data, proxy, collector, random, messages: 0, offline: false, kill: false, Count, quiet: true);
                runs.Add(run);
            }
        }
        finally
        {
            proxy.Mode = ProxyMode.Pass;
            collector.Thaw();
        }

        var stored = runs.ToDictionary(r => r.Uid, r => collector.Stored(r.Uid));
        var result = Compare(runs, stored, OutboxRecords(data), kills, string.Join(", ", faults.OrderBy(f => f.Key).Select(f => $"{f.Key} {f.Value}")), watch.Elapsed);
        int plantedLost = 0, plantedDoubled = 0;
        foreach (var p in planted.Where(p => !p.Refused))
        {
            var bySqn = collector.Stored(p.Uid).GroupBy(r => r.Sqn).ToDictionary(g => g.Key, g => g.Count());
            for (int sqn = 1; sqn <= p.Records; sqn++)
            {
                int n = bySqn.GetValueOrDefault(sqn);
                if (n == 0) plantedLost++;
                else plantedDoubled += n - 1;
            }
        }

        var refusedUids = planted.Where(p => p.Refused).Select(p => p.Uid).ToHashSet();
        var aside = RejectedElements(data).Select(e => e.GetProperty("uid").GetString()!).ToList();
        // A refused batch's records are not lost, but none may reach the collector.
        plantedLost += planted.Where(p => p.Refused).Sum(p => collector.Stored(p.Uid).Count);
        result = result with
        {
            Blocked = (runs.Count(r => r.Blocked), runs.Where(r => r.Blocked).Sum(r => r.Logged.Count)),
            Planted = (planted.Where(p => !p.Refused).Sum(p => p.Records), plantedLost, plantedDoubled),
            SetAside = (aside.Count(refusedUids.Contains), aside.Count(u => !refusedUids.Contains(u))),
        };
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }

        return result;
    }

    /// <summary>One run of the game: the user id it ran under, what it logged, whether it was killed, and its durable high-water mark.</summary>
    private sealed record RunRecord(string Uid, List<string> Logged, bool Killed, int DurableAtKill, bool Blocked = false);

    /// <summary>Records put in the outbox by hand, under an installation id of their own.</summary>
    private sealed record Planted(string Uid, int Records, bool Refused);

    // What an older game or a careless hand leaves in the outbox, under numbers at the top of the range.
    private static List<Planted> Plant(string data)
    {
        var folder = Path.Combine(data, "outbox");
        Directory.CreateDirectory(folder);
        var top = new Planted(Guid.NewGuid().ToString("D"), 50, Refused: false);
        var big = new Planted(Guid.NewGuid().ToString("D"), 12_000, Refused: false);
        var bad = new Planted(Guid.NewGuid().ToString("D"), 3, Refused: true);
        string edt = DateTimeOffset.UtcNow.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        IEnumerable<string> Records(Planted p) => Enumerable.Range(1, p.Records).Select(i =>
            $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{p.Uid}}","en":"{{(p.Refused && i == 2 ? new string('n', 300) : "planted")}}","sqn":{{i}},"edt":"{{edt}}","data":"{\"level\":\"{{i}}\"}"}""");
        File.WriteAllText(Path.Combine(folder, "batch-9223372036854775807.json"), "{\"events\":[" + string.Join(",", Records(top)) + "]}");
        File.WriteAllText(Path.Combine(folder, "open-9223372036854775806.jsonl"), string.Concat(Records(big).Select(r => r + "\n")));
        File.WriteAllText(Path.Combine(folder, "batch-9223372036854775805.json"), "{\"events\":[" + string.Join(",", Records(bad)) + "]}");
        return [top, big, bad];
    }

    private static RunRecord PlayOnce(int index, string data, FaultProxy proxy, CollectorProcess collector, Random random, int messages, bool offline, bool kill, Action<string> count, bool quiet = false, bool blocked = false)
    {
        var uid = SetUserId(data);
        var outbox = Path.Combine(data, "outbox");
        if (blocked)
        {
            // A file where the outbox folder should be; what earlier runs left waits beside it for the next run.
            if (Directory.Exists(outbox)) Directory.Move(outbox, outbox + ".held");
            File.WriteAllText(outbox, "not a folder");
            count("outbox cannot be created");
        }

        proxy.Mode = offline ? ProxyMode.Refuse : ProxyMode.Pass;
        if (offline) count("offline run");
        var script = Path.Combine(data, "..", $"script-{index}.txt");
        // The closing run pauses the game once it is in its level: a pause closes the pending list into a batch and posts it.
        File.WriteAllText(script, "1.00 press ConsentAccept\n" + (quiet ? "30.00 pause\n" : ""));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Paths.Game, "--headless", "--data-dir", data, "--endpoint", proxy.Url, "--input", script, "--frames", "3600000" })
            psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var logged = new List<string>();
        int ready = 0;
        using var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith(SendEvent, StringComparison.Ordinal)) lock (logged) logged.Add(e.Data[SendEvent.Length..].Split(' ')[0]);
            else if (e.Data.StartsWith("Received Registration Token: ", StringComparison.Ordinal)) Interlocked.Exchange(ref ready, 1);
        };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();

        // Push messages go in while the game runs, a few at a time, each written whole before it lands in the inbox.
        var inbox = Path.Combine(data, "nimbus", "inbox");
        var stopAt = Stopwatch.StartNew();
        var wait = Stopwatch.StartNew();
        while (Volatile.Read(ref ready) == 0 && wait.Elapsed < TimeSpan.FromSeconds(20) && !game.HasExited) Thread.Sleep(10);
        int dropped = 0;
        // A run lasts a few seconds of real time (hundreds of send cycles at headless speed); a killed one ends at a random instant.
        double length = quiet ? 3 : kill ? 0.3 + (random.NextDouble() * 3.7) : 2.5 + (random.NextDouble() * 1.5);
        var nextFault = TimeSpan.FromMilliseconds(random.Next(100, 400));
        while (!game.HasExited && stopAt.Elapsed.TotalSeconds < length || (quiet && OutboxRecords(data) > 0 && stopAt.Elapsed.TotalSeconds < 15))
        {
            // Messages go in over the first part of the run, so faults meet a steady flow of batches.
            int due = (int)Math.Min(messages, messages * stopAt.Elapsed.TotalSeconds / (0.7 * length) + 1);
            for (; dropped < due; dropped++)
            {
                var tmp = Path.Combine(data, "..", $"m-{index}-{dropped}.tmp");
                File.WriteAllText(tmp, """{"from":"harness","data":{"action":"push_skip"}}""");
                File.Move(tmp, Path.Combine(inbox, $"m-{index:D4}-{dropped:D5}.json"));
            }

            if (!offline && !quiet && stopAt.Elapsed >= nextFault)
            {
                Fault(proxy, collector, random, count);
                nextFault = stopAt.Elapsed + TimeSpan.FromMilliseconds(random.Next(100, 400));
            }

            Thread.Sleep(10);
        }

        if (!offline) proxy.Mode = ProxyMode.Pass;
        collector.Thaw();
        if (!collector.Running) collector.Start();

        int durable = 0;
        bool killed = false;
        if (kill && !game.HasExited)
        {
            killed = true;
            game.Kill();
            game.WaitForExit();
            count("game killed");
            // What the killed run had on disk: those records must all arrive; a later one may never have been written.
            durable = MaxSqnInOutbox(data, uid);
        }
        else if (!game.HasExited)
        {
            Signal(game.Id, "INT"); // quit properly: the store and the outbox are written, an upload in flight gets its grace
            if (!game.WaitForExit(30_000)) game.Kill();
            game.WaitForExit();
        }

        game.WaitForExit();
        if (blocked)
        {
            File.Delete(outbox);
            if (Directory.Exists(outbox + ".held")) Directory.Move(outbox + ".held", outbox);
        }

        lock (logged) return new RunRecord(uid, logged.ToList(), killed, durable, blocked);
    }

    private static void Fault(FaultProxy proxy, CollectorProcess collector, Random random, Action<string> count)
    {
        collector.Thaw();
        if (!collector.Running) collector.Start();
        int roll = random.Next(100);
        if (roll < 40)
        {
            proxy.Mode = ProxyMode.Pass;
            return;
        }

        (proxy.Mode, var name) = roll switch
        {
            < 50 => (ProxyMode.Refuse, "refused"),
            < 60 => (ProxyMode.ResetBeforeForward, "reset before the collector"),
            < 72 => (ProxyMode.ResetAfterForward, "reset after the collector stored (answer lost)"),
            < 82 => (ProxyMode.Error500, "answer 500"),
            < 88 => (ProxyMode.Pass, "collector stopped and restarted"),
            < 94 => (ProxyMode.Pass, "collector frozen"),
            _ => (ProxyMode.Hang, "connection hangs"),
        };
        count(name);
        if (name.StartsWith("collector stopped", StringComparison.Ordinal)) collector.Stop();
        if (name == "collector frozen") collector.Freeze();
    }

    private static Result Compare(List<RunRecord> runs, Dictionary<string, List<StoredRecord>> stored, int leftInOutbox, int kills, string faults, TimeSpan took)
    {
        int recorded = 0, lost = 0, doubled = 0, inFlight = 0;
        var where = new List<string>();
        foreach (var run in runs)
        {
            var mine = stored[run.Uid];
            // The token report is sent without a log line; everything else is logged before it is recorded.
            int logged = run.Logged.Count + mine.Count(s => s.En == "update_token");
            int expected = run.Killed ? Math.Max(run.DurableAtKill, mine.Count == 0 ? 0 : mine.Max(s => s.Sqn)) : logged;
            if (run.Killed) inFlight += Math.Max(0, logged - expected);
            recorded += expected;
            var bySqn = mine.GroupBy(s => s.Sqn).ToDictionary(g => g.Key, g => g.Count());
            int lostHere = 0;
            for (int sqn = 1; sqn <= expected; sqn++)
            {
                int n = bySqn.GetValueOrDefault(sqn);
                if (n == 0) lostHere++;
                else if (n > 1) doubled += n - 1;
            }

            lost += lostHere;
            if (lostHere > 0) where.Add($"run {runs.IndexOf(run)} ({(run.Killed ? "killed" : run.Blocked ? "no outbox" : "quit")}): {lostHere} of sqn 1-{expected}, first {Enumerable.Range(1, expected).First(q => !bySqn.ContainsKey(q))}");
        }

        return new Result(runs.Count, kills, recorded, stored.Values.Sum(s => s.Count), lost, doubled, inFlight, leftInOutbox, faults, took) { LostIn = string.Join("; ", where) };
    }

    // ---- the game's files ----

    // Gives the installation a new user id for the next run, keeping every other stored value.
    private static string SetUserId(string data)
    {
        var path = Path.Combine(data, "store.json");
        var values = File.Exists(path)
            ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(path))!.AsObject()
            : new System.Text.Json.Nodes.JsonObject();
        var uid = Guid.NewGuid().ToString("D");
        values["UserId"] = uid;
        File.WriteAllText(path + ".edit", values.ToJsonString());
        File.Move(path + ".edit", path, overwrite: true);
        return uid;
    }

    private static IEnumerable<JsonElement> OutboxElements(string data)
    {
        var folder = Path.Combine(data, "outbox");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.GetFiles(folder))
        {
            var name = Path.GetFileName(file);
            var texts = new List<string>();
            try
            {
                // A "batch-N.json.tmp" is a write in progress (the game holds it open): never read it.
                if (name.StartsWith("batch-", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                    texts.AddRange(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetRawText()));
                }
                else if (name.StartsWith("open-", StringComparison.Ordinal) && name.EndsWith(".jsonl", StringComparison.Ordinal))
                {
                    texts.AddRange(File.ReadAllLines(file).Where(l => l.EndsWith('}')));
                }
            }
            catch (FileNotFoundException)
            {
                // Delivered (or closed into a batch) while the game runs, between the listing and the read.
                continue;
            }

            foreach (var t in texts)
            {
                JsonElement record;
                try
                {
                    using var doc = JsonDocument.Parse(t);
                    record = doc.RootElement.Clone();
                }
                catch (JsonException)
                {
                    // The open file's last line, being written while the game runs.
                    continue;
                }

                yield return record;
            }
        }
    }

    private static int OutboxRecords(string data) => OutboxElements(data).Count();

    private static IEnumerable<JsonElement> RejectedElements(string data)
    {
        var folder = Path.Combine(data, "outbox", "rejected");
        if (!Directory.Exists(folder)) yield break;
        foreach (var file in Directory.GetFiles(folder))
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray()) yield return e.Clone();
        }
    }

    private static int MaxSqnInOutbox(string data, string uid) =>
        OutboxElements(data)
            .Where(e => e.GetProperty("uid").GetString() == uid)
            .Select(e => e.GetProperty("sqn").GetInt32())
            .DefaultIfEmpty(0)
            .Max();

    // Linux signal numbers: interrupt (a proper quit), stop and continue (a frozen process).
    private static void Signal(int pid, string signal) => _ = Native.kill(pid, signal switch
    {
        "INT" => 2,
        "STOP" => 19,
        "CONT" => 18,
        _ => throw new ArgumentException(signal),
    });

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
        public static extern int kill(int pid, int sig);
    }

    internal sealed record StoredRecord(string En, int Sqn, long Edt);

    /// <summary>The built programs, beside the harness's own build (same configuration), else under the repository.</summary>
    private static class Paths
    {
        public static string Game => Find(Path.Combine("src", "Holefall.Desktop"), "holefall.dll");

        public static string Collector => Find(Path.Combine("tools", "Holefall.Collector"), "holefall-collector.dll", "Holefall.Collector.dll");

        private static string Find(string project, params string[] dlls)
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                foreach (var c in new[] { config, config == "Release" ? "Debug" : "Release" })
                {
                    foreach (var dll in dlls)
                    {
                        var path = Path.Combine(d.FullName, project, "bin", c, "net10.0", dll);
                        if (File.Exists(path)) return path;
                    }
                }
            }

            throw new FileNotFoundException($"{dlls[0]} is not built; run: dotnet build Holefall.slnx");
        }
    }

    /// <summary>The real collector as a process of its own, on a loopback port and one database file, that can be stopped, restarted, frozen and thawed.</summary>
    private sealed class CollectorProcess(string database) : IDisposable
    {
        private Process? _process;
        private bool _frozen;

        public int Port { get; } = FreePort();

        public bool Running => _process is { HasExited: false };

        public void Start()
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { Paths.Collector, "--port", Port.ToString(CultureInfo.InvariantCulture), "--db", database }) psi.ArgumentList.Add(a);
            _process = Process.Start(psi)!;
            _process.OutputDataReceived += (_, _) => { };
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var wait = Stopwatch.StartNew();
            while (wait.Elapsed < TimeSpan.FromSeconds(30))
            {
                try
                {
                    if (client.GetAsync($"http://127.0.0.1:{Port}/events?limit=1").Result.IsSuccessStatusCode) return;
                }
                catch (AggregateException)
                {
                }

                Thread.Sleep(50);
            }

            throw new InvalidOperationException("the collector did not start");
        }

        public void Stop()
        {
            Thaw();
            if (!Running) return;
            _process!.Kill();
            _process.WaitForExit();
        }

        public void Freeze()
        {
            if (!Running || _frozen) return;
            Signal(_process!.Id, "STOP");
            _frozen = true;
        }

        public void Thaw()
        {
            if (!_frozen) return;
            _frozen = false;
            if (Running) Signal(_process!.Id, "CONT");
        }

        /// <summary>Every record the collector stored for one installation, page by page.</summary>
        public List<StoredRecord> Stored(string uid)
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var all = new List<StoredRecord>();
            string? after = null;
            do
            {
                var url = $"http://127.0.0.1:{Port}/events?uid={Uri.EscapeDataString(uid)}&limit=1000&order=asc" + (after is null ? "" : "&after=" + Uri.EscapeDataString(after));
                using var doc = JsonDocument.Parse(client.GetStringAsync(url).Result);
                foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
                    all.Add(new StoredRecord(e.GetProperty("en").GetString()!, e.GetProperty("sqn").GetInt32(), long.Parse(e.GetProperty("edt").GetString()!, CultureInfo.InvariantCulture)));
                after = doc.RootElement.TryGetProperty("next", out var next) ? next.GetString() : null;
            }
            while (after is not null);
            return all;
        }

        public void Dispose()
        {
            Stop();
            _process?.Dispose();
        }
    }

    private enum ProxyMode
    {
        Pass,
        Refuse,
        ResetBeforeForward,
        ResetAfterForward,
        Error500,
        Hang,
    }

    /// <summary>A loopback HTTP relay between the game and the collector that misbehaves on demand, one way per connection.</summary>
    private sealed class FaultProxy : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CollectorProcess _collector;
        private readonly HttpClient _forward = new() { Timeout = TimeSpan.FromSeconds(60) };
        private readonly CancellationTokenSource _stop = new();
        private volatile int _mode;

        public FaultProxy(CollectorProcess collector)
        {
            _collector = collector;
            _listener.Start();
            _ = Task.Run(AcceptLoop);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/events";

        public ProxyMode Mode
        {
            get => (ProxyMode)_mode;
            set => _mode = (int)value;
        }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (Exception)
                {
                    return;
                }

                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var mode = Mode;
                    if (mode == ProxyMode.Refuse)
                    {
                        Reset(client);
                        return;
                    }

                    var stream = client.GetStream();
                    var (headers, body) = await ReadRequest(stream);
                    switch (mode)
                    {
                        case ProxyMode.ResetBeforeForward:
                            Reset(client);
                            return;
                        case ProxyMode.Error500:
                            await Answer(stream, 500, "Internal Server Error", "{\"error\":\"injected\"}");
                            return;
                        case ProxyMode.Hang:
                            while (Mode == ProxyMode.Hang && !_stop.IsCancellationRequested) await Task.Delay(20);
                            Reset(client);
                            return;
                    }

                    var content = new ByteArrayContent(body);
                    content.Headers.TryAddWithoutValidation("Content-Type", headers.GetValueOrDefault("content-type", "application/json"));
                    HttpResponseMessage response;
                    try
                    {
                        response = await _forward.PostAsync($"http://127.0.0.1:{_collector.Port}/events", content);
                    }
                    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                    {
                        Reset(client); // the collector is down: the game sees its connection fail
                        return;
                    }

                    using (response)
                    {
                        var answer = await response.Content.ReadAsStringAsync();
                        if (mode == ProxyMode.ResetAfterForward)
                        {
                            Reset(client);
                            return;
                        }

                        await Answer(stream, (int)response.StatusCode, response.ReasonPhrase ?? "", answer);
                    }
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }

        private static void Reset(TcpClient client)
        {
            client.LingerState = new LingerOption(true, 0);
            client.Close();
        }

        private static async Task<(Dictionary<string, string> Headers, byte[] Body)> ReadRequest(NetworkStream stream)
        {
            var head = new List<byte>();
            var one = new byte[1];
            while (head.Count < 4 || !(head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one) == 0) throw new IOException("closed before the headers ended");
                head.Add(one[0]);
            }

            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var line in Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries).Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }

            var body = new byte[headers.TryGetValue("content-length", out var l) ? int.Parse(l, CultureInfo.InvariantCulture) : 0];
            await stream.ReadExactlyAsync(body);
            return (headers, body);
        }

        private static async Task Answer(NetworkStream stream, int status, string reason, string body)
        {
            var bytes = Encoding.UTF8.GetBytes(body);
            var head = $"HTTP/1.1 {status} {reason}\r\nContent-Type: application/json\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _forward.Dispose();
        }
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
