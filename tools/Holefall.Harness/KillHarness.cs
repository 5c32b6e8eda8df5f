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
    private static int KillOnce(string dir, int padBytes, int delayMs, out bool started)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(KillHarness).Assembly.Location);
        psi.ArgumentList.Add("kill-child");
        psi.ArgumentList.Add(dir);
        psi.ArgumentList.Add(padBytes.ToString(CultureInfo.InvariantCulture));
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
