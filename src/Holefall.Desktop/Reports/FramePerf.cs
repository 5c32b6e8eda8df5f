using System.Diagnostics;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// What a run cost: wall time, bytes the main thread allocated per frame, garbage collections and
/// where a frame's time went, counted from <see cref="SteadyFrom"/> on so that loading and the
/// first contacts are left out.
/// </summary>
public sealed class FramePerf
{
    /// <summary>Frames before this one load and settle the first scene; they are not counted.</summary>
    public const int SteadyFrom = 60;

    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly FrameTimes _allocated = new();
    private readonly FrameTimes _drawCalls = new();
    private readonly int[] _collections = new int[3];
    private readonly TimeHistogram[] _phases = [new(), new(), new(), new(), new(), new()];
    private static readonly string[] PhaseNames = ["host", "physics", "game", "draw", "present", "end"];
    private readonly TimeHistogram[] _drawParts = [new(), new(), new()];
    private static readonly string[] DrawPartNames = ["world", "smoothing", "interface"];
    private bool _drew;
    private long _frameStart;
    private long _steadyFrames;
    private long _waitedFrames;
    private double _waitMs;
    private bool _counting;
    private long _steadyStarted;
    private double _steadyGameStart;
    private long _heldTicks;

    /// <summary>Marks the start of a frame; <paramref name="gameTime"/> is the game's clock as the frame begins.</summary>
    public void BeginFrame(long frame, double gameTime = 0)
    {
        if (!_counting && frame >= SteadyFrom)
        {
            _counting = true;
            for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
            _steadyStarted = Stopwatch.GetTimestamp();
            _steadyGameStart = gameTime;
        }

        _frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>
    /// A frame held while the next scene is built, which took <paramref name="ticks"/> of the stopwatch: loading,
    /// not play, so the steady speed leaves its wall time out (the game's clock stands still in it anyway).
    /// </summary>
    public void Held(long ticks)
    {
        if (_counting) _heldTicks += ticks;
    }

    /// <summary>Marks the end of a frame, with the draw calls it took (0 without a window).</summary>
    public void EndFrame(int drawCalls = 0)
    {
        if (!_counting) return;
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _frameStart);
        _drawCalls.Add(drawCalls);
    }

    /// <summary>
    /// Where one frame's time went, in milliseconds: the host's own work (input, controls, level log,
    /// audio, autopilot), physics steps, the rest of the game's update (behaviours, routines), drawing
    /// the world and the interface, handing the picture over (the swap, where a software renderer
    /// rasterises), and the end of the frame. <paramref name="wait"/> is the part of the game's update
    /// that waited for background work in flight (scene parses, network answers).
    /// </summary>
    public void Phases(double host, double physics, double game, double draw, double present, double end, double wait = 0)
    {
        if (!_counting) return;
        _steadyFrames++;
        if (wait > 0)
        {
            _waitedFrames++;
            _waitMs += wait;
        }

        _phases[0].Add(host);
        _phases[1].Add(physics);
        _phases[2].Add(game);
        _phases[3].Add(draw);
        _phases[4].Add(present);
        _phases[5].Add(end);
    }

    /// <summary>
    /// Where one frame's draw phase went, in milliseconds: the world's calls, the edge smoothing's copy
    /// of the world (0 with it off), and the interface; a window's frames only.
    /// </summary>
    public void DrawParts(double world, double smoothing, double ui)
    {
        if (!_counting) return;
        _drew = true;
        _drawParts[0].Add(world);
        _drawParts[1].Add(smoothing);
        _drawParts[2].Add(ui);
    }

    private static JsonObject Histograms(TimeHistogram[] histograms, string[] names)
    {
        var o = new JsonObject();
        for (int i = 0; i < histograms.Length; i++)
        {
            var h = histograms[i];
            o[names[i]] = new JsonObject { ["mean"] = Math.Round(h.Mean, 4), ["median"] = Math.Round(h.Quantile(0.5), 4), ["p99"] = Math.Round(h.Quantile(0.99), 4) };
        }

        return o;
    }

    private JsonObject DrawCalls()
    {
        var (median, _, max) = _drawCalls.Summary();
        return new JsonObject { ["median"] = median, ["max"] = max };
    }

    /// <summary>The report's "perf" entry.</summary>
    public JsonObject ToJson(Runtime rt)
    {
        double wall = Stopwatch.GetElapsedTime(_started).TotalSeconds;
        double steadyWall = _counting ? (Stopwatch.GetTimestamp() - _steadyStarted - _heldTicks) / (double)Stopwatch.Frequency : 0;
        double processor;
        using (var self = Process.GetCurrentProcess()) processor = self.TotalProcessorTime.TotalSeconds;
        var (median, p99, max) = _allocated.Summary();
        var gc = new JsonObject();
        for (int g = 0; g < 3; g++) gc[$"gen{g}"] = _counting ? GC.CollectionCount(g) - _collections[g] : 0;
        var json = new JsonObject
        {
            ["wallSeconds"] = Math.Round(wall, 3),
            // Of every thread of the process since it started (start-up, background work and the runtime's compiler included).
            ["processorSeconds"] = Math.Round(processor, 3),
            // Game time per second of wall time: how much faster than real time the run went.
            ["speed"] = wall > 0 ? Math.Round(rt.Clock.Time / wall, 2) : 0,
            // The same from the steady frames on: start-up, the boot scene, the first frames and scene builds left out.
            ["steadySpeed"] = steadyWall > 0 ? Math.Round((rt.Clock.Time - _steadyGameStart) / steadyWall, 2) : 0,
            ["physicsSteps"] = rt.Clock.PhysicsSteps,
            // Of the physics phase, the world's own step (the rest is the behaviours' physics-step work).
            ["worldStepMs"] = rt.Clock.PhysicsSteps > 0 ? Math.Round(rt.Physics.StepTicks * 1000.0 / Stopwatch.Frequency / rt.Clock.PhysicsSteps, 4) : 0,
            // Of the game phase, the wait for background work in flight: a mean over all frames, and the frames that waited.
            ["waitMs"] = new JsonObject { ["mean"] = _steadyFrames > 0 ? Math.Round(_waitMs / _steadyFrames, 4) : 0, ["frames"] = _waitedFrames },
            ["droppedSteps"] = rt.Clock.DroppedPhysicsSteps,
            ["allocatedBytesPerFrame"] = new JsonObject { ["median"] = median, ["p99"] = p99, ["max"] = max },
            ["gc"] = gc,
            // The world's batches, shadows and particle effects a frame; the interface is not counted.
            ["drawCalls"] = DrawCalls(),
            ["phasesMs"] = Histograms(_phases, PhaseNames),
        };
        // A window's: a frame's drawing split where a software renderer is waited for (the smoothing's copy).
        if (_drew) json["drawPartsMs"] = Histograms(_drawParts, DrawPartNames);
        return json;
    }
}
