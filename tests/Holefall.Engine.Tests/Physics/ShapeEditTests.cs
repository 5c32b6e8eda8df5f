using System.Numerics;

namespace Holefall.Engine.Tests;

/// <summary>
/// The step looks at a body's shapes only when something may have changed them: these edits are made
/// to a body that has come to rest and fallen asleep, where nothing else would make it look.
/// </summary>
public sealed class ShapeEditTests : PhysicsTestWorld
{
    public enum Edit { BoxSize, BoxCentre, SphereRadius, CapsuleHeight, OwnScale, ParentScale }

    [Theory]
    [InlineData(Edit.BoxSize, 2f, 0f)]
    [InlineData(Edit.BoxCentre, 1f, 1f)]
    [InlineData(Edit.SphereRadius, 2f, 0f)]
    [InlineData(Edit.CapsuleHeight, 1f, 0f)]
    [InlineData(Edit.OwnScale, 2f, 0f)]
    [InlineData(Edit.ParentScale, 2f, 0f)]
    public void An_edit_to_a_sleeping_body_s_collider_reaches_its_shape_by_the_next_step(Edit edit, float width, float centreX)
    {
        Floor();
        var group = new GameObject("group");
        var thing = new GameObject("thing");
        thing.transform.SetParent(group.transform);
        thing.transform.position = new Vector3(0, 1, 0);
        Collider collider = edit switch
        {
            Edit.SphereRadius => thing.AddComponent<SphereCollider>(),
            Edit.CapsuleHeight => thing.AddComponent<CapsuleCollider>(),
            _ => thing.AddComponent<BoxCollider>(),
        };
        if (collider is CapsuleCollider lying)
        {
            lying.radius = 0.5f;
            lying.height = 2f;
            lying.direction = 0; // along x, so that it lies still
        }

        var body = thing.AddComponent<Rigidbody>();
        Seconds(4);
        Assert.True(body.IsSleeping());

        switch (edit)
        {
            case Edit.BoxSize: ((BoxCollider)collider).size = new Vector3(2, 1, 1); break;
            case Edit.BoxCentre: ((BoxCollider)collider).center = new Vector3(1, 0, 0); break;
            case Edit.SphereRadius: ((SphereCollider)collider).radius = 1f; break;
            case Edit.CapsuleHeight: ((CapsuleCollider)collider).height = 1f; break;
            case Edit.OwnScale: thing.transform.localScale = new Vector3(2, 1, 1); break;
            case Edit.ParentScale: group.transform.localScale = new Vector3(2, 1, 1); break;
        }

        float x = thing.transform.position.X;
        Steps(1);
        var (min, max) = collider.bounds;
        Assert.Equal(width, max.X - min.X, 2);
        Assert.Equal(centreX, (min.X + max.X) / 2 - x, 2);
    }

    [Fact]
    public void A_collider_made_a_trigger_in_the_world_lets_go_of_what_rests_on_it_and_reports_entries()
    {
        Floor();
        var zone = new GameObject("zone");
        zone.transform.position = new Vector3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.size = new Vector3(3, 1, 3);
        var ears = zone.AddComponent<Listener>();
        var crate = Crate(new Vector3(0, 4, 0));
        Seconds(3);
        Assert.InRange(crate.transform.position.Y, 2.95f, 3.05f); // resting on the solid box
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping());

        box.isTrigger = true;
        Seconds(2);
        Assert.InRange(crate.transform.position.Y, 0.45f, 0.55f); // fell through it onto the floor
        Assert.Equal([crate.GetComponent<BoxCollider>()!], ears.Triggers);

        // Made solid for a step and a trigger again, it still reports what enters it.
        box.isTrigger = false;
        Steps(1);
        box.isTrigger = true;
        crate.transform.position = new Vector3(0, 2, 0);
        crate.GetComponent<Rigidbody>()!.useGravity = false;
        Steps(2);
        Assert.Equal(2, ears.Triggers.Count);
    }
}
