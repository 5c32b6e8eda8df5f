/*
 * Checks the order in which a behaviour's callbacks run, from creation to destruction. Recorder
 * and the test's routine add words to one static list, which the test compares and clears between
 * phases. The frames are driven by hand, so each length decides whether physics runs.
 */
using System.Collections;

namespace Holefall.Engine.Tests;

public sealed class LifecycleTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });

    public void Dispose() => _rt.Dispose();

    private sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();

        protected override void OnCreate() => Calls.Add("create");

        protected override void OnEnable() => Calls.Add("enable");

        protected override void OnStart() => Calls.Add("start");

        protected override void OnPhysicsStep() => Calls.Add("physics");

        protected override void OnUpdate() => Calls.Add("update");

        protected override void OnLateUpdate() => Calls.Add("late");

        protected override void OnDisable() => Calls.Add("disable");

        protected override void OnDestroy() => Calls.Add("destroy");
    }

    [Fact]
    public void Callbacks_run_in_the_documented_order()
    {
        Recorder.Calls.Clear();
        var go = new GameObject("r");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["create", "enable"], Recorder.Calls);
        r.StartRoutine(Routine());
        Recorder.Calls.Clear();

        // At 0.02 seconds the frame is long enough for exactly one physics step, so "physics"
        // appears once, between start and update.
        _rt.Frame(0.02f);
        Assert.Equal(["start", "physics", "update", "routine", "late"], Recorder.Calls);

        Recorder.Calls.Clear();
        GameObject.Destroy(go);
        Assert.True(go.IsAlive); // destruction waits for the end of the frame
        // A millisecond is too short for a physics step, so "physics" is missing; the doomed
        // object still gets its update and late update first.
        _rt.Frame(0.001f);
        Assert.False(go.IsAlive);
        Assert.Equal(["update", "late", "disable", "destroy"], Recorder.Calls);

        IEnumerator Routine()
        {
            yield return null;
            Recorder.Calls.Add("routine");
        }
    }
}
