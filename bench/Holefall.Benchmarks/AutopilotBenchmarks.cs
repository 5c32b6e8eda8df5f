using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using Holefall.Desktop;

namespace Holefall.Benchmarks;

/// <summary>
/// What the autopilot itself costs a frame: its look at the scene, its route and its finger, on level
/// "0" in play (the world held still, so only the autopilot is timed). One operation is
/// <see cref="Frames"/> frames. Budget: a few microseconds a frame, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class AutopilotFrameBenchmarks
{
    public const int Frames = 600;

    private PlayWorld? _play;
    private Autopilot? _autopilot;
    private readonly InputFrame _frame = new();

    [GlobalSetup]
    public void Setup()
    {
        _play = PlayWorld.Start("0");
        _autopilot = new Autopilot(new LevelLog());
    }

    [GlobalCleanup]
    public void Cleanup() => _play?.Dispose();

    /// <summary>One route search on level 0's ground with its three bombs, the bombs having moved.</summary>
    [Benchmark]
    public float Route()
    {
        _planner.ClearBombs();
        _shift = -_shift;
        _planner.AddBomb(new(-2.5f + _shift, 0.5f), new(-2.4f, 0.6f));
        _planner.AddBomb(new(5, -1), new(5, -1));
        _planner.AddBomb(new(1.5f, 6.5f), new(1.5f, 6.5f));
        _planner.Plan(new(0, -7));
        return _planner.PathCost(new(-2.5f, 3f));
    }

    private readonly RoutePlanner _planner = new();
    private float _shift = 0.1f;

    [Benchmark]
    public void Fill()
    {
        for (int i = 0; i < Frames; i++)
        {
            _frame.Clear();
            _autopilot!.Fill(_frame, _play!.Runtime);
        }
    }
}

/// <summary>
/// The whole program, headless, in this process: a fresh install boots, the autopilot accepts consent
/// and plays the level until the next-level menu shows after the win. One operation is that run; its
/// game time is printed once, so the speed (game seconds per wall second) reads off the mean. Levels:
/// "0", and "46", the densest (140 boxes, 7 bombs, 2 gems). Budget: 300 times real time.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class AutopilotBenchmarks
{
    private string _root = "";
    private string _data = "";
    private int _run;

    [Params("0", "46")]
    public string Level { get; set; } = "0";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "holefall-bench-" + Environment.ProcessId);
        var report = Run(Level, Path.Combine(_root, "probe"), Path.Combine(_root, "probe.json"));
        var level = report["levels"]![0]!;
        Console.WriteLine($"// autopilot: level {Level} {(string)level["result"]!} after {(double)level["seconds"]!} s of play, {(double)report["gameSeconds"]!} s of game time in all");
    }

    [IterationSetup]
    public void FreshInstall() => _data = Path.Combine(_root, "run" + _run++);

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover folder in the temporary directory does no harm.
        }
    }

    [Benchmark]
    public void LevelToAWin() => Run(Level, _data, null);

    private static JsonNode Run(string levelNumber, string data, string? report)
    {
        string[] args = ["--headless", "--level", levelNumber, "--autoplay", "1", "--frames", "12000", "--data-dir", data, "--content", PlayWorld.ContentRoot()];
        if (report is not null) args = [.. args, "--report", report];
        var options = HostCommandLine.Parse(args).Options!;
        int code = new GameHost(options, TextWriter.Null, TextWriter.Null).Run();
        if (code != 0) throw new InvalidOperationException($"the run ended with {code}");
        return report is null ? new JsonObject() : JsonNode.Parse(File.ReadAllText(report))!;
    }
}
