using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Process;

/// <summary>The real program killed mid-run: every event it had recorded goes out at the next start, once.</summary>
[Collection(ChildProcessCollection.OutboxKill)]
public sealed class OutboxKillTests
{
    /// <summary>
    /// Log text that marks a recorded event; the word after it, up to the next space, is taken as
    /// the event's name.
    /// </summary>
    private const string SendEvent = "[AnalyticsManager] Send event: ";

    [Fact]
    public async Task Events_recorded_before_a_kill_are_delivered_once_by_the_next_run()
    {
        var dir = TestPaths.NewScratchDir("outbox-kill");
        var data = Path.Combine(dir, "data");

        // Run 1: offline, killed once it has gone a second without a new event and every event it logged is on
        // the disk (the disk writer's thread may lag behind on a busy machine).
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { HolefallProcess.Program, "--headless", "--data-dir", data, "--endpoint", DeadEndpoint.Url() }) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        var seen = new List<string>();
        var output = new List<string>();
        var lastEvent = Stopwatch.StartNew();
        using (var game = System.Diagnostics.Process.Start(psi)!)
        {
            game.OutputDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (output) output.Add(e.Data);
                if (!e.Data.StartsWith(SendEvent, StringComparison.Ordinal)) return;
                lock (seen) seen.Add(e.Data[SendEvent.Length..].Split(' ')[0]);
                lastEvent.Restart();
            };
            game.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (output) output.Add("stderr: " + e.Data);
            };
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var limit = Stopwatch.StartNew();
            while (!(Count(seen) >= 3 && lastEvent.Elapsed > TimeSpan.FromSeconds(1) && AllOnDisk(data, Count(seen))) && limit.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(50);
            game.Kill(); // SIGKILL: no quit, no last write
            game.WaitForExit();
        }

        List<string> recorded;
        lock (seen) recorded = seen.ToList();
        string run1;
        lock (output) run1 = string.Join(Environment.NewLine, output.TakeLast(40));
        Assert.True(recorded.Count >= 3, "the game sent too few events before the kill: " + string.Join(", ", recorded) + Environment.NewLine + run1);
        var onDisk = OutboxRecords(Path.Combine(data, "outbox"));
        var files = Directory.Exists(Path.Combine(data, "outbox"))
            ? string.Join(", ", Directory.GetFileSystemEntries(Path.Combine(data, "outbox"), "*", SearchOption.AllDirectories).Select(Path.GetFileName))
            : "no outbox folder";
        Assert.True(
            recorded.SequenceEqual(onDisk.OrderBy(Sqn).Select(r => En(r)).Where(n => n != "update_token")),
            $"logged [{string.Join(", ", recorded)}], on disk [{string.Join(", ", onDisk.OrderBy(Sqn).Select(En))}]; outbox: {files}{Environment.NewLine}{run1}");
        Assert.Equal(Enumerable.Range(1, onDisk.Count), onDisk.Select(r => Sqn(r)).Order());

        // Run 2: online; what run 1 left goes first, each record once.
        using var listener = LoopbackListener.Start(out int port);
        var posted = new List<string>();
        var serving = Task.Run(() =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try
                {
                    ctx = listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }

                try
                {
                    using (var doc = JsonDocument.Parse(ctx.Request.InputStream))
                    {
                        lock (posted) posted.AddRange(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetRawText()));
                    }

                    ctx.Response.StatusCode = 200;
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is JsonException or IOException or HttpListenerException or InvalidOperationException)
                {
                    // A post cut short (the game stopped mid-send): not taken, so it stays in the outbox.
                    ctx.Response.Abort();
                }
            }
        });
        // It runs until run 1's records have come (a busy machine may take more than a few hundred frames), then stops.
        var psi2 = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { HolefallProcess.Program, "--headless", "--data-dir", data, "--endpoint", $"http://127.0.0.1:{port}/events" }) psi2.ArgumentList.Add(a);
        psi2.Environment.Remove("DISPLAY");
        bool AllCame()
        {
            lock (posted) return onDisk.All(posted.Contains);
        }

        using (var game = System.Diagnostics.Process.Start(psi2)!)
        {
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var limit = Stopwatch.StartNew();
            while (!AllCame() && !game.HasExited && limit.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(50);
            Thread.Sleep(500); // room for a second post of the same records, which must not come
            if (!game.HasExited) game.Kill();
            game.WaitForExit();
        }

        // Closed, not stopped: a listener stopped and then disposed binds its port again to let go of it,
        // and fails if another test has taken the port meanwhile.
        listener.Close();
        await serving.WaitAsync(TimeSpan.FromSeconds(5));

        List<string> got;
        lock (posted) got = posted.ToList();
        foreach (var record in onDisk) Assert.Equal(1, got.Count(g => g == record));
    }

    /// <summary>True when the outbox holds at least this many of the game's events (a file may be on its way).</summary>
    private static bool AllOnDisk(string data, int events)
    {
        var folder = Path.Combine(data, "outbox");
        try
        {
            return Directory.Exists(folder) && OutboxRecords(folder).Count(r => En(r) != "update_token") >= events;
        }
        catch (Exception e) when (e is IOException or JsonException)
        {
            return false;
        }
    }

    private static int Count(List<string> list)
    {
        lock (list) return list.Count;
    }

    private static int Sqn(string record) => JsonDocument.Parse(record).RootElement.GetProperty("sqn").GetInt32();

    private static string En(string record) => JsonDocument.Parse(record).RootElement.GetProperty("en").GetString()!;

    /// <summary>Every record in the outbox folder: closed batches and the open batch's lines.</summary>
    private static List<string> OutboxRecords(string folder)
    {
        var records = new List<string>();
        foreach (var file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (name.StartsWith("batch-", StringComparison.Ordinal) && name.EndsWith(".json", StringComparison.Ordinal))
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                records.AddRange(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetRawText()));
            }
            else if (name.StartsWith("open-", StringComparison.Ordinal) && name.EndsWith(".jsonl", StringComparison.Ordinal))
            {
                records.AddRange(File.ReadAllLines(file).Where(l => l.EndsWith('}')));
            }
        }

        return records;
    }
}
