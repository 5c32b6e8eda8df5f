/*
 * Steers the hole with simulated fingers, or by writing RemainingDelta straight into the glide
 * component, and checks where the hole ends and how much displacement is left. Drags add to
 * RemainingDelta, and physics steps pay it out to the hole's position while Suction.Starttoeat is
 * true. Each test builds its own HoleRig without ground and runs one step before its input, so the
 * components have already run a frame when the drag or the written delta arrives.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

public sealed class GlideTests
{
    private static readonly Vector2 Middle = new(270, 300);

    [Fact]
    public void A_forward_drag_moves_the_hole_towards_plus_z_and_a_sideways_one_along_x_only()
    {
        // Without ground the rig adds no Hole_mesh, which would put the hole at StartPosition in
        // its first frame, so the position given here holds.
        using var rig = new HoleRig(ground: false, holeAt: new Vector3(0, 0, -3));
        rig.Suction.Starttoeat = true;
        rig.Step();

        rig.Drag(Middle, new Vector2(0, 120));
        rig.Step(100);
        var p = rig.Hole.transform.position;
        Assert.True(p.Z > -2.5f, $"hole went to {p}");
        Assert.Equal(0, p.X, 4);

        rig.Drag(Middle, new Vector2(150, 0));
        rig.Step(100);
        var q = rig.Hole.transform.position;
        Assert.True(MathF.Abs(q.X) > 0.5f, $"hole went to {q}");
        // Equal Z means the first drag was already paid out in full by its 100 steps; a remainder
        // would still push the hole along Z during the second drag.
        Assert.Equal(p.Z, q.Z, 4);
        Assert.Equal(0, q.Y);
    }

    [Fact]
    public void A_drag_that_begins_on_a_button_never_moves_the_hole()
    {
        // The hole stays at StartPosition here because the rig places it there by default, which
        // the final check relies on.
        using var rig = new HoleRig(ground: false);
        rig.Suction.Starttoeat = true;
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Play");
        button.transform.SetParent(canvas.transform, false);
        button.AddComponent<UIRect>().size = new Vector2(500, 200);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        rig.Step();

        // From the button's middle up over the ground.
        rig.Drag(Canvas.ToScreen(Vector2.Zero), new Vector2(0, 300), moves: 30);
        rig.Step(50);

        Assert.Equal(Hole_mesh.StartPosition, rig.Hole.transform.position);
        Assert.Equal(Vector3.Zero, rig.Glide.RemainingDelta);
    }

    [Fact]
    public void Two_fingers_moving_apart_cancel_out()
    {
        using var rig = new HoleRig(ground: false);
        rig.Suction.Starttoeat = true;
        rig.Step();
        rig.Fingers((0, 200, 300), (1, 340, 300));
        // Per frame one finger moves by (-8, -5) and the other by (8, 5), which add up to nothing.
        // Following only one of the two would leave a remainder.
        for (int i = 1; i <= 10; i++) rig.Fingers((0, 200 - (i * 8), 300 - (i * 5)), (1, 340 + (i * 8), 300 + (i * 5)));

        Assert.Equal(Vector3.Zero, rig.Glide.RemainingDelta);
        Assert.Equal(Hole_mesh.StartPosition, rig.Hole.transform.position);
    }

    [Fact]
    public void Without_a_camera_drags_are_ignored()
    {
        using var rig = new HoleRig(camera: false, ground: false);
        rig.Suction.Starttoeat = true;
        rig.Step();
        rig.Drag(Middle, new Vector2(100, 100));
        // Play is on, yet paying out by shares would still leave a rest of any displacement, so an
        // exact zero shows that the drag added none.
        Assert.Equal(Vector3.Zero, rig.Glide.RemainingDelta);
    }

    /// <summary>
    /// The share is 1 - exp(-dampening * step): dampening 10 over a 0.02 s step gives 1 -
    /// exp(-0.2), about 0.181. Zero dampening pays out nothing, while a negative one pays out
    /// everything at once.
    /// </summary>
    public static TheoryData<float, float> PayOut => new()
    {
        // dampening, share of the remaining displacement applied in one step
        { 10f, 1 - MathF.Exp(-0.2f) },
        { 0f, 0f },
        { -0.5f, 1f },
        { 1e6f, 1f },
    };

    [Theory]
    [MemberData(nameof(PayOut))]
    public void Each_step_pays_out_a_share_of_what_remains(float dampening, float share)
    {
        using var rig = new HoleRig(ground: false, holeAt: new Vector3(0, 0.25f, 0));
        rig.Suction.Starttoeat = true;
        rig.Glide.Dampening = dampening;
        rig.Step();
        // Written after the first step, so exactly one step pays out from it.
        rig.Glide.RemainingDelta = new Vector3(0.5f, 0.25f, 3f);
        rig.Step();

        // x drives x, world y drives z, z never moves the hole; the height stays.
        var p = rig.Hole.transform.position;
        // The hole moves twice the share: with dampening 10, X gets 0.5 * 0.181 * 2 = 0.181 and Z
        // gets 0.25 * 0.181 * 2 = 0.091.
        Assert.Equal(0.5f * share * 2, p.X, 4);
        Assert.Equal(0.25f, p.Y);
        Assert.Equal(0.25f * share * 2, p.Z, 4);
        // The whole vector shrinks by the same share, including the z part that moves nothing.
        Assert.Equal(new Vector3(0.5f, 0.25f, 3f) * (1 - share), rig.Glide.RemainingDelta);
    }

    [Fact]
    public void At_the_edge_the_push_beyond_is_used_up_not_stored()
    {
        using var rig = new HoleRig(ground: false, holeAt: new Vector3(6.5f, 0, -7));
        rig.Suction.Starttoeat = true;
        rig.Step();
        // Unlimited, this would take X from 6.5 to 12.5 and Z from -7 to -11, as each unit moves
        // the hole by two; the limits stop it at 7 and -7.
        rig.Glide.RemainingDelta = new Vector3(3, -2, 0);
        rig.Step(200);
        Assert.Equal(new Vector3(7, 0, -7), rig.Hole.transform.position);
        Assert.True(rig.Glide.RemainingDelta.Length() < 1e-4f);

        // Coming back starts at once: nothing was saved up beyond the edge.
        rig.Glide.RemainingDelta = new Vector3(-0.1f, 0, 0);
        rig.Step();
        Assert.True(rig.Hole.transform.position.X < 7);
    }

    [Fact]
    public void Before_play_nothing_moves_and_nothing_decays_but_drags_still_add_up()
    {
        using var rig = new HoleRig(ground: false);
        rig.Step();
        rig.Glide.RemainingDelta = new Vector3(1, 1, 1);
        rig.Step(20);
        // With Starttoeat still false, twenty steps must leave the delta exactly as written.
        Assert.Equal(new Vector3(1, 1, 1), rig.Glide.RemainingDelta);

        rig.Drag(Middle, new Vector2(0, 60));
        var saved = rig.Glide.RemainingDelta;
        // The upward drag adds to the 1 already stored in Y instead of replacing it.
        Assert.True(saved.Y > 1);
        Assert.Equal(Hole_mesh.StartPosition, rig.Hole.transform.position);

        rig.Suction.Starttoeat = true;
        rig.Step();
        Assert.NotEqual(Hole_mesh.StartPosition, rig.Hole.transform.position);
    }

    [Fact]
    public void Without_a_live_suction_field_the_hole_stays()
    {
        using var rig = new HoleRig(ground: false);
        rig.Suction.Starttoeat = true;
        // The flag was true when the component was destroyed, so the hole stays because no live
        // suction is left, not because play is off.
        GameObject.Destroy(rig.Suction);
        rig.Step();
        rig.Glide.RemainingDelta = new Vector3(1, 1, 0);
        rig.Step(5);
        Assert.Equal(Hole_mesh.StartPosition, rig.Hole.transform.position);
        Assert.Equal(new Vector3(1, 1, 0), rig.Glide.RemainingDelta);
    }
}
