using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop.Tests;

/// <summary>Clicks as the host delivers them, over a real canvas and button.</summary>
public sealed class InputRouterTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    private readonly InputRouter _router = new();
    private readonly InputFrame _frame = new();
    private int _playClicks, _otherClicks;

    public InputRouterTests()
    {
        // 540×960 screen: the canvas scale is 0.5, so a 400×200 button at (0, -300) covers
        // screen x 170..370 and y (up) 280..380.
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        Button("Play", new Vector2(0, -300), canvas, () => _playClicks++);
        Button("Other", new Vector2(0, 300), canvas, () => _otherClicks++);
    }

    public void Dispose() => _rt.Dispose();

    private static readonly Vector2 OnPlay = new(270, 330), OnOther = new(270, 630), OffButtons = new(20, 20);

    private static void Button(string name, Vector2 at, GameObject canvas, Action onClick)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas.transform);
        go.transform.localPosition = new Vector3(at, 0);
        go.AddComponent<UIRect>().size = new Vector2(400, 200);
        go.AddComponent<Image>();
        go.AddComponent<Button>().onClick.AddListener(onClick);
    }

    private void Run(params Vector2?[] fingerPerFrame)
    {
        foreach (var p in fingerPerFrame)
        {
            _frame.Clear();
            if (p is { } pos) _frame.Fingers.Add((0, pos));
            _router.Apply(_rt, _frame, 1f / 60);
            _rt.Frame();
        }
    }

    /// <summary>One finger position a frame: "play", "other", "off" (over no button) or "up" (no finger).</summary>
    private void Run(string path) =>
        Run(path.Split(' ').Select(step => step switch
        {
            "play" => OnPlay,
            "other" => OnOther,
            "off" => OffButtons,
            "up" => (Vector2?)null,
            _ => throw new ArgumentException(step),
        }).ToArray());

    [Theory]
    [InlineData("play play play up up", 1, 0)] // down and up over the same button: one click
    [InlineData("play off up", 0, 0)] // slid off before lifting
    [InlineData("play other up", 0, 0)] // lifted over another button: neither
    [InlineData("off play up", 0, 0)] // slid onto the button from outside
    public void A_click_is_a_finger_that_goes_down_and_up_over_the_same_button(string path, int play, int other)
    {
        Run(path);
        Assert.Equal((play, other), (_playClicks, _otherClicks));
    }

    [Fact]
    public void A_finger_that_starts_over_a_button_is_marked_as_over_the_interface()
    {
        Run(OnPlay);
        Assert.True(_rt.Input.Fingers[0].StartedOverGui);
        Run(null, OffButtons);
        Assert.False(_rt.Input.Fingers[0].StartedOverGui);
    }
}
