/*
 * Steps the physics of a HoleRig to check that crates fall where the opening passes under them and
 * nowhere else. Each test hangs a Catcher below the hole, lets crates settle on the ground, then
 * drags the hole with MoveHole. Crate positions and the Catcher's list of contacts then tell
 * whether anything went through.
 */
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Tests.Gameplay;

public sealed class FallThroughTests
{
    private sealed class Catcher : Behaviour
    {
        public readonly List<GameObject> Caught = new();

        protected override void OnContact(Collision collision) => Caught.Add(collision.gameObject);
    }

    /// <summary>
    /// The crate is 0.6 high, so its centre rests 0.3 above ground at height 0; the tests place
    /// crates at that height to avoid a drop.
    /// </summary>
    private static GameObject Crate(string name, Vector3 at)
    {
        var go = new GameObject(name) { tag = "box", layer = 8 };
        go.transform.position = at;
        go.transform.localScale = new Vector3(0.6f);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().mass = 10;
        return go;
    }

    /// <summary>
    /// Being a child of the hole with a local offset, the counter stays 2 below it wherever it
    /// moves. The Catcher sits on the collider's own object to receive its contacts.
    /// </summary>
    private static Catcher CounterUnder(HoleRig rig)
    {
        var counter = new GameObject("Counter");
        counter.transform.SetParent(rig.Hole.transform, false);
        counter.transform.localPosition = new Vector3(0, -2, 0);
        counter.AddComponent<BoxCollider>().size = new Vector3(5, 1, 5);
        return counter.AddComponent<Catcher>();
    }

    /// <summary>Moves the hole in a straight line at a walking pace, one physics step per frame.</summary>
    private static void MoveHole(HoleRig rig, Vector3 to, float speed = 3f)
    {
        // The last stretch, when no longer than one step, snaps to the target exactly, which ends
        // the loop without overshoot and avoids normalising a zero vector. Speed must be positive,
        // or a hole not yet at its target never arrives.
        while (true)
        {
            var p = rig.Hole.transform.position;
            var d = to - p;
            float step = speed * GameClock.FixedStep;
            if (d.Length() <= step)
            {
                rig.Hole.transform.position = to;
                rig.Step();
                return;
            }

            rig.Hole.transform.position = p + (Vector3.Normalize(d) * step);
            rig.Step();
        }
    }

    [Fact]
    public void A_resting_crate_drops_through_the_opening_onto_the_counter_below()
    {
        using var rig = new HoleRig();
        var catcher = CounterUnder(rig);
        rig.Step();
        var crate = Crate("crate", new Vector3(0, 0.3f, -2));
        rig.Step(100);
        // Shows that the ground held the crate before the hole came, so the later fall is due to
        // the opening.
        Assert.Equal(0.3f, crate.transform.position.Y, 1);

        // Play stays off: the crate falls for want of ground, not because it is pulled.
        MoveHole(rig, new Vector3(0, 0, -2));
        rig.Step(100);

        Assert.True(crate.transform.position.Y < -1f, $"crate at {crate.transform.position}");
        Assert.Contains(crate, catcher.Caught);
    }

    [Fact]
    public void Crates_away_from_the_hole_stay_still_while_the_ground_is_rebuilt_every_step()
    {
        using var rig = new HoleRig();
        var catcher = CounterUnder(rig);
        rig.Step();
        var crates = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            crates.Add(Crate($"left {i}", new Vector3(-5, 0.3f, -4 + (i * 2))));
            crates.Add(Crate($"right {i}", new Vector3(5, 0.3f, -4 + (i * 2))));
        }

        rig.Step(100);
        // Taken after settling, so the first small movements do not count as drift.
        var rested = crates.Select(c => c.transform.position).ToArray();

        // Ten seconds of the hole wandering down the middle, the rim rewritten on every step.
        var maxDrift = 0f;
        // From the second lap on, each covers 24 units, 8 seconds at speed 3. Drift is sampled
        // after each lap and the largest value kept, so a crate that slides back still fails.
        for (int lap = 0; lap < 5; lap++)
        {
            MoveHole(rig, new Vector3(0, 0, 6));
            MoveHole(rig, new Vector3(0, 0, -6));
            for (int i = 0; i < crates.Count; i++) maxDrift = MathF.Max(maxDrift, Vector3.Distance(rested[i], crates[i].transform.position));
        }

        Assert.True(rig.Rt.Clock.Time > 10);
        Assert.True(maxDrift < 0.01f, $"a crate drifted {maxDrift}");
        Assert.Empty(catcher.Caught);
    }

    [Fact]
    public void Ground_with_collapsed_triangles_and_a_closed_opening_takes_no_one_in()
    {
        using var rig = new HoleRig();
        // Set before the first step, so the opening is closed from the start of the simulation.
        rig.Opening!.Hole_size = 0;
        var catcher = CounterUnder(rig);
        rig.Step();
        var crate = Crate("crate", new Vector3(0, 0.3f, -2));
        rig.Step(50);
        MoveHole(rig, new Vector3(0, 0, -2));
        rig.Step(100);

        Assert.True(crate.transform.position.Y > 0.2f, $"crate at {crate.transform.position}");
        Assert.Empty(catcher.Caught);
        Assert.Equal(0, rig.Rt.Log.ErrorCount);
    }
}
