using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holefall.Desktop;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;

namespace Holefall.Benchmarks;

/// <summary>
/// A steady frame of play on level "0" as the window runs it, drawing aside: the player's finger held
/// and circling, handed through the host's input router to the touch package, the hole and its
/// opening following, the suction on, the level's interface in play. The finger circles where the
/// hole has already cleared what it could reach, so nothing is swallowed in the measured frames: what
/// is measured is an ordinary frame, without the pop-ups and events of a swallow (the bombs are taken
/// out, so none can drift in and end play, and the event sender's ten-second cycle is stopped: it is
/// timed by its own benchmark). One operation is
/// <see cref="Frames"/> frames. Budget: nothing allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class SteadyPlayBenchmarks
{
    public const int Frames = 300;

    private readonly InputRouter _router = new();
    private readonly InputFrame _frame = new();
    private PlayWorld? _play;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _play = PlayWorld.Start("0");
        // A bomb drifting into the hole would end play in a loss; the steady frame is one of play going on.
        foreach (var bomb in GameObject.FindGameObjectsWithTag("bomb")) GameObject.Destroy(bomb);
        Menu_Score_Manager.MenuManager!.Play();
        Menu_Score_Manager.MenuManager!.GetComponentInChildren<Tutorial>()?.close_Tut();
        // Long enough for whatever the circle reaches to be swallowed and the rest to settle.
        for (int i = 0; i < 900; i++) Step();
        // The event sender's ten-second cycle (and its retries of batches nobody takes here) is not an
        // ordinary frame either; it has a benchmark of its own.
        PostSender.PostEventSender.GetInstance()?.StopAllRoutines();
        var counter = deactive_boxes.DeactiveBoxes ?? throw new InvalidOperationException("level 0 has no swallow counter");
        int swallowed = counter.ScoreCounter + counter.GemNumber;
        for (int i = 0; i < 300; i++) Step();
        if (counter.lose || counter.ScoreCounter + counter.GemNumber != swallowed || !EatTheBoxes.eatTheBoxes!.Starttoeat)
            throw new InvalidOperationException($"level 0 is not in steady play ({swallowed} then {counter.ScoreCounter + counter.GemNumber} swallowed, lost: {counter.lose}, hole at {EatTheBoxes.eatTheBoxes!.transform.position}): the benchmark would time swallows or the menus");
    }

    [GlobalCleanup]
    public void Cleanup() => _play?.Dispose();

    [Benchmark]
    public void Frame()
    {
        for (int i = 0; i < Frames; i++) Step();
    }

    private void Step()
    {
        var rt = _play!.Runtime;
        // A small circle on the lower screen, one turn every two seconds.
        float a = _tick++ * MathF.Tau / 120f;
        _frame.Clear();
        _frame.Fingers.Add((0, new Vector2(270 + (50 * MathF.Cos(a)), 260 + (50 * MathF.Sin(a)))));
        // As the host does every frame: the window still has its focus.
        rt.Pause(false);
        _router.Apply(rt, _frame, GameClock.FixedStep);
        rt.Frame(GameClock.FixedStep);
    }
}
