using System.Diagnostics;
using System.Globalization;
using Holefall.Engine;

namespace Holefall.Benchmarks;

/// <summary>
/// Frame times while the store is written every frame, against frames that write nothing, with a
/// small store and with one of about 2 MB: what a player feels when a save lands on a frame. Frame
/// times are a distribution (median, p99, worst), which BenchmarkDotNet's means do not show, so this
/// runs as its own command: <c>dotnet run -c Release --project bench/Holefall.Benchmarks -- store-frames</c>.
/// </summary>
public static class StoreFrameTimes
{
    public static int Run(int frames = 3000)
    {
        Console.WriteLine($"{"case",-34} {"median ms",10} {"p99 ms",10} {"max ms",10}");
        foreach (var (name, bytes, write) in new[] { ("small store, nothing written", 0, false), ("small store, written every frame", 0, true), ("2 MB store, nothing written", 2_000_000, false), ("2 MB store, written every frame", 2_000_000, true) })
        {
            var t = Measure(frames, bytes, write);
            Console.WriteLine($"{name,-34} {t.Median,10:0.000} {t.P99,10:0.000} {t.Max,10:0.000}");
        }

        return 0;
    }

    private static (double Median, double P99, double Max) Measure(int frames, int storeBytes, bool writeEveryFrame)
    {
        var dir = Path.Combine(Path.GetTempPath(), "holefall-bench-store", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            using var rt = new Runtime(new RuntimeOptions { DataDirectory = dir });
            var filler = new string('s', 1000);
            for (int i = 0; i * 1000 < storeBytes; i++) rt.Store.SetString("save_" + i.ToString("D5", CultureInfo.InvariantCulture), filler);
            rt.Store.SetInt("GemAmount", 0);
            for (int i = 0; i < 300; i++) Frame(rt, i, writeEveryFrame);
            var times = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long start = Stopwatch.GetTimestamp();
                Frame(rt, i, writeEveryFrame);
                times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }

            Array.Sort(times);
            return (times[frames / 2], times[(int)(frames * 0.99)], times[^1]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Frame(Runtime rt, int i, bool write)
    {
        if (write) rt.Store.SetInt("GemAmount", i);
        rt.Frame(1f / 60f);
    }
}
