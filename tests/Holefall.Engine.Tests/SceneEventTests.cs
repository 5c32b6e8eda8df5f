/*
 * Checks that listeners written in scene JSON are bound to component or object methods by name and
 * run when the event fires. Each test adds a scene's text and loads it at once, then either fires
 * the event and reads what Menu noted in Calls, or expects the load to return false with a single
 * logged error. Menu is the target of the calls, with methods that take no argument, take one,
 * throw, or run on as a routine.
 */
namespace Holefall.Engine.Tests;

public sealed class SceneEventTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    public sealed class Menu : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// There is no setter, so the listeners from the scene data have to be added to this
        /// instance.
        /// </summary>
        public ButtonClickedEvent onOpened { get; } = new();

        public void Play() => Calls.Add("Play");

        public void Pick(int n) => Calls.Add("Pick " + n);

        public void Fail() => throw new InvalidOperationException("broken listener");

        /// <summary>
        /// Its entry appears only if the event starts the returned iterator as a routine, since a
        /// plain call would run none of the body.
        /// </summary>
        public System.Collections.IEnumerator Later()
        {
            yield return null;
            Calls.Add("Later");
        }
    }

    [Fact]
    public void Scene_data_wires_button_clicks_to_named_methods_with_and_without_arguments()
    {
        _rt.Content.AddScene("s", """
        {"objects":[
          {"name":"Flow","components":[{"type":"Menu"}]},
          {"name":"Panel"},
          {"name":"Button","components":[{"type":"Button","onClick":[
            {"ref":"Flow","call":"Menu.Play"},
            {"ref":"Flow","call":"Pick","arg":3},
            {"ref":"Flow","call":"Fail"},
            {"ref":"Panel","call":"SetActive","arg":false},
            {"ref":"Flow","call":"Later"}]}]}
        ]}
        """);
        Assert.True(_rt.LoadSceneNow("s"));
        var menu = GameObject.Find("Flow")!.GetComponent<Menu>()!;
        var panel = GameObject.Find("Panel")!;

        GameObject.Find("Button")!.GetComponent<Button>()!.Click();

        // The throwing listener is logged and the ones after it still run.
        Assert.Equal(["Play", "Pick 3"], menu.Calls);
        Assert.False(panel.activeSelf);
        Assert.True(_rt.Log.ContainsPart("broken listener"));
        // Later stopped at its yield during the click; this frame resumes it.
        _rt.Frame();
        Assert.Equal(["Play", "Pick 3", "Later"], menu.Calls);
    }

    [Fact]
    public void Get_only_events_on_components_are_filled_and_keep_code_listeners()
    {
        _rt.Content.AddScene("s", """
        {"objects":[{"name":"Flow","components":[{"type":"Menu","onOpened":[{"ref":".","call":"Play"}]}]}]}
        """);
        Assert.True(_rt.LoadSceneNow("s"));
        var menu = GameObject.Find("Flow")!.GetComponent<Menu>()!;
        // Added after the load, so it runs second and the listener from the data must still be
        // there.
        menu.onOpened.AddListener(() => menu.Calls.Add("code"));
        menu.onOpened.Invoke();
        Assert.Equal(["Play", "code"], menu.Calls);
    }

    /// <summary>
    /// Each row breaks one part of the call: the method name, the argument count (Play takes none),
    /// the component type before the dot, the object reference, and a missing "call".
    /// </summary>
    [Theory]
    [InlineData("""{"ref":"Flow","call":"Menu.Nothing"}""", "no public method \"Menu.Nothing\"")]
    [InlineData("""{"ref":"Flow","call":"Play","arg":1}""", "taking 1 argument")]
    [InlineData("""{"ref":"Flow","call":"Unknown.Play"}""", "unknown component type 'Unknown'")]
    [InlineData("""{"ref":"Nowhere","call":"Play"}""", "names no object")]
    [InlineData("""{"ref":"Flow"}""", "expected a call")]
    public void A_call_that_cannot_be_bound_is_a_content_error_naming_the_field(string call, string message)
    {
        _rt.Content.AddScene("s", $$"""
        {"objects":[{"name":"Flow","components":[{"type":"Menu"}]},{"name":"B","components":[{"type":"Button","onClick":[{{call}}]}]}]}
        """);
        Assert.False(_rt.LoadSceneNow("s"));
        var error = Assert.Single(_rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
        // The index is the call's place in the onClick list, counted from 0.
        Assert.Contains("Button.onClick[0]", error);
        Assert.Contains(message, error);
    }
}
