/*
 * Drives CameraShake frame by frame on a runtime with a main camera and compares the camera's pose
 * with the one it started from. Setting isPlaying asks for a run; IsEnabled decides whether the
 * request is picked up, and canUpdate whether the run moves the camera. The tests cover the bounds
 * and end of a run, interruption, a camera turned from outside, and shakers on other objects,
 * whose effect depends on their distance. allow_to_shake passes the right to update from one
 * shaker to another.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;

namespace Holefall.Game.Tests.Feedback;

public sealed class CameraShakeTests : IDisposable
{
    private static readonly Vector3 Start = new(0, 17, -15);
    private static readonly Quaternion Tilt = MathEx.FromEuler(new Vector3(50.5f, 0, 0));

    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly Transform _camera;
    private readonly CameraShake _shake;

    public CameraShakeTests()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = Start;
        cam.transform.rotation = Tilt;
        cam.AddComponent<Camera>();
        _camera = cam.transform;
        _shake = cam.AddComponent<CameraShake>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Gives the angle between two rotations as twice the arc cosine of their dot product, so a dot
    /// of 0.5 means 120 degrees. The absolute value is needed because q and -q are the same
    /// rotation, and the clamp keeps rounding just above 1 from giving NaN.
    /// </summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * MathEx.Rad2Deg;

    private void Frames(float seconds) => _rt.Advance(seconds, 1 / 60f);

    [Theory]
    [InlineData(true, true, false, true)]
    [InlineData(true, false, false, false)] // consumed, changes nothing
    [InlineData(false, true, true, false)] // stays pending
    public void A_request_starts_a_run_only_while_enabled_and_the_run_moves_only_while_it_may_update(bool enabled, bool canUpdate, bool pending, bool moved)
    {
        _shake.IsEnabled = enabled;
        _shake.canUpdate = canUpdate;
        _shake.isPlaying = true;
        Frames(0.5f);
        Assert.Equal(pending, _shake.isPlaying);
        Assert.Equal(moved, Degrees(Tilt, _camera.rotation) > 0.01f);
        // The shaker sits on the camera itself, so there is no line to sway along and only the
        // rotation may change.
        Assert.Equal(Start, _camera.position);
    }

    [Fact]
    public void A_pending_request_starts_on_the_first_frame_after_the_shaker_is_enabled()
    {
        _shake.canUpdate = true;
        _shake.IsEnabled = false;
        _shake.isPlaying = true;
        // A whole second passes while disabled, to show that a waiting request neither moves the
        // camera nor expires.
        Frames(1f);
        Assert.True(Degrees(Tilt, _camera.rotation) < 0.001f);

        _shake.IsEnabled = true;
        _rt.Frame(1 / 60f);
        Assert.False(_shake.isPlaying);
        Assert.True(Degrees(Tilt, _camera.rotation) > 0.001f);
    }

    [Fact]
    public void A_run_ends_after_its_duration_leaving_the_small_last_offset_and_stays_within_its_bounds()
    {
        _shake.canUpdate = true;
        _shake.isPlaying = true;
        float maxX = 0, maxYz = 0;
        // 125 frames of 1/60 s make about 2.08 s, just past the end of the run; the unchanged
        // rotation after another second confirms that it is over.
        for (int i = 0; i < 125; i++)
        {
            _rt.Frame(1 / 60f);
            // Takes the rotation relative to the base, so the camera's own tilt does not count.
            // Euler angles may come back as 358 for -2, which Signed folds back before the
            // magnitude is taken.
            var d = MathEx.ToEuler(Quaternion.Inverse(Tilt) * _camera.rotation);
            static float Signed(float a) => a > 180 ? a - 360 : a;
            maxX = Math.Max(maxX, MathF.Abs(Signed(d.X)));
            maxYz = Math.Max(maxYz, Math.Max(MathF.Abs(Signed(d.Y)), MathF.Abs(Signed(d.Z))));
        }

        var atEnd = _camera.rotation;
        Frames(1f);
        Assert.Equal(atEnd, _camera.rotation);
        Assert.InRange(Degrees(Tilt, atEnd), 0f, 0.05f);
        Assert.True(maxX > 0.5f, "the shake should be felt");
        // With the defaults the wobble keeps within 3 degrees about x and 2.6 about y and z (a little slack for the Euler mix).
        Assert.InRange(maxX, 0f, 3.1f);
        Assert.InRange(maxYz, 0f, 2.7f);
    }

    [Fact]
    public void Clearing_may_update_ends_a_run_at_the_next_frame_where_it_stands()
    {
        _shake.canUpdate = true;
        _shake.isPlaying = true;
        Frames(0.3f);
        _shake.canUpdate = false;
        _rt.Frame(1 / 60f);
        // Taken one frame after the flag is cleared. The run neither continues nor returns the
        // camera to its base, so this pose differs from Tilt and stays.
        var stopped = _camera.rotation;
        Frames(0.5f);
        Assert.Equal(stopped, _camera.rotation);
        Assert.NotEqual(Tilt, stopped);
    }

    [Fact]
    public void A_camera_turned_by_something_else_during_a_run_becomes_the_new_base()
    {
        _shake.canUpdate = true;
        _shake.isPlaying = true;
        Frames(0.5f);
        var turned = MathEx.FromEuler(new Vector3(50.5f, 30, 0));
        // The turn comes in mid-run. Had the shaker kept its old base, the remaining frames would
        // pull the camera back by about 30 degrees; the half degree allowed below leaves room for
        // the last small offset.
        _camera.rotation = turned;
        Frames(2f);
        Assert.True(Degrees(turned, _camera.rotation) < 0.5f, $"{Degrees(turned, _camera.rotation)} degrees from the new base");
    }

    /// <summary>
    /// 100 is the limit itself and 250 lies beyond it, so the limit already counts as out of reach.
    /// </summary>
    [Theory]
    [InlineData(100f)]
    [InlineData(250f)]
    public void A_shaker_as_far_as_its_distance_force_does_nothing(float distance)
    {
        var far = new GameObject("Far");
        far.transform.position = Start + new Vector3(distance, 0, 0);
        var shaker = far.AddComponent<CameraShake>();
        shaker.canUpdate = true;
        shaker.PlayShake();
        Frames(1f);
        Assert.True(Degrees(Tilt, _camera.rotation) < 0.001f);
        Assert.True(Vector3.Distance(Start, _camera.position) < 1e-4f);
    }

    [Fact]
    public void A_nearby_shaker_also_sways_the_camera_along_the_line_towards_it()
    {
        var near = new GameObject("Near");
        // Placed straight ahead along z, so a sway towards it may change Z only, and any X or Y
        // would be off the line.
        near.transform.position = Start + new Vector3(0, 0, 10);
        var shaker = near.AddComponent<CameraShake>();
        shaker.canUpdate = true;
        shaker.PlayShake();
        Frames(0.5f);
        var moved = _camera.position - Start;
        Assert.True(moved.Length() > 1e-4f);
        Assert.True(MathF.Abs(moved.X) < 1e-5f && MathF.Abs(moved.Y) < 1e-5f, $"sway {moved} leaves the line");
    }

    [Fact]
    public void A_frame_longer_than_what_is_left_still_steps_with_the_curve_at_its_end()
    {
        _shake.canUpdate = true;
        _shake.isPlaying = true;
        Frames(1.9f);
        Assert.NotEqual(Tilt, _camera.rotation);
        _rt.Frame(0.5f);
        // Past the end the default curve gives 0: the last step puts the camera on its base.
        Assert.True(Degrees(Tilt, _camera.rotation) < 0.01f);
    }

    [Fact]
    public void The_shaker_that_asks_last_is_the_only_one_that_may_update()
    {
        var other = new GameObject("Other").AddComponent<CameraShake>();
        // Set by hand so that the first allow_to_shake has a right to take away from the other
        // shaker.
        other.canUpdate = true;
        _shake.allow_to_shake();
        Assert.Equal((true, true, false), (_shake.isPlaying, _shake.canUpdate, other.canUpdate));
        other.allow_to_shake();
        Assert.Equal((false, true), (_shake.canUpdate, other.canUpdate));
    }
}
