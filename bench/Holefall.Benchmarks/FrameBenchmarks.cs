using System.Collections;
using BenchmarkDotNet.Attributes;
using Holefall.Engine;

namespace Holefall.Benchmarks;

/// <summary>
/// The engine's own cost of one headless frame with a busy scene: 1,000 behaviours that update
/// and 200 routines waiting; and the same with a menu animating (six animators over twenty
/// elements, every kind of track) and a dozen particle bursts going on at once (ten in the world,
/// two on the canvas). Budget: under 0.1 ms for the first and nothing allocated in a steady frame
/// of either.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Behaviours = 1000;
    public const int WaitingRoutines = 200;

    public const int Bursts = 12;

    private Runtime? _rt;
    private Runtime? _fx;

    private sealed class Idle : Behaviour
    {
        public int Ticks;

        protected override void OnUpdate() => Ticks++;

        public IEnumerator WaitLong()
        {
            yield return Wait.Seconds(1000);
        }
    }

    [GlobalSetup(Target = nameof(Frame))]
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

    [GlobalSetup(Target = nameof(FrameWithEffects))]
    public void SetupEffects()
    {
        _fx = new Runtime(new RuntimeOptions { Seed = 3 });
        for (int i = 0; i < Behaviours; i++) new GameObject($"idle {i}").AddComponent<Idle>();
        _fx.Content.AddScene("menu", EffectsScene());
        _fx.LoadSceneNow("menu");
        // Past the first frame's starts and the first allocations of each effect, into the steady state.
        for (int i = 0; i < 120; i++) _fx.Frame(1f / 60f);
        int live = 0;
        foreach (var p in GameObject.FindObjectsOfType<ParticleSystem>()) live += p.particleCount;
        int moving = GameObject.FindObjectsOfType<Animator>().Count(a => a.IsPlaying);
        if (live < Bursts * 10 || moving != 6) throw new InvalidOperationException($"the effects scene is not busy: {live} particles, {moving} animators moving");
        Console.WriteLine($"// effects: {live} particles alive, {moving} animators moving");
    }

    /// <summary>Six animated panels of three elements and a turning icon each, ten world bursts and two canvas bursts, all looping.</summary>
    public static string EffectsScene()
    {
        var panels = string.Join(",", Enumerable.Range(0, 6).Select(i => $$"""
            {"name":"Panel{{i}}","position":[0,{{(i * 200) - 500}},0],"components":[{"type":"UIRect","size":[600,150]},{"type":"Image"},{"type":"CanvasGroup"},
              {"type":"Animator","defaultState":"Pulse","states":[{"name":"Pulse","loop":true,"transition":0.1,
                "scale":[[0,1],[0.5,1.1,"out"],[1,1]],"opacity":[[0,1],[0.5,0.6],[1,1]],
                "tracks":[{"path":"Icon","property":"rotation","keys":[[0,0],[1,360]]},
                          {"path":"Label","property":"color","keys":[[0,"white"],[0.5,"orange"],[1,"white"]]},
                          {"path":"Bar","property":"position","ease":"inOut","keys":[[0,[-100,0]],[1,[100,0]]]}]}]}],
             "children":[
               {"name":"Icon","components":[{"type":"UIRect","size":[80,80]},{"type":"Image","sprite":"star"}]},
               {"name":"Label","components":[{"type":"UIRect","size":[300,80]},{"type":"Text","text":"<color=orange>Play</color>"}]},
               {"name":"Bar","components":[{"type":"UIRect","size":[200,20]},{"type":"Image","fillMethod":"Horizontal","fillAmount":0.5}]}]}
            """));
        var burst = """
            "loop":true,"duration":0.5,"bursts":[{"time":0,"count":30}],"lifetime":[0.4,0.8],"speed":[3,6],"spread":45,
            "gravity":9.8,"drag":0.3,"sizeOverLife":[1,0],"startColors":["#FF3B6B","#FFD84D"],"colorOverLife":["white","#FFFFFF00"],"spin":[-200,200]
            """;
        var world = string.Join(",", Enumerable.Range(0, Bursts - 2).Select(i => $$"""
            {"name":"Burst{{i}}","position":[{{i - 5}},0,0],"components":[{"type":"ParticleSystem","playOnStart":true,"shape":"cube",{{burst}}}]}
            """));
        var screen = string.Join(",", Enumerable.Range(0, 2).Select(i => $$"""
            {"name":"Confetti{{i}}","position":[{{(i * 400) - 200}},0,0],"components":[{"type":"UIRect"},{"type":"ParticleSystem","playOnStart":true,"shape":"square",{{burst}}}]}
            """));
        return $$"""{"objects":[{{world}},{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{{panels}},{{screen}}]}]}""";
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt?.Dispose();
        _fx?.Dispose();
    }

    [Benchmark]
    public void Frame() => _rt!.Frame(1f / 60f);

    /// <summary>A frame of the busy scene with a menu animating and a dozen bursts on.</summary>
    [Benchmark]
    public void FrameWithEffects() => _fx!.Frame(1f / 60f);
}
