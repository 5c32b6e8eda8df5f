/*
 * Tests the Animator on a small scene written as JSON: sampling keys, blending between states,
 * looping, handing over to a next state, copying, and rejecting bad content. Load puts the scene
 * into a fresh runtime and returns the animator of one named object. From there a test calls Play
 * and moves time either through the animator's own Advance, for exact sample times, or through the
 * runtime's, which updates the scene as a whole.
 */
using System.Numerics;

namespace Holefall.Engine.Tests;

public sealed class AnimatorTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    // The praise text's two states and a panel that slides, as the menus write them.
    private const string Scene = """
    {"objects":[
      {"name":"Canvas","components":[{"type":"Canvas"}],"children":[
        {"name":"Clap_txt","components":[{"type":"UIRect"},{"type":"Text","text":"Great"},{"type":"Animator","defaultState":"Hidden","states":[
          {"name":"Hidden","scale":[[0,0]]},
          {"name":"Clap","transition":0,"scale":[[0,0],[0.2,1.2,"out"],[0.3,1]]},
          {"name":"Clap_rev","transition":0,"scale":[[0,1],[0.25,0,"in"]]}]}]},
        {"name":"OptionsPanel","components":[{"type":"UIRect"},{"type":"Animator","states":[
          {"name":"Options","transition":0.2,"tracks":[
            {"path":"Panel","property":"position","ease":"inOut","keys":[[0,[-700,0]],[0.4,[0,0]]]},
            {"path":"Panel","property":"opacity","keys":[[0,0],[0.4,1]]}]},
          {"name":"Options_rev","transition":0.2,"tracks":[
            {"path":"Panel","property":"position","keys":[[0,[0,0]],[0.4,[-700,0]]]}]},
          {"name":"Spin","loop":true,"rotation":[[0,0],[1,360]]},
          {"name":"Blink","next":"Options","opacity":[[0,1],[0.1,0]]}]}],
         "children":[{"name":"Panel","position":[-700,0,0],"components":[{"type":"UIRect"},{"type":"CanvasGroup","alpha":0,"interactable":false,"blocksRaycasts":false}]}]}]}
    ]}
    """;

    /// <summary>
    /// The scene must load before the lookup, and a failed load shows the log in the assertion. The
    /// object has to carry an Animator, or the result is null despite the return type.
    /// </summary>
    private Animator Load(string objectName)
    {
        _rt.Content.AddScene("s", Scene);
        Assert.True(_rt.LoadSceneNow("s"), string.Join("\n", _rt.Log.Texts));
        return GameObject.Find(objectName)!.GetComponent<Animator>()!;
    }

    [Fact]
    public void A_one_shot_state_samples_its_keys_then_holds_the_last_and_stays_current()
    {
        var clap = Load("Clap_txt");
        // One frame lets the default state apply: Hidden has a single key, scale 0.
        _rt.Frame();
        Assert.Equal(Vector3.Zero, clap.transform.localScale);
        Assert.True(clap.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));

        // Play switches the current state at once, before any time passes. Clap has a transition
        // of 0, so the samples below are the pure key values with nothing blended in.
        clap.Play("Clap");
        Assert.True(clap.GetCurrentAnimatorStateInfo(0).IsName("Clap"));
        clap.Advance(0.1f);
        // Half-way along an ease-out segment from 0 to 1.2: 1.2 · (1 − 0.5²).
        Assert.Equal(0.9f, clap.transform.localScale.X, 3);
        // Now at 0.25 s, half-way between the keys at 0.2 (1.2) and 0.3 (1). That segment names no
        // ease and runs straight, giving 1.1.
        clap.Advance(0.15f);
        Assert.Equal(1.1f, clap.transform.localScale.X, 3);
        clap.Advance(5f);
        Assert.Equal(Vector3.One, clap.transform.localScale);
        Assert.False(clap.IsPlaying);
        Assert.True(clap.GetCurrentAnimatorStateInfo(0).IsName("Clap"), "a finished one-shot state is still the current one");

        // Once it holds, code may set the property and the animator leaves it alone.
        clap.transform.localScale = new Vector3(2);
        // This goes through the runtime so that the animator gets its normal updates; had it kept
        // writing its last key, the scale would be back at 1.
        _rt.Advance(0.5f);
        Assert.Equal(new Vector3(2), clap.transform.localScale);

        // Playing another state takes the property back from code: the scale of 2 set above must
        // end at Clap_rev's last key, 0, reached after 0.25 s.
        clap.Play("Clap_rev");
        Assert.False(clap.GetCurrentAnimatorStateInfo(0).IsName("Clap"));
        _rt.Advance(0.5f);
        Assert.Equal(Vector3.Zero, clap.transform.localScale);
    }

    [Fact]
    public void Playing_a_state_blends_from_where_things_are_without_a_jump()
    {
        var options = Load("OptionsPanel");
        var panel = GameObject.Find("Panel")!;
        var group = panel.GetComponent<CanvasGroup>()!;
        options.Play("Options");
        options.Advance(0.2f);
        // Stopping at 0.2 s of a 0.4 s slide leaves the panel between its ends, which the range
        // confirms; otherwise the blend below would have nothing to prove.
        float halfOpen = panel.transform.localPosition.X;
        Assert.InRange(halfOpen, -700f, -1f);

        // Closing half-way: the first frame of the close starts from the half-open place.
        options.Play("Options_rev");
        // The first key of Options_rev is x = 0. Without the 0.2 s blend the panel would jump
        // close to that, far more than the 25 units allowed here.
        options.Advance(0.01f);
        Assert.InRange(panel.transform.localPosition.X - halfOpen, -25f, 25f);
        options.Advance(1f);
        Assert.Equal(-700f, panel.transform.localPosition.X, 3);

        // Opacity goes to the panel's group and leaves its input as it was.
        Assert.True(group.alpha > 0);
        // The scene starts both flags as false, and fading the group in must not turn them on.
        Assert.False(group.interactable || group.blocksRaycasts);
        Assert.True(options.GetCurrentAnimatorStateInfo(0).IsName("Options_rev"));
    }

    [Fact]
    public void Looping_states_wrap_and_a_finished_state_hands_over_to_its_next()
    {
        var options = Load("OptionsPanel");
        options.Play("Spin");
        // Spin sets no transition, so its default is read from the state. Time spent blending
        // counts towards the state's own time: 0.25 + 0.1 + 1 = 1.35 s, which wraps to 0.35 of a
        // turn, or 126 degrees.
        options.Advance(0.25f + (options.Find("Spin")!.transition));
        options.Advance(1f);
        // 1.35 s into a one-second turn: a little over a third of the way round again.
        Assert.Equal(126f, MathEx.ToEuler(options.transform.localRotation).Z, 0);
        Assert.True(options.IsPlaying);

        options.Play("Blink");
        // The first step reaches Blink's last key at 0.1 s, and the second takes it past the end,
        // so Options must be current by then.
        options.Advance(0.1f);
        options.Advance(0.05f);
        Assert.True(options.GetCurrentAnimatorStateInfo(0).IsName("Options"));

        // An unknown name leaves the current state playing and is reported in the log; it does not
        // throw.
        options.Play("Nope");
        Assert.True(options.GetCurrentAnimatorStateInfo(0).IsName("Options"));
        Assert.True(_rt.Log.ContainsPart("has no state \"Nope\""));
    }

    [Fact]
    public void A_copy_made_at_run_time_animates_apart_from_its_original()
    {
        var clap = Load("Clap_txt");
        // The copy is made under the same parent while the original rests in Hidden. Were the two
        // to share playback or targets, playing Clap on the copy would also scale the original.
        var copy = GameObject.Instantiate(clap.gameObject, clap.transform.parent).GetComponent<Animator>()!;
        _rt.Frame();
        copy.Play("Clap");
        _rt.Advance(1f);
        Assert.Equal(Vector3.One, copy.transform.localScale);
        Assert.Equal(Vector3.Zero, clap.transform.localScale);
        Assert.True(clap.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
    }

    [Theory]
    [InlineData("""{"name":"A","wobble":[[0,1]]}""", "unknown field 'wobble'")]
    [InlineData("""{"scale":[[0,1]]}""", "needs a \"name\"")]
    [InlineData("""{"name":"A","scale":[[0.5,1],[0.2,0]]}""", "keys must be in time order")]
    [InlineData("""{"name":"A","position":[[0,5]]}""", "position takes [x, y] or [x, y, z]")]
    [InlineData("""{"name":"A","scale":[[0,1,"wiggle"]]}""", "ease must be one of")]
    [InlineData("""{"name":"A","color":[[0,"mauvish"]]}""", "a colour is")]
    public void A_bad_state_is_a_clear_content_error(string state, string message)
    {
        // With two dollar signs, single braces are plain JSON and {{state}} is where the row's
        // text goes in.
        _rt.Content.AddScene("bad", $$"""{"objects":[{"name":"X","components":[{"type":"Animator","states":[{{state}}]}]}]}""");
        // The result of the load is not checked; what matters is that the problem reaches the log
        // in words an author can act on.
        _rt.LoadSceneNow("bad");
        Assert.True(_rt.Log.ContainsPart(message), string.Join("\n", _rt.Log.Texts));
    }
}
