/*
 * Covers two movement components: seeksteer, which flies an object along waypoints, and
 * DontGoThroughThings, which sweeps the path of a fast body so that thin colliders are not skipped
 * between steps. The steering tests build a flyer through Steerer and read its index, heading and
 * position after some frames. The sweep tests fire a ball along +x at a wall and compare swept
 * with unswept runs. Each case has its own Runtime, disposed at the end.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class SteeringAndSweepTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The flyer starts at the origin facing +z. The waypoints are assigned before the first frame,
    /// since a steerer that finds none by then disables itself.
    /// </summary>
    private seeksteer Steerer(params Vector3[] points)
    {
        var go = new GameObject("Flyer");
        var s = go.AddComponent<seeksteer>();
        s.waypoints = points.Select((p, i) =>
        {
            var w = new GameObject("Waypoint" + i);
            w.transform.position = p;
            return w.transform;
        }).ToArray();
        return s;
    }

    [Fact]
    public void Without_waypoints_it_says_so_and_disables_itself()
    {
        var s = new GameObject("Flyer").AddComponent<seeksteer>();
        _rt.Frame(1 / 60f);
        Assert.True(_rt.Log.Contains("No waypoints on Flyer"));
        Assert.False(s.enabled);
    }

    /// <summary>
    /// The flyer starts one unit from the first waypoint, so the index moves to 1 at once, while
    /// the second, 20 units off, keeps it enabled.
    /// </summary>
    [Fact]
    public void A_first_waypoint_within_reach_at_start_is_passed_on_the_first_frame()
    {
        var s = Steerer(new Vector3(0, 0, 1), new Vector3(0, 0, 20));
        _rt.Frame(1 / 60f);
        Assert.Equal(1, s.targetwaypoint);
        Assert.True(s.enabled);
    }

    /// <summary>
    /// The looping case runs all 1200 frames, 20 s, while the other leaves as soon as the component
    /// disables itself. The set of seen indices must be exactly 0 and 1, which shows that both
    /// waypoints were targeted and that the index never left the array. Without looping it also
    /// ends back at 0, so only the enabled flag tells that the flight is over.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_waypoint_it_stops_for_good_unless_it_loops(bool loop)
    {
        var s = Steerer(new Vector3(0, 0, 4), new Vector3(4, 0, 4));
        s.loop = loop;
        s.damping = 2;
        var seen = new HashSet<int>();
        for (int i = 0; i < 1200 && (s.enabled || loop); i++)
        {
            _rt.Frame(1 / 60f);
            seen.Add(s.targetwaypoint);
        }

        if (!loop) Assert.Equal(0, s.targetwaypoint);
        Assert.Equal(loop, s.enabled);
        Assert.Equal([0, 1], seen.Order());
        if (loop) return;
        var stopped = s.transform.position;
        _rt.Advance(1f, 1 / 60f);
        Assert.Equal(stopped, s.transform.position);
    }

    [Fact]
    public void A_steerer_that_starts_disabled_takes_its_heading_when_first_enabled_and_faces_where_it_goes()
    {
        var s = Steerer(new Vector3(10, 0, 10));
        s.enabled = false;
        _rt.Advance(0.5f, 1 / 60f);
        Assert.Equal(Vector3.Zero, s.transform.position);

        // The turn happens after creation and before enabling. A heading taken at creation would
        // still point along +z and fail the check against +x below.
        s.transform.rotation = MathEx.FromEuler(new Vector3(0, 90, 0));
        s.enabled = true;
        _rt.Frame(1 / 60f);
        Assert.True(Vector3.Distance(s.transform.forward, Vector3.Normalize(s.currentHeading)) < 1e-3f);
        // The heading started as the turned forward (+x here) and bends towards the waypoint.
        Assert.True(Vector3.Distance(Vector3.UnitX, Vector3.Normalize(s.currentHeading)) < 0.05f);
        _rt.Advance(3f, 1 / 60f);
        Assert.True(s.transform.position.Z > 0.5f, $"at {s.transform.position}");
        Assert.True(Vector3.Distance(s.transform.forward, Vector3.Normalize(s.currentHeading)) < 1e-3f);
    }

    // ---- the sweep ----

    private sealed class EntryCounter : Behaviour
    {
        public int Entries;

        protected override void OnTriggerEnter(Collider other) => Entries++;
    }

    public enum Path
    {
        OpenSpace,
        ThinWall,
        ThinTrigger,
    }

    /// <summary>
    /// Seconds of flight, long enough for the slowest ball to get past the wall at 3.3: 4 units a
    /// second gives 4.8 units, and 30 gives 36.
    /// </summary>
    private const float Flight = 1.2f;

    /// <summary>
    /// Fires a ball of radius 0.1 from the origin along +x. Unless the path is open, a slab 0.05
    /// thick stands at x = 3.3, either solid or a trigger that counts entries; for open space the
    /// returned counter is null.
    /// </summary>
    private (GameObject Body, EntryCounter? Trigger) Shoot(Path path, float speed, bool swept)
    {
        const float at = 3.3f;
        EntryCounter? counter = null;
        if (path != Path.OpenSpace)
        {
            var wall = new GameObject("Wall");
            wall.transform.position = new Vector3(at, 0, 0);
            var box = wall.AddComponent<BoxCollider>();
            box.size = new Vector3(0.05f, 4, 4);
            box.isTrigger = path == Path.ThinTrigger;
            counter = wall.AddComponent<EntryCounter>();
        }

        var ball = new GameObject("Ball");
        ball.AddComponent<SphereCollider>().radius = 0.1f;
        var body = ball.AddComponent<Rigidbody>();
        body.useGravity = false;
        // The engine's own sweep of fast bodies is off, so only the component can stop the ball.
        body.collisionDetectionMode = CollisionDetectionMode.Discrete;
        if (swept) ball.AddComponent<DontGoThroughThings>();
        // One frame passes before the velocity is set, so the components have started while the
        // ball is still at rest.
        _rt.Frame(GameClock.FixedStep);
        body.velocity = new Vector3(speed, 0, 0);
        _rt.Advance(Flight, GameClock.FixedStep);
        return (ball, counter);
    }

    [Theory]
    [InlineData(Path.OpenSpace, 30f, true)]
    [InlineData(Path.ThinWall, 30f, false)]
    [InlineData(Path.ThinWall, 30f, true)]
    [InlineData(Path.ThinTrigger, 30f, false)]
    [InlineData(Path.ThinTrigger, 30f, true)]
    [InlineData(Path.ThinTrigger, 4f, true)]
    public void A_fast_body_is_stopped_by_a_thin_wall_and_heard_by_a_thin_trigger_it_would_have_crossed(Path path, float speed, bool swept)
    {
        var (ball, trigger) = Shoot(path, speed, swept);
        float x = ball.transform.position.X;
        // The same limit as the component's, a step no longer than the ball's half extent of 0.1.
        // At 4 units a second the ball is slow; at 30 it is fast.
        bool slow = speed * GameClock.FixedStep <= 0.1f;
        switch (path)
        {
            case Path.OpenSpace:
                // The sweep looks past the body's own collider, so nothing holds it back.
                Assert.Equal(speed * Flight, x, 0);
                break;
            case Path.ThinWall:
                // The swept ball must rest on the near side, while the unswept one at the same
                // speed shows that the wall alone does not stop it.
                if (swept) Assert.InRange(x, 2.8f, 3.3f);
                else Assert.True(x > 3.4f, $"unswept, the ball should tunnel through (at {x})");
                break;
            case Path.ThinTrigger:
                Assert.True(x > 3.4f);
                // A slow body is never swept: only the physics step reports its entry.
                Assert.Equal(swept || slow ? 1 : 0, trigger!.Entries);
                break;
        }
    }

    /// <summary>
    /// Two equal balls fly in separate lanes at z = -3 and z = 3, and the wall, 20 wide in z,
    /// blocks both. Comparing them at each step shows that the sweep leaves a slow body to ordinary
    /// physics, even during the contact. The wall's face is at 2.975, so a ball of radius 0.1 rests
    /// near 2.875, inside the final range.
    /// </summary>
    [Fact]
    public void A_body_moving_less_than_its_smallest_half_extent_per_step_is_never_put_back()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(3, 0, 0);
        wall.AddComponent<BoxCollider>().size = new Vector3(0.05f, 4, 20);
        Rigidbody Ball(float z, bool swept)
        {
            var ball = new GameObject("Ball");
            ball.transform.position = new Vector3(0, 0, z);
            ball.AddComponent<SphereCollider>().radius = 0.1f;
            var body = ball.AddComponent<Rigidbody>();
            body.useGravity = false;
            if (swept) ball.AddComponent<DontGoThroughThings>();
            return body;
        }

        var plain = Ball(-3, swept: false);
        var swept = Ball(3, swept: true);
        _rt.Frame(GameClock.FixedStep);
        plain.velocity = swept.velocity = new Vector3(4, 0, 0);
        for (int i = 0; i < 50; i++)
        {
            _rt.Frame(GameClock.FixedStep);
            Assert.Equal(plain.position.X, swept.position.X, 4);
        }

        Assert.InRange(swept.position.X, 2.7f, 3f);
    }
}
