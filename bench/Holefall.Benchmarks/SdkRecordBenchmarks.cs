/*
 * Times one NimbusAnalytics.LogEvent call against a live Runtime, which setup points at a new
 * temporary folder and cleanup disposes before deleting that folder.
 */
using BenchmarkDotNet.Attributes;
using Holefall.Engine;
using Holefall.Platform.Nimbus;

namespace Holefall.Benchmarks;

/// <summary>What recording one analytics event costs the frame that sends it (the record file is buffered).</summary>
[MemoryDiagnoser]
public class SdkRecordBenchmarks
{
    private Runtime _runtime = null!;
    private string _dir = null!;
    private readonly Parameter[] _level = [new Parameter("level", "12")];

    [GlobalSetup]
    public void Setup()
    {
        // The fresh GUID keeps each run's records apart from another's.
        _dir = Path.Combine(Path.GetTempPath(), "holefall-bench", Guid.NewGuid().ToString("N"));
        _runtime = new Runtime(new RuntimeOptions { DataDirectory = _dir });
        // Logged outside the measurement, so first-call costs such as JIT compilation stay out of
        // it.
        NimbusAnalytics.LogEvent("warm_up");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _runtime.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public void LogEventWithOneParameter() => NimbusAnalytics.LogEvent("level_finish", _level);
}
