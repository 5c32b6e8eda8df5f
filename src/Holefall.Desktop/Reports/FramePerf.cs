using System.Diagnostics;
using System.Text.Json.Nodes;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// What a run cost: wall time, bytes the main thread allocated per frame and garbage collections,
/// counted from <see cref="SteadyFrom"/> on so that loading and the first contacts are left out.
/// </summary>
public sealed class FramePerf
{
    /// <summary>Frames before this one load and settle the first scene; they are not counted.</summary>
    public const int SteadyFrom = 60;

    private readonly long _started = Stopwatch.GetTimestamp();
    private readonly FrameTimes _allocated = new();
    private readonly FrameTimes _drawCalls = new();
    private readonly int[] _collections = new int[3];
    private long _frameStart;
    private bool _counting;

    /// <summary>Marks the start of a frame.</summary>
    public void BeginFrame(long frame)
    {
        if (!_counting && frame >= SteadyFrom)
        {
            _counting = true;
            for (int g = 0; g < 3; g++) _collections[g] = GC.CollectionCount(g);
        }

        _frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Marks the end of a frame, with the draw calls it took (0 without a window).</summary>
    public void EndFrame(int drawCalls = 0)
    {
        if (!_counting) return;
        _allocated.Add(GC.GetAllocatedBytesForCurrentThread() - _frameStart);
        _drawCalls.Add(drawCalls);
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
        var (median, p99, max) = _allocated.Summary();
        var gc = new JsonObject();
        for (int g = 0; g < 3; g++) gc[$"gen{g}"] = _counting ? GC.CollectionCount(g) - _collections[g] : 0;
        return new JsonObject
        {
            ["wallSeconds"] = Math.Round(wall, 3),
            // Game time per second of wall time: how much faster than real time the run went.
            ["speed"] = wall > 0 ? Math.Round(rt.Clock.Time / wall, 2) : 0,
            ["physicsSteps"] = rt.Clock.PhysicsSteps,
            ["droppedSteps"] = rt.Clock.DroppedPhysicsSteps,
            ["allocatedBytesPerFrame"] = new JsonObject { ["median"] = median, ["p99"] = p99, ["max"] = max },
            ["gc"] = gc,
            // The world's batches, shadows and particle effects a frame; the interface is not counted.
            ["drawCalls"] = DrawCalls(),
        };
    }
}
