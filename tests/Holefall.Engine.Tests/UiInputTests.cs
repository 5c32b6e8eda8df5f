using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class UiInputTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    public sealed class Counter : Behaviour
    {
        public int Presses;

        public void Press() => Presses++;
    }

    // A start button with a panel above it (drawn later, so on top), and a turned bar.
    private const string Scene = """
    {"objects":[
      {"name":"Flow","components":[{"type":"Counter"}]},
      {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
        {"name":"Play","components":[{"type":"UIRect","size":[300,120]},{"type":"Image"},{"type":"Button","onClick":[{"ref":"/Flow","call":"Press"}]}],
         "children":[{"name":"Label","components":[{"type":"UIRect","size":[200,60]},{"type":"Text","text":"Play"}]}]},
        {"name":"Shop","components":[{"type":"UIRect","size":[800,800]},{"type":"Image"},{"type":"CanvasGroup"}]},
        {"name":"Bar","position":[0,600,0],"rotation":[0,0,90],"components":[{"type":"UIRect","size":[400,100]},{"type":"Image"},{"type":"Button"}],
         "children":[{"name":"Tip","position":[150,0,0],"components":[{"type":"UIRect","size":[40,40]},{"type":"Image"}]}]}]}
    ]}
    """;

    private static Vector2 Screen(float x, float y) => Canvas.ToScreen(new Vector2(x, y));

    [Fact]
    public void Panel_groups_show_hide_and_change_visibility_by_opacity_alone()
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        var shop = GameObject.Find("Shop")!.GetComponent<CanvasGroup>()!;
        var play = GameObject.Find("Play")!;
        var label = GameObject.Find("Label")!.GetComponent<Text>()!;

        // Shown: the panel on top takes the press, the button under it gets none.
        shop.Show();
        Assert.Equal("Shop", UIInput.TopAt(Screen(0, 0))?.name);
        Assert.Null(UIInput.ButtonAt(Screen(0, 0)));

        // Invisible by opacity alone: still takes input, still hides the button.
        shop.SetVisible(false);
        Assert.Equal((0f, true, true), (shop.alpha, shop.interactable, shop.blocksRaycasts));
        Assert.Null(UIInput.ButtonAt(Screen(0, 0)));

        // Hidden: no input; the press reaches the button, through its label.
        shop.Hide();
        Assert.Equal((0f, false, false), (shop.alpha, shop.interactable, shop.blocksRaycasts));
        Assert.Equal(play.GetComponent<Button>(), UIInput.ButtonAt(Screen(0, 0)));

        // Visible again by opacity alone: input stays off.
        shop.SetVisible(true);
        Assert.Equal((1f, false, false), (shop.alpha, shop.interactable, shop.blocksRaycasts));
        Assert.Equal(play.GetComponent<Button>(), UIInput.ButtonAt(Screen(0, 0)));

        // A group over the button itself: opacity multiplies down the subtree; input off stops the press.
        var group = play.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        label.color = new Color(1, 1, 1, 0.8f);
        Assert.Equal(0.4f, label.EffectiveAlpha, 4);
        group.interactable = false;
        Assert.Null(UIInput.ButtonAt(Screen(0, 0)));
        Assert.True(UIInput.IsOverGui(Screen(0, 0)), "a group that is not interactable still blocks presses");
        group.blocksRaycasts = false;
        Assert.False(UIInput.IsOverGui(Screen(0, 0)));
    }

    [Theory]
    [InlineData(0, 780, true)]   // along the turned bar's length (it now stands upright)
    [InlineData(0, 420, true)]
    [InlineData(180, 600, false)] // where it reached before turning
    [InlineData(45, 600, true)]
    [InlineData(60, 600, false)]
    public void A_turned_element_is_hit_where_it_is_drawn(float x, float y, bool hit)
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        GameObject.Find("Shop")!.GetComponent<CanvasGroup>()!.Hide();
        Assert.Equal(hit, UIInput.ButtonAt(Screen(x, y))?.name == "Bar");
    }

    [Fact]
    public void Children_turn_with_their_parent()
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"));
        var tip = GameObject.Find("Tip")!.GetComponent<UIRect>()!.GetCanvasPlacement();
        // 150 along the bar's own x, which points up after a quarter turn counter-clockwise.
        Assert.Equal(0f, tip.Center.X, 3);
        Assert.Equal(750f, tip.Center.Y, 3);
        Assert.Equal(90f, tip.Rotation, 3);
        Assert.Equal("Tip", UIInput.TopAt(Screen(0, 750))?.name);
    }
}
