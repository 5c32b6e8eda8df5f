using System.Diagnostics;
using System.Globalization;
using Holefall.Engine;

namespace Holefall.Harness;

/// <summary>
/// Kills a process that writes its store every frame (the real store and runtime) at random
/// instants, and after each kill checks the store as the next start reads it: readable, every
/// value that the writer had confirmed on disk present, and all keys from one and the same frame.
/// </summary>
internal static class KillHarness
{
    public sealed record Result(int Kills, int Unreadable, int Lost, int Torn, TimeSpan Took)
    {
        public override string ToString() =>
            $"kills: {Kills}, unreadable saves: {Unreadable}, lost values: {Lost}, values from two frames in one save: {Torn}, took {Took.TotalSeconds:0.0} s";
    }

    private const int Keys = 10;

    /// <summary>Runs up to <paramref name="kills"/> kills, stopping early after <paramref name="limit"/>.</summary>
    public static Result Run(int kills, TimeSpan limit, int padBytes, int seed, TextWriter progress)
    {
        var dir = Path.Combine(Path.GetTempPath(), "holefall-kill", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        int done = 0, unreadable = 0, lost = 0, torn = 0, confirmedBefore = 0;
        try
        {
            while (done < kills && watch.Elapsed < limit)
            {
                int confirmed = KillOnce(dir, padBytes, random.Next(0, 300), out var started);
                if (!started) continue;
                done++;
                confirmed = Math.Max(confirmed, confirmedBefore);

                var check = Check(dir, padBytes);
                if (!check.Readable) unreadable++;
                if (check.N < confirmed) lost++;
                if (!check.Consistent) torn++;
                confirmedBefore = Math.Max(confirmed, check.N);
                if (done % 100 == 0) progress.WriteLine($"  {done} kills, frame {check.N} on disk, {watch.Elapsed.TotalSeconds:0} s");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return new Result(done, unreadable, lost, torn, watch.Elapsed);
    }

    // Starts the writer, lets it run for a while, kills it; the last frame it had confirmed on disk.
    private static int KillOnce(string dir, int padBytes, int delayMs, out bool started) =>
        KillChild(delayMs, out started, "kill-child", dir, padBytes.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Starts this program with <paramref name="args"/> (a child that prints "ready", then "durable N"
    /// as it confirms N on disk), kills it <paramref name="delayMs"/> after it is ready; the largest N
    /// it had confirmed before the kill.
    /// </summary>
    internal static int KillChild(int delayMs, out bool started, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(KillHarness).Assembly.Location);
        foreach (var arg in args) psi.ArgumentList.Add(arg);
        using var child = Process.Start(psi)!;
        int confirmed = 0;
        var ready = new ManualResetEventSlim();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            if (e.Data.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
            else if (e.Data.StartsWith("durable ", StringComparison.Ordinal) && int.TryParse(e.Data.AsSpan(8), CultureInfo.InvariantCulture, out int n))
                Volatile.Write(ref confirmed, Math.Max(Volatile.Read(ref confirmed), n));
        };
        child.BeginOutputReadLine();
        started = ready.Wait(TimeSpan.FromSeconds(30));
        if (started) Thread.Sleep(delayMs);
        // What was confirmed before the kill is what must survive it.
        int before = Volatile.Read(ref confirmed);
        child.Kill();
        child.WaitForExit();
        return before;
    }

    private sealed record Verdict(bool Readable, int N, bool Consistent);

    private static Verdict Check(string dir, int padBytes)
    {
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ReadOnlyData = true });
        var store = rt.Store;
        int n = store.GetInt("n");
        // Killed before its first write: nothing at all is there.
        bool consistent = n == 0
            ? !store.HasKey("check")
            : store.GetString("check") == "v" + n.ToString(CultureInfo.InvariantCulture)
                && Enumerable.Range(0, Keys).All(i => store.GetInt("k" + i) == n)
                && store.GetString("pad").Length == padBytes;
        return new Verdict(rt.Log.ErrorCount == 0, n, consistent);
    }

    /// <summary>The process that gets killed: writes a new frame's values into the store every frame, forever.</summary>
    public static int Child(string dir, int padBytes)
    {
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
        var store = rt.Store;
        int n = store.GetInt("n");
        if (store.GetString("pad").Length != padBytes) store.SetString("pad", new string('p', padBytes));
        Console.WriteLine("ready " + n.ToString(CultureInfo.InvariantCulture));
        while (true)
        {
            n++;
            store.SetInt("n", n);
            store.SetString("check", "v" + n.ToString(CultureInfo.InvariantCulture));
            for (int i = 0; i < Keys; i++) store.SetInt("k" + i, n);
            rt.Frame(1f / 60f);
            if (n % 5 == 0)
            {
                store.WaitForWrites();
                Console.WriteLine("durable " + n.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}

/// <summary>
/// Kills a game's event sender at random instants while it takes over an outbox left by an older game
/// (a 12,000-record open batch over the endpoint's 1 MiB, split into pieces as it is read, and a batch
/// numbered at the top of the range, which renumbers the rest) and goes on recording events. After each
/// kill the outbox is read as the next start reads it: every planted record and every record the sender
/// had confirmed on disk must be there, and none in two different batch bodies (pieces written twice are
/// byte for byte the same, which the collector stores once).
/// </summary>
internal static class OutboxKillHarness
{
    public sealed record Result(int Kills, int Lost, int Twice, TimeSpan Took)
    {
        public override string ToString() =>
            $"kills: {Kills}, records lost: {Lost}, records in two different batches: {Twice}, took {Took.TotalSeconds:0.0} s";
    }

    private const string Planted = "5d1f7b0e-3c2a-4e8b-9f60-1a2b3c4d5e6f";
    private const string Own = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const int PlantedRecords = 12_000;

    public static Result Run(int kills, TimeSpan limit, int seed, TextWriter progress)
    {
        var root = Path.Combine(Path.GetTempPath(), "holefall-kill-outbox", Guid.NewGuid().ToString("N"));
        var random = new Random(seed);
        var watch = Stopwatch.StartNew();
        int done = 0, lost = 0, twice = 0;
        try
        {
            while (done < kills && watch.Elapsed < limit)
            {
                var dir = Path.Combine(root, done.ToString(CultureInfo.InvariantCulture));
                Plant(dir);
                int confirmed = KillOnce(dir, random.Next(0, 400), out bool started);
                if (!started) continue;
                done++;
                var (l, t) = Check(dir, confirmed);
                lost += l;
                twice += t;
                Directory.Delete(dir, recursive: true);
                if (done % 20 == 0) progress.WriteLine($"  {done} kills, {watch.Elapsed.TotalSeconds:0} s");
            }
        }
        finally
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }

        return new Result(done, lost, twice, watch.Elapsed);
    }

    private static string Record(string uid, int sqn) =>
        $$"""{"app":"com.holefall.game","ver":"1.0.0","uid":"{{uid}}","en":"planted","sqn":{{sqn}},"edt":"1714564800","data":"{}"}""";

    private static void Plant(string dir)
    {
        var outbox = Path.Combine(dir, "outbox");
        Directory.CreateDirectory(outbox);
        File.WriteAllText(Path.Combine(outbox, "open-000000000007.jsonl"), string.Concat(Enumerable.Range(1, PlantedRecords - 1).Select(i => Record(Planted, i) + "\n")));
        File.WriteAllText(Path.Combine(outbox, "batch-9223372036854775807.json"), "{\"events\":[" + Record(Planted, PlantedRecords) + "]}");
    }

    private static int KillOnce(string dir, int delayMs, out bool started) =>
        KillHarness.KillChild(delayMs, out started, "kill-outbox-child", dir);

    // Reads the outbox as the next start would (without changing it): records lost, and records in two different bodies.
    private static (int Lost, int Twice) Check(string dir, int confirmed)
    {
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ReadOnlyData = true });
        var batches = new global::PostSender.EventOutbox(dir, readOnly: true, rt.Disk).Load(_ => { }, _ => { });
        var seen = new Dictionary<(string, int), int>();
        foreach (var body in batches.Select(b => b.Text).Distinct(StringComparer.Ordinal))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(body);
            foreach (var e in doc.RootElement.GetProperty("events").EnumerateArray())
            {
                var key = (e.GetProperty("uid").GetString()!, e.GetProperty("sqn").GetInt32());
                seen[key] = seen.GetValueOrDefault(key) + 1;
            }
        }

        int lost = Enumerable.Range(1, PlantedRecords).Count(i => !seen.ContainsKey((Planted, i)))
            + Enumerable.Range(1, confirmed).Count(i => !seen.ContainsKey((Own, i)));
        return (lost, seen.Values.Count(n => n > 1));
    }

    /// <summary>The process that gets killed: takes over the outbox, then records an event a frame, forever.</summary>
    public static int Child(string dir)
    {
        ComponentTypes.Register(typeof(Utility.Singleton<>).Assembly);
        using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir, ContentRoot = Fuzzer.FindContent() });
        rt.Store.SetString("UserId", Own);
        rt.Content.AddScene("sender", """{"objects":[{"name":"PostEventSender","components":[{"type":"PostEventSender","url":"http://127.0.0.1:9/events"}]}]}""");
        rt.LoadSceneNow("sender");
        var sender = global::PostSender.PostEventSender.GetInstance()!;
        Console.WriteLine("ready");
        var none = new Dictionary<string, object>();
        for (int n = 1; ; n++)
        {
            sender.AddEvent("own", none);
            rt.Frame(1f / 60f);
            if (n % 20 == 0)
            {
                rt.Disk.WaitIdle();
                Console.WriteLine("durable " + n.ToString(CultureInfo.InvariantCulture));
            }
        }
    }
}
