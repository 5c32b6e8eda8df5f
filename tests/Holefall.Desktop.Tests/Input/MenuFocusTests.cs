/*
 * Builds a small screen of buttons in a live runtime and asks MenuFocus which it offers, which it
 * starts on and where each move leads. The constructor makes the canvas, Add hangs buttons on it,
 * and clicks are counted by name in a dictionary. xUnit creates a new instance for each test, so
 * no button or click carries over. No test steps a frame: MenuFocus is asked about the objects as
 * they stand.
 */
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop.Tests.Input;

/// <summary>Which buttons the focus can reach, where it starts and where the arrows take it, on a made-up screen.</summary>
public sealed class MenuFocusTests : IDisposable
{
    /// <summary>
    /// Created by a field initialiser, so it exists before the constructor body makes the first
    /// GameObject; Dispose ends it after each test.
    /// </summary>
    private readonly Runtime _rt = new(new RuntimeOptions { RethrowExceptions = true });
    private readonly Transform _canvas;
    private readonly Dictionary<string, int> _clicks = new();

    public MenuFocusTests()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        _canvas = canvas.transform;
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Puts a button on the canvas, centred at x, y with y pointing up. The more callback runs
    /// last, so it can override anything set here, such as scale or interactable. With listens
    /// false the button gets no click listener, which is enough to keep it out of the candidates.
    /// </summary>
    private Button Add(string name, float x, float y, float w = 200, float h = 100, Action<GameObject>? more = null, bool listens = true)
    {
        var go = new GameObject(name);
        go.transform.SetParent(_canvas, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        go.AddComponent<UIRect>().size = new Vector2(w, h);
        go.AddComponent<Image>();
        var b = go.AddComponent<Button>();
        // The first click starts from 0, so a button that was never clicked has no key at all; the
        // advertisement test relies on that.
        if (listens) b.onClick.AddListener(() => _clicks[name] = _clicks.GetValueOrDefault(name) + 1);
        more?.Invoke(go);
        return b;
    }

    /// <summary>
    /// Sorted by name, so a comparison does not depend on the order in which Candidates returns the
    /// buttons.
    /// </summary>
    private static string Names(IEnumerable<Button> buttons) => string.Join(",", buttons.Select(b => b.name).Order(StringComparer.Ordinal));

    [Fact]
    public void Only_buttons_a_player_could_see_and_press_are_in_the_menu()
    {
        Add("Open", 0, 600);
        // From here to Covered, each button fails for one reason of its own: transparent group,
        // not interactable, zero width by scale, no listener, inactive, or hidden behind another
        // image.
        Add("Dimmed", 0, 300, more: go => go.AddComponent<CanvasGroup>().alpha = 0);
        Add("Locked", 0, 0, more: go => go.GetComponent<Button>()!.interactable = false);
        Add("Folded", 0, -300, more: go => go.transform.localScale = new Vector3(0, 1, 1));
        Add("Silent", 0, -600, listens: false);
        Add("Gone", 300, 600, more: go => go.SetActive(false));
        Add("Covered", -300, 0);
        // A plain image without a button, added after Covered so that it lies on top. It spans x
        // -500 to -100 and y -200 to 200, which takes in the whole of Covered (x -400 to -200, y
        // -50 to 50).
        var cover = new GameObject("Cover");
        cover.transform.SetParent(_canvas, false);
        cover.transform.localPosition = new Vector3(-300, 0, 0);
        cover.AddComponent<UIRect>().size = new Vector2(400, 400);
        cover.AddComponent<Image>();

        Assert.Equal("Open", Names(new MenuFocus().Candidates()));
        // Open was the only candidate, so excluding it must leave none.
        var focus = new MenuFocus { Excluded = GameObject.Find("Open")!.GetComponent<Button>() };
        Assert.Empty(focus.Candidates());
    }

    [Fact]
    public void A_screen_starts_on_its_preferred_button_else_on_its_largest()
    {
        var focus = new MenuFocus();
        Add("Small", 0, 400, 100, 100);
        Add("Big", 0, 0, 500, 150);
        // Same area as Big (500 × 150), so this also pins the tie: Big, added first and placed
        // higher, wins.
        Add("AlsoBig", 0, -400, 500, 150);
        Assert.Equal("Big", MenuFocus.Default(focus.Candidates())!.name);
        // The smallest button here, 100 × 60, yet its name puts it ahead of Big; NextLevel, of the
        // same size, then goes ahead of Retry.
        Add("Retry", 300, 700, 100, 60);
        Assert.Equal("Retry", MenuFocus.Default(focus.Candidates())!.name);
        Add("NextLevel", -300, 700, 100, 60);
        Assert.Equal("NextLevel", MenuFocus.Default(focus.Candidates())!.name);
    }

    [Fact]
    public void An_advertisement_s_card_is_never_where_the_focus_starts_so_enter_cannot_click_it()
    {
        // The largest button and the only one, so a choice by size alone would land on it. Default
        // must give null instead, and Press must report false without clicking.
        Add("AdClick", 0, 0, 960, 1500);
        var focus = new MenuFocus();
        Assert.Null(MenuFocus.Default(focus.Candidates()));
        Assert.False(focus.Press());
        Assert.False(_clicks.ContainsKey("AdClick"));

        // Its close button, once it shows, is the first choice; the card can still be reached on purpose.
        Add("AdClose", 400, 820, 120, 120);
        Assert.Equal("AdClose", MenuFocus.Default(focus.Candidates())!.name);
    }

    [Fact]
    public void The_first_arrow_shows_the_focus_and_the_next_move_it_to_the_nearest_button_that_way()
    {
        // A B C
        //   D
        //      E (far below C, a little to its right)
        Add("A", -300, 300);
        // Wider and taller than the others, which makes it the screen's first choice.
        Add("B", 0, 300, 300, 120);
        Add("C", 300, 300);
        Add("D", 0, 0);
        Add("E", 400, -500);
        var focus = new MenuFocus();

        // The direction is not used yet: with nothing focused, this only shows the focus on B. Had
        // it also moved right, it would be on C.
        focus.Move(Vector2.UnitX);
        Assert.True(focus.Visible);
        Assert.Equal("B", focus.Focused!.name);

        (Vector2 Way, string To)[] moves =
        [
            // Nothing further right (E is below, not beside); down, the button in line beats the nearer diagonal one.
            (Vector2.UnitX, "C"), (Vector2.UnitX, "C"), (-Vector2.UnitY, "E"), (Vector2.UnitY, "C"),
            (-Vector2.UnitX, "B"), (-Vector2.UnitY, "D"), (-Vector2.UnitX, "A"), (-Vector2.UnitX, "A"), (Vector2.UnitY, "A"),
        ];
        // Each move starts where the last one ended. Down from C, E is 800 below and 100 aside,
        // while D is 300 below and 300 aside, so E wins. Left from D, A is exactly diagonal and
        // still counts. Where nothing lies that way, the focus stays put.
        foreach (var (way, to) in moves)
        {
            focus.Move(way);
            Assert.Equal(to, focus.Focused!.name);
        }

        Assert.True(focus.Press());
        Assert.Equal(1, _clicks["A"]);

        // A finger going down hides the focus; the next press is the screen's first choice again.
        focus.Hide();
        Assert.False(focus.Visible);
        focus.Press();
        Assert.Equal(1, _clicks["B"]);
    }

    [Fact]
    public void A_focused_button_that_leaves_the_screen_hands_the_focus_to_the_screen_s_first_choice()
    {
        // Larger than B, so it is the first choice; focusing B explicitly makes the later
        // hand-over to A visible.
        var a = Add("A", 0, 300, 400, 150);
        Add("B", 0, 0);
        var focus = new MenuFocus();
        focus.ShowOn(GameObject.Find("B")!.GetComponent<Button>());
        Assert.Equal("B", focus.Current()!.name);
        GameObject.Find("B")!.SetActive(false);
        Assert.Equal(a, focus.Current());
    }
}
