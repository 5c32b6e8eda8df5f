/*
 * Checks how finger moves and key or stick pushes become the screen delta that a GlideTranslate
 * gesture delivers, and how GlideSteer eases a push into a steady speed. The constructor sets up a
 * runtime, the GlideTouch input object and a Recorder gesture, which notes each delta it is given.
 * Tests describe one frame of input at a time through Fingers or Steer, which run that frame, and
 * then read the recorder's lists. A move takes two calls, because a finger's first frame has no
 * earlier position to differ from.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Platform.Glide;

namespace Holefall.Platform.Tests.Glide;

public sealed class GlideTranslateTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the runtime exists by the time the
    /// constructor creates objects.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    private readonly GameObject _touch;
    private readonly Recorder _gesture;

    /// <summary>
    /// xUnit makes a new instance for each test case, so each case starts with its own runtime,
    /// input state and empty recorder.
    /// </summary>
    public GlideTranslateTests()
    {
        _touch = new GameObject(GlideTouch.ObjectName);
        _touch.AddComponent<GlideTouch>();
        _gesture = new GameObject("dragged").AddComponent<Recorder>();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Overrides both ways of delivery, so nothing is really moved and a test can tell from the two
    /// lists which way was taken.
    /// </summary>
    private sealed class Recorder : GlideTranslate
    {
        public readonly List<Vector2> World = new();
        public readonly List<Vector2> Ui = new();

        public override void Translate(Vector2 screenDelta) => World.Add(screenDelta);

        public override void TranslateUI(Vector2 screenDelta) => Ui.Add(screenDelta);
    }

    /// <summary>One frame with these fingers down (index, x, y); fingers left out are lifted.</summary>
    private void Fingers(params (int Index, float X, float Y)[] fingers) => Steer(Vector2.Zero, fingers);

    /// <summary>One frame of key or stick steering, with these fingers down.</summary>
    private void Steer(Vector2 push, params (int Index, float X, float Y)[] fingers)
    {
        // Input is set between BeginFrame and EndFrame, and the runtime's frame comes last so that
        // the gesture sees this frame's fingers and push. A held finger has to be passed again on
        // each call.
        _rt.Input.BeginFrame();
        foreach (var (i, x, y) in fingers) _rt.Input.SetFinger(i, new Vector2(x, y));
        _rt.Input.Steer = push;
        _rt.Input.EndFrame();
        _rt.Frame();
    }

    /// <summary>
    /// Deltas scale by 200 / dpi, and a dpi of 0 leaves them as they are. At 400 dpi (10, 4) halves
    /// to (5, 2). At 100 dpi the moves (10, 0) and (0, 6) have the mean (5, 3), which doubles to
    /// (10, 6). Opposite moves cancel out and deliver nothing. Of the tiny moves, 0.000001 falls
    /// under the minimum and 0.00002 passes it.
    /// </summary>
    public static TheoryData<float, float[], Vector2?> MeanCases => new()
    {
        // screen dpi, per finger (dx, dy), delta delivered (null: none)
        { 0f, [10, 0], new Vector2(10, 0) },
        { 400f, [10, 4], new Vector2(5, 2) },
        { 100f, [10, 0, 0, 6], new Vector2(10, 6) },
        { 0f, [12, 0, -12, 0], null },
        { 0f, [0.000001f, 0], null },
        { 0f, [0.00002f, 0], new Vector2(0.00002f, 0) },
    };

    [Theory]
    [MemberData(nameof(MeanCases))]
    public void Delivers_the_scaled_mean_of_the_fingers_moves(float dpi, float[] moves, Vector2? expected)
    {
        _rt.Screen.Dpi = dpi;
        int n = moves.Length / 2;
        // The first call puts finger i down at (100 i, 300); the second adds its dx and dy, taken
        // from moves[2i] and moves[2i + 1].
        Fingers(Enumerable.Range(0, n).Select(i => (i, i * 100f, 300f)).ToArray());
        Fingers(Enumerable.Range(0, n).Select(i => (i, (i * 100f) + moves[2 * i], 300f + moves[(2 * i) + 1])).ToArray());

        if (expected is { } e)
        {
            var got = Assert.Single(_gesture.World);
            Assert.Equal(e.X, got.X, 4);
            Assert.Equal(e.Y, got.Y, 4);
        }
        else
        {
            Assert.Empty(_gesture.World);
        }
    }

    [Fact]
    public void A_drag_that_began_on_a_button_is_ignored_until_lifted_even_over_the_ground()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var button = new GameObject("Play");
        button.transform.SetParent(canvas.transform, false);
        button.AddComponent<UIRect>().size = new Vector2(400, 200);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        var centre = Canvas.ToScreen(Vector2.Zero);

        Fingers((0, centre.X, centre.Y));
        // The canvas draws at half scale here, so the 200-unit-high button reaches 50 pixels above
        // its centre. The finger is off it from the second step (80 pixels) on and still must not
        // count.
        for (int i = 1; i <= 10; i++) Fingers((0, centre.X, centre.Y + (i * 40)));
        Assert.Empty(_gesture.World);

        // A second finger that goes down on the ground moves alone: the one on the button is left out of the mean.
        Fingers((0, centre.X, centre.Y + 440), (1, 100, 100));
        Fingers((0, centre.X, centre.Y + 480), (1, 100, 130));
        // Were the finger from the button counted, the mean of its 40 and the other's 30 would be
        // 35.
        Assert.Equal(new Vector2(0, 30), Assert.Single(_gesture.World));

        // A frame with no fingers lifts both, which ends the hold on the first one; its next touch
        // begins on the ground and counts again.
        Fingers();
        Fingers((0, 100, 100));
        Fingers((0, 100, 120));
        Assert.Equal(2, _gesture.World.Count);
    }

    [Fact]
    public void Fingers_now_over_the_user_interface_count_unless_told_otherwise()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        panel.AddComponent<UIRect>().size = new Vector2(400, 400);
        panel.AddComponent<Image>();
        var centre = Canvas.ToScreen(Vector2.Zero);
        var below = centre - new Vector2(0, 300);

        // The finger goes down 300 pixels below the centre, outside the panel, which reaches 100
        // pixels on screen, and then moves onto it. Only where the touch began matters by default.
        Fingers((0, below.X, below.Y));
        Fingers((0, centre.X, centre.Y));
        Assert.Single(_gesture.World);

        // With this set, where the finger is now matters as well: the next move stays over the
        // panel, so the count remains at one.
        _gesture.IgnoreIsOverGui = true;
        Fingers((0, centre.X, centre.Y + 10));
        Assert.Single(_gesture.World);
    }

    [Fact]
    public void Nothing_arrives_while_the_input_object_is_inactive()
    {
        _touch.SetActive(false);
        Fingers((0, 100, 100));
        Fingers((0, 100, 150));
        Assert.Empty(_gesture.World);
        Assert.Equal(Vector2.Zero, _gesture.GetScreenDelta());

        _touch.SetActive(true);
        // The delta is 190 - 150 = 40: it is measured from the last position passed in while the
        // object was inactive, so the 50 pixels moved before that are not delivered late.
        Fingers((0, 100, 190));
        Assert.Equal(new Vector2(0, 40), Assert.Single(_gesture.World));
    }

    [Fact]
    public void A_finger_whose_move_is_not_finite_is_left_out_and_reported_once()
    {
        // Positions at the ends of float range are finite, their difference is not.
        Fingers((0, -3e38f, 100), (1, 100, 100));
        // The factor (i % 2 * 2) - 1 runs +1, -1, +1, so finger 0 jumps from end to end in each
        // frame while finger 1 moves up by 10. The results are 10 and not 5, which shows that the
        // bad finger is left out of the divisor too.
        for (int i = 1; i <= 3; i++) Fingers((0, 3e38f * ((i % 2 * 2) - 1), 100), (1, 100, 100 + (i * 10)));

        Assert.Equal([new Vector2(0, 10), new Vector2(0, 10), new Vector2(0, 10)], _gesture.World);
        Assert.Equal(1, _rt.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("not a finite number")));
    }

    [Fact]
    public void A_required_finger_count_must_be_met_exactly()
    {
        _gesture.RequiredFingerCount = 2;
        Fingers((0, 100, 100));
        Fingers((0, 100, 120));
        Assert.Empty(_gesture.World);

        // The second finger's first frame counts with no movement.
        Fingers((0, 100, 140), (1, 300, 100));
        Fingers((0, 100, 160), (1, 300, 140));
        // First (20 + 0) / 2 = 10, then (20 + 40) / 2 = 30.
        Assert.Equal([new Vector2(0, 10), new Vector2(0, 30)], _gesture.World);
    }

    [Fact]
    public void A_user_interface_element_is_moved_through_the_interface_variant()
    {
        // A UIRect on the gesture's own object is what sends the delta to TranslateUI in place of
        // Translate.
        _gesture.gameObject.AddComponent<UIRect>();
        Fingers((0, 100, 100));
        Fingers((0, 110, 100));
        Assert.Empty(_gesture.World);
        Assert.Equal(new Vector2(10, 0), Assert.Single(_gesture.Ui));
    }

    [Theory]
    [InlineData(1f / 30)]
    [InlineData(1f / 60)]
    [InlineData(1f / 144)]
    public void Steering_eases_in_to_a_cruise_whose_distance_does_not_depend_on_the_frame_rate(float dt)
    {
        var steer = new GlideSteer();
        int frames = (int)MathF.Round(1f / dt);
        var first = steer.Advance(Vector2.UnitX, dt);
        var travelled = first;
        for (int i = 1; i < frames; i++) travelled += steer.Advance(Vector2.UnitX, dt);

        // A smooth step covers half the ramp's time at cruise: one second gives top speed × (1 − ramp / 2).
        float expected = GlideSteer.DefaultTopSpeed * (1f - (GlideSteer.DefaultRampTime / 2f));
        // A float third argument is a tolerance, here half a percent, which leaves room for the
        // error of adding up the ramp in steps of different length. An int there, as in the cruise
        // check below, means decimal places.
        Assert.Equal(expected, travelled.X, expected * 0.005f);
        Assert.Equal(0f, travelled.Y);
        // The first frame barely moves: a tap nudges.
        Assert.True(first.X < GlideSteer.DefaultTopSpeed * dt * 0.1f, $"first frame moved {first.X}");
        // At cruise, a frame moves top speed × dt exactly.
        Assert.Equal(GlideSteer.DefaultTopSpeed * dt, steer.Advance(Vector2.UnitX, dt).X, 3);
    }

    [Fact]
    public void Steering_stops_when_the_push_ends_and_a_half_push_goes_half_as_fast()
    {
        var steer = new GlideSteer();
        for (int i = 0; i < 60; i++) steer.Advance(new Vector2(0, -1), 1f / 60);
        // There is no easing out: one frame without a push gives zero at once and also puts the
        // ramp back to its start.
        Assert.Equal(Vector2.Zero, steer.Advance(Vector2.Zero, 1f / 60));
        // Starting again, it eases in again.
        Assert.True(steer.Advance(new Vector2(0, -1), 1f / 60).Length() < 1f);

        var full = new GlideSteer();
        var half = new GlideSteer();
        float a = 0, b = 0;
        for (int i = 0; i < 90; i++)
        {
            // The pushes have lengths 1 and 0.5 in the same direction. The totals over 90 frames
            // include the ramp, so half the distance means that the push scales the speed and
            // leaves the ramp time alone.
            a += full.Advance(new Vector2(0.6f, 0.8f), 1f / 60).Length();
            b += half.Advance(new Vector2(0.3f, 0.4f), 1f / 60).Length();
        }

        Assert.Equal(a / 2, b, 3);
        // A push longer than full (keys and a stick together) is a full push.
        Assert.Equal(new GlideSteer().Advance(Vector2.UnitY, 0.5f), new GlideSteer().Advance(new Vector2(0, 3), 0.5f));
    }

    [Fact]
    public void Keys_and_sticks_steer_through_the_gesture_as_one_more_finger()
    {
        // A second GlideSteer, fed the same push and frame time, predicts what the gesture's
        // steering should give.
        var reference = new GlideSteer();
        for (int i = 0; i < 30; i++)
        {
            Steer(Vector2.UnitX);
            // The runtime's 540 × 960 screen is half the 1080 × 1920 layout: half a pixel per reference pixel.
            var expected = reference.Advance(Vector2.UnitX, 1f / 60) * Canvas.ScaleFactor;
            // The first steps of the ramp can be too small to be delivered, so there is no new
            // entry to compare. The reference has already advanced and stays in step.
            if (expected.LengthSquared() < GlideTranslate.MinimumSquaredDelta) continue;
            Assert.Equal(expected.X, _gesture.World[^1].X, 4);
        }

        // With a finger dragging too, the steering adds to the fingers' movement.
        _gesture.World.Clear();
        Steer(Vector2.UnitX, (0, 100, 100));
        Steer(Vector2.UnitX, (0, 100, 120));
        var cruise = GlideSteer.DefaultTopSpeed / 60f * Canvas.ScaleFactor;
        Assert.Equal(cruise, _gesture.World[^1].X, 3);
        // The finger's full 20 arrives, not 10: steering is added after the mean and does not
        // count as a finger in it.
        Assert.Equal(20f, _gesture.World[^1].Y, 3);

        // A gesture that needs an exact number of fingers leaves the keys out.
        _gesture.World.Clear();
        _gesture.RequiredFingerCount = 1;
        Steer(Vector2.UnitX);
        Steer(Vector2.UnitX);
        Assert.Empty(_gesture.World);
    }

    [Fact]
    public void Steering_moves_nothing_while_game_time_stands_still_or_the_input_object_is_off()
    {
        _rt.GameTimeStopped = true;
        for (int i = 0; i < 30; i++) Steer(Vector2.UnitY);
        Assert.Empty(_gesture.World);

        _rt.GameTimeStopped = false;
        _touch.SetActive(false);
        for (int i = 0; i < 30; i++) Steer(Vector2.UnitY);
        Assert.Empty(_gesture.World);

        // Back on, the push starts from rest: the first frame is a nudge, not a cruise.
        _touch.SetActive(true);
        Steer(Vector2.UnitY);
        // An empty list is allowed because the first step may fall under the minimum delta. The 30
        // frames of pushing while switched off must not have advanced the ramp.
        Assert.True(_gesture.World.Count == 0 || _gesture.World[^1].Y < GlideSteer.DefaultTopSpeed / 60f * Canvas.ScaleFactor * 0.1f);
    }
}
