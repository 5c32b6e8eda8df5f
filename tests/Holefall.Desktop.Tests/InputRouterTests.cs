using System.Numerics;
using Holefall.Desktop;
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

    [Fact]
    public void Down_and_up_over_the_same_button_clicks_it_once()
    {
        Run(OnPlay, OnPlay, OnPlay, null, null);
        Assert.Equal(1, _playClicks);
    }

    [Fact]
    public void Sliding_off_the_button_before_lifting_does_not_click()
    {
        Run(OnPlay, OffButtons, null);
        Assert.Equal(0, _playClicks);
    }

    [Fact]
    public void Lifting_over_another_button_clicks_neither()
    {
        Run(OnPlay, OnOther, null);
        Assert.Equal((0, 0), (_playClicks, _otherClicks));
    }

    [Fact]
    public void Sliding_onto_a_button_from_outside_does_not_click()
    {
        Run(OffButtons, OnPlay, null);
        Assert.Equal(0, _playClicks);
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
