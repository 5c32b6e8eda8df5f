/*
 * Drives LevelStats on the hole of a HoleRig by placing bodies by hand and stepping physics
 * frames. Gravity is off for all of them, so where they are and how long they stay there is set by
 * the test. One test reads the counts per tag after things are moved below the ground, the other
 * the longest time a box hung over the opening.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class LevelStatsTests
{
    [Fact]
    public void Objects_that_fall_below_the_ground_are_counted_per_tag()
    {
        using var rig = new HoleRig(ground: false);
        rig.Hole.AddComponent<LevelStats>();
        GameObject Thing(string tag, Vector3 at)
        {
            var go = new GameObject(tag) { tag = tag };
            go.transform.position = at;
            go.AddComponent<SphereCollider>();
            go.AddComponent<Rigidbody>().useGravity = false;
            return go;
        }

        var a = Thing("box", new(2, 0.5f, 0));
        var b = Thing("box", new(4, 0.5f, 0));
        var c = Thing("bomb", new(-2, 0.5f, 0));
        // This step runs with everything above the ground, so the moves that follow are real
        // crossings.
        rig.Step();

        b.transform.position = new Vector3(4, -1.5f, 0);
        // One thing ends below the ground inactive and the other active; both must be counted.
        b.SetActive(false);
        c.transform.position = new Vector3(-2, -3, 0);
        rig.Step();

        Assert.Same(rig.Hole.GetComponent<LevelStats>(), LevelStats.Current);
        Assert.Equal(
            [KeyValuePair.Create("box", new LevelStats.TagCount(1, 1)), KeyValuePair.Create("bomb", new LevelStats.TagCount(1, 1))],
            LevelStats.Current!.Counts);
        Assert.True(a.activeSelf);
    }

    [Fact]
    public void Stuck_is_the_longest_a_loose_box_sat_over_the_opening_of_a_still_hole_above_the_ground()
    {
        using var rig = new HoleRig();
        rig.Hole.AddComponent<LevelStats>();
        GameObject Held(string tag, Vector3 at, bool frozen = false)
        {
            // Floating, as if held up by what it rests on. Boxes saved frozen start free, and the other way round.
            var go = new GameObject(tag) { tag = tag };
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.1f;
            var body = go.AddComponent<Rigidbody>();
            body.useGravity = false;
            // A box gets the opposite of the flag and other tags get it as given: a box with
            // frozen: true is saved with isKinematic false.
            body.isKinematic = tag == "box" ? !frozen : frozen;
            return go;
        }

        var start = Hole_mesh.StartPosition;
        Held("box", start + new Vector3(0.3f, 0.5f, 0));
        Held("box", start + new Vector3(0.9f, 0.5f, 0)); // beside the opening
        Held("bomb", start + new Vector3(-0.3f, 0.5f, 0));
        Held("box", start + new Vector3(0, 0.5f, 0.3f), frozen: true); // frozen: not the ground's doing
        // At 0.02 s a step, 51 steps give 1.0 s, not 1.02: the first step adds nothing to the
        // time.
        rig.Step(51);
        Assert.Equal(1.0f, LevelStats.Current!.Stuck, 2);

        // A moving hole starts the count again; the longest stays.
        rig.Hole.transform.position += new Vector3(0.05f, 0, 0);
        // Only 25 of these 26 steps count, 0.5 s, which stays under the 1.0 already held. Fifty
        // more bring the new count to 1.5 and it takes over. The shift of 0.05 leaves the box 0.25
        // from the centre, still over the opening.
        rig.Step(26);
        Assert.Equal(1.0f, LevelStats.Current.Stuck, 2);
        rig.Step(50);
        Assert.Equal(1.5f, LevelStats.Current.Stuck, 2);
    }
}
