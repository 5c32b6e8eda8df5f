using System.Collections;
using BenchmarkDotNet.Attributes;
using Holefall.Engine;

namespace Holefall.Benchmarks;

/// <summary>
/// The engine's own cost of one headless frame with a busy scene: 1,000 behaviours that update
/// and 200 routines waiting. Budget: under 0.1 ms and nothing allocated in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Behaviours = 1000;
    public const int WaitingRoutines = 200;

    private Runtime _rt = null!;

    private sealed class Idle : Behaviour
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;

        public IEnumerator WaitLong()
        {
            yield return Wait.Seconds(1000);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime(new RuntimeOptions());
        for (int i = 0; i < Behaviours; i++)
        {
            var idle = new GameObject($"idle {i}").AddComponent<Idle>();
            if (i < WaitingRoutines) idle.StartRoutine(idle.WaitLong());
        }

        // Past the first frame's starts, into the steady state.
        for (int i = 0; i < 10; i++) _rt.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => _rt.Dispose();

    [Benchmark]
    public void Frame() => _rt.Frame(1f / 60f);
}
