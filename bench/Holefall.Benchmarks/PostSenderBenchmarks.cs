using BenchmarkDotNet.Attributes;
using Holefall.Engine;
using PostSender;

namespace Holefall.Benchmarks;

/// <summary>
/// What a busy ten-second cycle costs the event sender: 1,000 events added to the pending list, then
/// the list closed into a batch, as the cycle does it (the batch's pieces go back to the pool, as
/// after a delivered upload). Gen2 stays 0 when nothing lands on the large-object heap.
/// </summary>
[MemoryDiagnoser]
public class PostSenderBenchmarks
{
    private readonly Dictionary<string, object> _level = new() { ["level"] = "12" };
    private readonly Dictionary<string, object> _none = new();
    private Runtime _runtime = null!;
    private PostEventSender _sender = null!;

    [Params(1000)]
    public int Events { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime(new RuntimeOptions());
        // Not on this machine and not https: the sender closes batches but never posts them.
        _runtime.SetService(new EndpointSetting("http://bench.invalid/events"));
        _sender = PostEventSender.GetInstance()!;
        _runtime.Frame(0);
    }

    [GlobalCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public long AddEventsInOneCycle()
    {
        for (int i = 0; i < Events; i++) _sender.AddEvent("level_finish", (i & 1) == 0 ? _level : _none);
        _sender.SendNow();
        long length = 0;
        while (_sender.package.TryDequeue(out var batch))
        {
            length += batch.Length;
            batch.Body.Release();
        }

        return length;
    }
}
