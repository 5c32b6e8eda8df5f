using System.Numerics;
using Holefall.Engine;
using Holefall.Platform.Glide;

namespace Holefall.Platform.Tests.Glide;

public sealed class GlideTranslateTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    private readonly GameObject _touch;
    private readonly Recorder _gesture;

    public GlideTranslateTests()
    {
        _touch = new GameObject(GlideTouch.ObjectName);
        _touch.AddComponent<GlideTouch>();
        _gesture = new GameObject("dragged").AddComponent<Recorder>();
    }

    public void Dispose() => _rt.Dispose();

    private sealed class Recorder : GlideTranslate
    {
        public readonly List<Vector2> World = new();
        public readonly List<Vector2> Ui = new();

        public override void Translate(Vector2 screenDelta) => World.Add(screenDelta);

        public override void TranslateUI(Vector2 screenDelta) => Ui.Add(screenDelta);
    }

    /// <summary>One frame with these fingers down (index, x, y); fingers left out are lifted.</summary>
    private void Fingers(params (int Index, float X, float Y)[] fingers)
    {
        _rt.Input.BeginFrame();
        foreach (var (i, x, y) in fingers) _rt.Input.SetFinger(i, new Vector2(x, y));
        _rt.Input.EndFrame();
        _rt.Frame();
    }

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
        for (int i = 1; i <= 10; i++) Fingers((0, centre.X, centre.Y + (i * 40)));
        Assert.Empty(_gesture.World);

        // A second finger that goes down on the ground moves alone: the one on the button is left out of the mean.
        Fingers((0, centre.X, centre.Y + 440), (1, 100, 100));
        Fingers((0, centre.X, centre.Y + 480), (1, 100, 130));
        Assert.Equal(new Vector2(0, 30), Assert.Single(_gesture.World));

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

        Fingers((0, below.X, below.Y));
        Fingers((0, centre.X, centre.Y));
        Assert.Single(_gesture.World);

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
        Fingers((0, 100, 190));
        Assert.Equal(new Vector2(0, 40), Assert.Single(_gesture.World));
    }

    [Fact]
    public void A_finger_whose_move_is_not_finite_is_left_out_and_reported_once()
    {
        // Positions at the ends of float range are finite, their difference is not.
        Fingers((0, -3e38f, 100), (1, 100, 100));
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
        Assert.Equal([new Vector2(0, 10), new Vector2(0, 30)], _gesture.World);
    }

    [Fact]
    public void A_user_interface_element_is_moved_through_the_interface_variant()
    {
        _gesture.gameObject.AddComponent<UIRect>();
        Fingers((0, 100, 100));
        Fingers((0, 110, 100));
        Assert.Empty(_gesture.World);
        Assert.Equal(new Vector2(10, 0), Assert.Single(_gesture.Ui));
    }
}
