using BenchmarkDotNet.Attributes;

namespace Holefall.Benchmarks;

/// <summary>
/// Play as the player sees it: the hole moving through awake, touching, falling objects and pulling
/// them, on level "0" and on the 1,000-crate benchmark level, through our layer (with the game's own
/// hole, rim and suction components) and through bare Jitter2 doing the same. One operation is
/// <see cref="Frames"/> frames of play from the moment play starts. Budget: ours within 1.1× bare.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 8, invocationCount: 1)]
public class PlayBenchmarks
{
    /// <summary>Three seconds of play.</summary>
    public const int Frames = 150;

    private PlayWorld? _play;
    private BarePlayWorld? _bare;

    [ParamsSource(nameof(SceneNames))]
    public string Scene { get; set; } = "0";

    public static IEnumerable<string> SceneNames => PlayWorld.Scenes;

    [IterationSetup(Target = nameof(Ours))]
    public void StartOurs() => _play = PlayWorld.Start(Scene);

    [IterationSetup(Target = nameof(Bare))]
    public void StartBare()
    {
        _bare = BarePlayWorld.Start(Scene, PlayWorld.MultiThreaded, out var play);
        _play = play;
    }

    [IterationCleanup]
    public void Stop()
    {
        _bare?.Dispose();
        _play?.Dispose();
        _bare = null;
        _play = null;
    }

    [Benchmark(Baseline = true)]
    public void Bare()
    {
        for (int i = 0; i < Frames; i++) _bare!.Frame(_play!.HoleAt(i));
    }

    [Benchmark]
    public void Ours()
    {
        for (int i = 0; i < Frames; i++) _play!.Frame();
    }
}
