using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Holefall.Desktop;
using Holefall.Engine;

namespace Holefall.Benchmarks;

/// <summary>
/// What the window's drawing costs a frame with a thousand loose crates (the 1,000-crate benchmark
/// level, settled): one operation draws and shows one frame of the world and the interface, waiting
/// for the picture. <see cref="Moving"/> nudges every object first, so every instance is sent again
/// (the worst case of a drag through the crates). Needs a display (run under Xvfb); the figures are
/// the software renderer's there. Budget: a frame well inside 16.7 ms, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(InWindowProcess))]
public class WindowFrameBenchmarks
{
    /// <summary>In this process: the window and its GL context belong to the thread that made them.</summary>
    private sealed class InWindowProcess : ManualConfig
    {
        public InWindowProcess() => AddJob(Job.Default.WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(3).WithIterationCount(12).WithInvocationCount(60).WithUnrollFactor(1));
    }

    private Runtime? _rt;
    private WindowScreen? _screen;
    private readonly List<Transform> _loose = new();
    private int _frame;

    [Params(false, true)]
    public bool Moving { get; set; }

    /// <summary>The scene drawn; the probe also draws level "0".</summary>
    public string Scene { get; set; } = "crates_1000";

    /// <summary>Play pressed before the scene settles: the level's interface instead of its menu.</summary>
    public bool InPlay { get; set; }

    /// <summary>The window's look (anti-aliasing, outlines); the defaults unless a probe says otherwise.</summary>
    public WindowSettings Look { get; set; } = WindowSettings.Defaults;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) throw new InvalidOperationException("the window benchmark needs a display: run it under xvfb-run");
        ComponentTypes.Register(typeof(Holefall.Game.Gameplay.EatTheBoxes).Assembly);
        ComponentTypes.Register(typeof(Holefall.Platform.Glide.GlideTouch).Assembly);
        _rt = new Runtime(new RuntimeOptions { ContentRoot = PlayWorld.ContentRoot(), MultiThreadedPhysics = true, MaxPhysicsStepsPerFrame = 1 });
        _screen = new WindowScreen(_rt, fixedStep: true, settings: Look);
        _rt.Screen.Width = _screen.Width;
        _rt.Screen.Height = _screen.Height;
        if (!_rt.LoadSceneNow(Scene)) throw new InvalidOperationException($"{Scene} did not load");
        if (InPlay) GameObject.Find("Play")?.GetComponent<Button>()?.onClick.Invoke();
        // Settled, then held still: the benchmark times drawing, not physics.
        for (int i = 0; i < 120; i++)
        {
            _rt.Frame(GameClock.FixedStep);
            _screen.Present(_rt, null, null);
        }

        foreach (var rb in GameObject.FindObjectsOfType<Rigidbody>())
        {
            if (!rb.isKinematic || rb.gameObject.CompareTag("box")) _loose.Add(rb.transform);
        }

        if (Scene == "crates_1000" && _loose.Count < 1000) throw new InvalidOperationException($"only {_loose.Count} loose objects");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _screen?.Dispose();
        _rt?.Dispose();
    }

    [Benchmark]
    public long Frame() => Frame(out _);

    /// <summary>One frame; <paramref name="drawn"/> is when the picture was drawn, before it was handed over (the swap).</summary>
    public long Frame(out long drawn)
    {
        if (Moving)
        {
            // Up and down by a hair: every object has moved since the last frame.
            float dy = (_frame++ & 1) == 0 ? 0.001f : -0.001f;
            foreach (var t in _loose) t.position += new System.Numerics.Vector3(0, dy, 0);
        }

        drawn = _screen!.Present(_rt!, null, null);
        return drawn;
    }
}
