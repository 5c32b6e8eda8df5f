/*
 * Checks when routines started on a behaviour run, wait, resume and end. Each test starts an
 * iterator local function on a Host, moves the runtime on with Frame or Advance, and then reads
 * the local variables that the iterator has changed. xUnit builds a new instance of the class for
 * each test case, so each case has its own Runtime, disposed when it ends.
 */
using System.Collections;

namespace Holefall.Engine.Tests;

public sealed class RoutineTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    private sealed class Host : Behaviour
    {
    }

    private static Host NewHost() => new GameObject("host").AddComponent<Host>();

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        var steps = new List<int>();
        NewHost().StartRoutine(Body());
        Assert.Equal([1], steps);
        _rt.Frame();
        Assert.Equal([1, 2], steps);

        IEnumerator Body()
        {
            steps.Add(1);
            yield return null;
            steps.Add(2);
        }
    }

    [Theory]
    [InlineData(false, 0f, false)] // scaled wait stops while the time scale is 0
    [InlineData(false, 1f, true)]
    [InlineData(true, 0f, true)] // real-time wait goes on regardless
    public void Waits_follow_their_clock(bool real, float timeScale, bool expectDone)
    {
        bool done = false;
        NewHost().StartRoutine(Body());
        // StartRoutine has already run the body up to its wait, so the scale changes under a wait
        // in progress.
        _rt.Clock.TimeScale = timeScale;
        // With scale 0 the scaled wait gains nothing from these 0.6 s; with scale 1 it passes its
        // 0.5 s. The real-time wait counts the full 0.6 s either way.
        _rt.Advance(0.6f);
        Assert.Equal(expectDone, done);

        IEnumerator Body()
        {
            yield return real ? Wait.RealSeconds(0.5f) : Wait.Seconds(0.5f);
            done = true;
        }
    }

    [Fact]
    public void Scaled_wait_resumes_once_time_flows_again()
    {
        bool done = false;
        NewHost().StartRoutine(Body());
        _rt.Clock.TimeScale = 0;
        _rt.Advance(5f);
        Assert.False(done);
        _rt.Clock.TimeScale = 1;
        // 0.3 s is short of the 0.5 s wait and the next 0.3 s makes 0.6 s, so the 5 s spent at
        // scale 0 must have counted for nothing.
        _rt.Advance(0.3f);
        Assert.False(done);
        _rt.Advance(0.3f);
        Assert.True(done);

        IEnumerator Body()
        {
            yield return Wait.Seconds(0.5f);
            done = true;
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void Routine_dies_with_its_owner(string how)
    {
        int ticks = 0;
        var host = NewHost();
        host.StartRoutine(Body());
        _rt.Frame();
        if (how == "destroy") GameObject.Destroy(host.gameObject);
        else host.gameObject.SetActive(false);
        _rt.Advance(0.5f);
        // The count is taken after one advance, so a last tick while the destroy or deactivation
        // takes effect would not fail the test.
        int after = ticks;
        _rt.Advance(0.5f);
        Assert.Equal(after, ticks);
        // An unchanged tick count could also mean a paused routine; the zero shows it was dropped.
        Assert.Equal(0, _rt.Routines.Count);

        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Until_condition_nested_routines_and_handles()
    {
        bool flag = false, outerDone = false;
        var host = NewHost();
        var h = host.StartRoutine(Outer());
        _rt.Advance(0.2f);
        Assert.True(h.IsRunning);
        flag = true;
        _rt.Frame();
        _rt.Frame();
        Assert.True(outerDone);
        Assert.False(h.IsRunning);

        // Stopping a finished routine does nothing, even when its slot was reused.
        var other = host.StartRoutine(Forever());
        host.StopRoutine(h);
        Assert.True(other.IsRunning);
        host.StopRoutine(other);
        Assert.False(other.IsRunning);

        IEnumerator Outer()
        {
            // Yielding another iterator holds Outer here until Inner ends, so outerDone stays
            // false while flag is false.
            yield return Inner();
            outerDone = true;
        }

        IEnumerator Inner()
        {
            yield return Wait.Until(() => flag);
        }

        IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void An_exception_ends_only_that_routine_and_is_logged()
    {
        bool otherRan = false;
        var host = NewHost();
        host.StartRoutine(Throws());
        host.StartRoutine(Other());
        // Takes both bodies past their first yield. Throws was started first, and its exception
        // must neither leave Frame nor keep Other from resuming.
        _rt.Frame();
        Assert.True(otherRan);
        Assert.True(_rt.Log.ContainsPart("routine of 'host'"));

        IEnumerator Throws()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Other()
        {
            yield return null;
            otherRan = true;
        }
    }
}
