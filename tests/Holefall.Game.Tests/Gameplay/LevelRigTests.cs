/*
 * Loads level "0" in the constructor and checks how its world objects are wired together and how
 * the camera flies into the hole. One test follows the references the box counter holds to its
 * bursts, boxes and camera shaker. The other enables the seeksteer component on the camera and
 * records the position frame by frame until the flight has switched itself off.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>The world side of the level rig, as level "0" places it.</summary>
public sealed class LevelRigTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public LevelRigTests()
    {
        Assert.True(_rt.LoadSceneNow("0"), string.Join("\n", _rt.Log.Texts));
        _rt.Advance(0.2f);
    }

    public void Dispose() => _rt.Dispose();

    [Fact]
    public void The_counter_rides_the_hole_with_every_burst_and_the_camera_shaker_it_needs()
    {
        var counter = deactive_boxes.DeactiveBoxes!;
        Assert.Same(GameObject.Find("Hole")!.transform, counter.transform.parent);
        Assert.NotNull(counter.GetComponent<BoxCollider>());
        var bursts = new[]
        {
            counter.BlendTheBoxesEffectbox, counter.BlendTheBoxesEffectBomb, counter.BlendTheBoxesEffectDiamond, counter.DiamondEffect,
            counter.Clap_effect_1, counter.Clap_effect_2, counter.Clap_effChild_1, counter.Clap_effChild_2,
        };
        Assert.All(bursts, b => Assert.True(b.IsLive()));
        // One burst assigned to two fields would pass the live check above, but not this one.
        Assert.Equal(8, bursts.Distinct().Count());
        Assert.True(counter._cameraShake.IsLive() && counter._cameraShake!.canUpdate);
        Assert.Same(Camera.main!.gameObject, counter._cameraShake.gameObject);
        Assert.Equal(GameObject.FindGameObjectsWithTag("box").Length, counter.ListOfBoxes.Count);
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    [Fact]
    public void The_camera_flight_between_levels_dives_into_the_hole_and_stops_there_within_the_wait()
    {
        var cam = Camera.main!.transform;
        var flight = cam.GetComponent<seeksteer>()!;
        Assert.False(flight.enabled);
        _rt.Advance(1f);
        // A full second with the flight disabled must leave the camera at its place, so the dive
        // starts from a known point.
        Assert.Equal(new Vector3(0, 17, -15), cam.position);

        flight.enabled = true;
        var path = new List<Vector3>();
        // 150 frames of 1/60 s give the flight 2.5 s to finish and disable itself.
        for (int i = 0; i < 150; i++)
        {
            _rt.Frame(1 / 60f);
            path.Add(cam.position);
        }

        Assert.False(flight.enabled);
        var end = cam.position;
        Assert.InRange(end.Y, -1f, 1f);
        // The opening is centred at X 0, Z -7 with a rim about 1 out, so 0.8 keeps the camera
        // inside it.
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(0, -7)) < 0.8f, $"ends at {end}, outside the opening");
        // It looks down into the opening at the end.
        Assert.True(cam.forward.Y < -0.85f, $"looks along {cam.forward}");
        // A smooth dive: the camera only ever goes down and towards the hole, and never jumps.
        for (int i = 1; i < path.Count; i++)
        {
            Assert.True(path[i].Y <= path[i - 1].Y + 1e-4f);
            // At 60 frames a second, 0.35 a frame allows at most 21 units a second.
            Assert.True(Vector3.Distance(path[i], path[i - 1]) < 0.35f);
        }
    }
}
