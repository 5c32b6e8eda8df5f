/*
 * Tests EatTheBoxes, which pulls bodies towards the hole, and IsKinematic_False, the trigger that
 * releases frozen bombs. Each test owns a HoleRig without ground, steps it and reads the
 * velocities of weightless balls. The order matters: the first step runs the level start, which
 * inverts the frozen flag of the boxes present, so balls added after Playing keep the flag they
 * were given. Nothing is pulled until Starttoeat is set.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class SuctionTests
{
    /// <summary>
    /// The point the field pulls towards; the tests place bodies by their offset from it.
    /// </summary>
    private static readonly Vector3 Centre = Hole_mesh.StartPosition;

    /// <summary>A weightless ball on a layer, so only the pull moves it.</summary>
    private static Rigidbody Ball(string name, Vector3 at, string tag = "box", int layer = 8, bool frozen = false)
    {
        var go = new GameObject(name) { tag = tag, layer = layer };
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.3f;
        var body = go.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.isKinematic = frozen;
        return body;
    }

    /// <summary>A rig in play whose level start has run.</summary>
    private static HoleRig Playing()
    {
        var rig = new HoleRig(ground: false);
        // The level start runs on this empty scene, before a test adds its balls, so their frozen
        // flags are not inverted.
        rig.Step();
        rig.Suction.Starttoeat = true;
        return rig;
    }

    /// <summary>
    /// A box saved frozen becomes free and a free one frozen. The bomb keeps its flag because only
    /// objects tagged as boxes are inverted, and the box without a body shows that a missing
    /// Rigidbody does not break the pass.
    /// </summary>
    [Fact]
    public void Level_start_inverts_every_boxs_frozen_flag_and_leaves_the_rest()
    {
        using var rig = new HoleRig(ground: false);
        var savedFrozen = Ball("saved frozen", new(3, 0, 3), frozen: true);
        var savedFree = Ball("saved free", new(4, 0, 3));
        var bomb = Ball("bomb", new(5, 0, 3), tag: "bomb", layer: 12, frozen: true);
        var bodyless = new GameObject("no body") { tag = "box" };
        var before = EatTheBoxes.eatTheBoxes;
        rig.Step();

        Assert.False(savedFrozen.isKinematic);
        Assert.True(savedFree.isKinematic);
        Assert.True(bomb.isKinematic);
        Assert.True(bodyless.IsAlive);
        Assert.Same(rig.Suction, before);
        Assert.Equal((5f, 55f, ForceMode.Force), (rig.Suction.distance, rig.Suction.speed, rig.Suction.forcemode));
        Assert.Equal(new Vector3(50, 0.1f, 50), GameObject.Find("Mouth")!.transform.localScale);
    }

    /// <summary>
    /// A second field does not replace the static reference when it is added, only when its own
    /// start runs in the next step. Until then callers still reach the running level's field.
    /// </summary>
    [Fact]
    public void The_next_levels_field_takes_over_at_its_start()
    {
        using var rig = new HoleRig(ground: false);
        rig.Step();
        var next = new GameObject("next hole").AddComponent<EatTheBoxes>();
        Assert.Same(rig.Suction, EatTheBoxes.eatTheBoxes);
        rig.Step();
        Assert.Same(next, EatTheBoxes.eatTheBoxes);
    }

    /// <summary>
    /// The reach is 5. The near ball is about 2.2 away, while the far one at 6 stays outside even
    /// with its radius of 0.3.
    /// </summary>
    [Fact]
    public void Bodies_in_reach_are_pulled_towards_the_hole_and_one_at_its_centre_is_not()
    {
        using var rig = Playing();
        var atCentre = Ball("at centre", Centre);
        var near = Ball("near", Centre + new Vector3(2, 0, 1));
        var far = Ball("far", Centre + new Vector3(6, 0, 0));
        rig.Step(3);

        Assert.Equal(Vector3.Zero, atCentre.velocity);
        Assert.Equal(Vector3.Zero, atCentre.angularVelocity);
        // Shows that the centre ball really lies within the field's reach and layers. Its zero
        // velocity thus comes from having no direction to be pulled in, not from being missed.
        Assert.Contains(atCentre.GetComponent<Collider>(), Physics.OverlapSphere(Centre, rig.Suction.distance, rig.Suction.layerint));
        var towards = Vector3.Normalize(Centre - near.transform.position);
        Assert.True(Vector3.Dot(Vector3.Normalize(near.velocity), towards) > 0.99f, $"near moves {near.velocity}");
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    /// <summary>
    /// The wall is on a pulled layer and within reach but has no Rigidbody. It must not end the
    /// pass before the ball, which starts on the -x side and so has to move towards +x.
    /// </summary>
    [Fact]
    public void What_has_no_body_of_its_own_is_skipped_and_the_rest_still_pulled()
    {
        using var rig = Playing();
        var wall = new GameObject("wall") { layer = 8 };
        wall.transform.position = Centre + new Vector3(0, 0, 1);
        wall.AddComponent<BoxCollider>();
        var ball = Ball("ball", Centre + new Vector3(-3, 0, 0));
        rig.Step(3);
        Assert.True(ball.velocity.X > 0);
    }

    public static TheoryData<string, int, bool, bool> Pulled => new()
    {
        // tag, layer, saved frozen, pulled
        { "box", 8, false, true },
        { "box", 8, true, false },
        { "box", 9, false, false },
        { "bomb", 0, false, false },
        { "Untagged", 11, false, true },
    };

    /// <summary>
    /// The layer selects and the tag does not: an untagged ball on layer 11 moves, while a box on
    /// layer 9 and a bomb on layer 0 stay. A frozen box on layer 8 stays too, since a kinematic
    /// body does not answer to forces.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pulled))]
    public void Only_free_bodies_on_the_pulled_layers_move(string tag, int layer, bool frozen, bool pulled)
    {
        using var rig = Playing();
        var start = Centre + new Vector3(2, 0, 0);
        var b = Ball("thing", start, tag, layer, frozen);
        rig.Step(5);
        Assert.Equal(pulled, b.transform.position != start);
    }

    /// <summary>
    /// The balls are alike and start 3 units away on opposite sides, so mass, distance and time
    /// cancel out. The ratio of their speeds is then that of the two forces, 2 / 55, about 0.036.
    /// </summary>
    [Fact]
    public void A_bomb_gets_two_against_fifty_five_for_anything_else()
    {
        using var rig = Playing();
        var box = Ball("box", Centre + new Vector3(3, 0, 0));
        var bomb = Ball("bomb", Centre + new Vector3(-3, 0, 0), tag: "bomb", layer: 12);
        rig.Step(3);
        Assert.True(bomb.velocity.X > 0);
        Assert.Equal(2f / 55f, bomb.velocity.Length() / box.velocity.Length(), 3);
    }

    [Fact]
    public void While_play_is_off_nothing_is_pulled()
    {
        using var rig = new HoleRig(ground: false);
        rig.Step();
        var b = Ball("ball", Centre + new Vector3(2, 0, 0));
        rig.Step(10);
        Assert.Equal(Vector3.Zero, b.velocity);
    }

    /// <summary>
    /// The release trigger first ends at x = 3.5 from the centre, short of the balls, which begin
    /// at 4.2, so nothing is freed. It is then moved and lengthened to span z from -0.5 to 1.5,
    /// which covers both balls. Only the one tagged as a bomb is released; the prop beside it stays
    /// frozen.
    /// </summary>
    [Fact]
    public void A_frozen_bomb_entering_the_release_trigger_is_set_free_detached_and_pulled_gently()
    {
        using var rig = Playing();
        var release = new GameObject("Release");
        release.transform.position = Centre + new Vector3(3, 0, 0);
        var trigger = release.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(1, 1, 1);
        release.AddComponent<IsKinematic_False>();

        var shelf = new GameObject("Shelf");
        var bomb = Ball("bomb", Centre + new Vector3(4.5f, 0, 0), tag: "bomb", layer: 12, frozen: true);
        var prop = Ball("prop", Centre + new Vector3(4.5f, 0, 1), tag: "prop", layer: 8, frozen: true);
        bomb.transform.SetParent(shelf.transform);
        rig.Step(3);
        Assert.True(bomb.isKinematic);

        // The trigger moves onto them, as the one that rides with the hole does.
        release.transform.position = Centre + new Vector3(4.5f, 0, 0.5f);
        release.GetComponent<BoxCollider>()!.size = new Vector3(1, 1, 2);
        rig.Step(3);

        Assert.False(bomb.isKinematic);
        Assert.Null(bomb.transform.parent);
        // Leaving the shelf must keep the world position; the small tolerance allows for the pull
        // that may already have begun.
        Assert.Equal(Centre + new Vector3(4.5f, 0, 0), bomb.transform.position, new Holefall.Tests.Vector3Near(0.01f));
        Assert.True(prop.isKinematic);
        rig.Step(3);
        Assert.True(bomb.velocity.X < 0);
        // The upper bound is the speed that an acceleration of 2 reaches in a tenth of a second,
        // 0.2.
        Assert.InRange(bomb.velocity.Length(), 0.01f, 2f * 0.1f);
    }
}
