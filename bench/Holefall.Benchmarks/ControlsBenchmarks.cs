using System.Numerics;
using BenchmarkDotNet.Attributes;
using Holefall.Desktop;

namespace Holefall.Benchmarks;

/// <summary>
/// What the keyboard and gamepad controls cost a frame on level "0" in play, in their dearest
/// cases: keys held to steer (each frame they look for a menu on screen, which walks every button
/// of the interface) and the pause screen up with the focus drawn. One operation is
/// <see cref="Frames"/> frames of the controls alone. Budget: a few microseconds a frame, nothing allocated.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ControlsFrameBenchmarks
{
    public const int Frames = 600;

    private PlayWorld? _play;
    private readonly DesktopControls _controls = new();
    private readonly InputFrame _frame = new();
    private readonly Action _toggle = () => { };

    [GlobalSetup]
    public void Setup()
    {
        _play = PlayWorld.Start("0");
        // The level opens on its start menu; play begins as the play button would begin it.
        Holefall.Game.Flow.Menu_Score_Manager.MenuManager!.Play();
        Holefall.Game.Flow.Menu_Score_Manager.MenuManager!.GetComponentInChildren<Holefall.Game.Flow.Tutorial>()?.close_Tut();
        _play.Frame();
        if (!DesktopControls.InPlay()) throw new InvalidOperationException("level 0 is not in play: the benchmark would time the menus");
    }

    [GlobalCleanup]
    public void Cleanup() => _play?.Dispose();

    [Benchmark]
    public Vector2 Steering()
    {
        var steer = Vector2.Zero;
        for (int i = 0; i < Frames; i++)
        {
            _frame.Clear();
            _frame.HeldKeys.Add("Right");
            _frame.HeldKeys.Add("Up");
            _controls.Apply(_play!.Runtime, _frame, 1f / 60, _toggle);
            steer += _frame.Steer;
        }

        if (steer == Vector2.Zero) throw new InvalidOperationException("the keys did not steer");
        return steer;
    }

    [Benchmark]
    public object? PausedWithFocus()
    {
        if (!_controls.Paused) _controls.Pause(_play!.Runtime, showFocus: true);
        object? focus = null;
        for (int i = 0; i < Frames; i++)
        {
            _frame.Clear();
            if (i % 30 == 0) _frame.Keys.Add(i % 60 == 0 ? "Down" : "Up");
            _controls.Apply(_play!.Runtime, _frame, 1f / 60, _toggle);
            focus = _controls.Focus;
        }

        return focus ?? throw new InvalidOperationException("no focus on the pause screen");
    }
}
