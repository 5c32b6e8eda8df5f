/*
 * Checks that LevelStats, added to the hole, counts objects per tag as active and as below the
 * ground, from where they are after a step.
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
            // Without gravity the objects stay where the test puts them, so only the moves below
            // change the counts.
            go.AddComponent<Rigidbody>().useGravity = false;
            return go;
        }

        var a = Thing("box", new(2, 0.5f, 0));
        var b = Thing("box", new(4, 0.5f, 0));
        var c = Thing("bomb", new(-2, 0.5f, 0));
        rig.Step();

        b.transform.position = new Vector3(4, -1.5f, 0);
        // Switched off as well as sunk, unlike the bomb, which sinks but stays active.
        b.SetActive(false);
        c.transform.position = new Vector3(-2, -3, 0);
        rig.Step();

        Assert.Same(rig.Hole.GetComponent<LevelStats>(), LevelStats.Current);
        // The two numbers are independent: the sunken bomb counts as both active and below, while
        // the boxes give one active above and one inactive below.
        Assert.Equal(
            [KeyValuePair.Create("box", new LevelStats.TagCount(1, 1)), KeyValuePair.Create("bomb", new LevelStats.TagCount(1, 1))],
            LevelStats.Current!.Counts);
        Assert.True(a.activeSelf);
    }
}
