using System.Numerics;

namespace Holefall.Engine.Tests;

/// <summary>
/// The step pushes only the poses of bodies whose transform, or one above it, was touched: each way
/// the game can move a sleeping body must still reach it by the next step.
/// </summary>
public sealed class PosePushTests : PhysicsTestWorld
{
    public enum Move { Own, Parent, ParentTurned, Grandparent, ReparentedThenParentMoved }

    [Theory]
    [InlineData(Move.Own)]
    [InlineData(Move.Parent)]
    [InlineData(Move.ParentTurned)]
    [InlineData(Move.Grandparent)]
    [InlineData(Move.ReparentedThenParentMoved)]
    public void A_sleeping_body_moved_by_the_game_is_where_its_transform_is_after_the_next_step(Move move)
    {
        Floor();
        var top = new GameObject("top");
        var group = new GameObject("group");
        group.transform.SetParent(top.transform);
        var crate = Crate(new Vector3(1, 0.5f, 0));
        crate.transform.SetParent(group.transform);
        var body = crate.GetComponent<Rigidbody>()!;
        Seconds(3);
        Assert.True(body.IsSleeping());

        switch (move)
        {
            case Move.Own: crate.transform.position += new Vector3(0, 2, 0); break;
            case Move.Parent: group.transform.position += new Vector3(0, 2, 0); break;
            case Move.ParentTurned: group.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); break;
            case Move.Grandparent: top.transform.position += new Vector3(0, 2, 0); break;
            case Move.ReparentedThenParentMoved:
                var other = new GameObject("other");
                crate.transform.SetParent(other.transform);
                Steps(1);
                other.transform.position += new Vector3(0, 2, 0);
                break;
        }

        var expected = crate.transform.position;
        Steps(1);
        // One step of falling from where it was put, no more.
        Assert.Equal(expected.X, body.position.X, 3);
        Assert.Equal(expected.Z, body.position.Z, 3);
        Assert.InRange(body.position.Y, expected.Y - 0.05f, expected.Y + 0.001f);
    }

    [Fact]
    public void A_kinematic_body_hung_under_a_falling_one_goes_down_with_it()
    {
        Floor();
        var crate = Crate(new Vector3(0, 5, 0));
        var tag = Crate(new Vector3(0, 5, 2), "tag", size: 0.2f, kinematic: true);
        tag.transform.SetParent(crate.transform);
        Seconds(0.5f);
        var body = tag.GetComponent<Rigidbody>()!;

        // Each step it is put where the falling crate's last step left its transform.
        var expected = tag.transform.position;
        Steps(1);
        Assert.True(expected.Y < 4.5f);
        Assert.Equal(expected.Y, body.position.Y, 3);
    }
}
