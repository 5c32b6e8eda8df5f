/*
 * Checks scenes from JSON text to live objects: finding, loading, replacing, refusing, copying and
 * spawning. Most tests add scene or prefab text to the runtime's Content, load it with
 * LoadSceneNow, LoadScene or LoadSceneAsync, and then look at the live objects and the log.
 * LoadScene only asks for a switch, so a frame has to end before its result can be seen. Marker
 * gives the loader and the copier fields of several kinds to fill, and counts its creations in a
 * static field that tests must reset before reading.
 */
namespace Holefall.Engine.Tests;

public sealed class SceneTests : IDisposable
{
    private readonly Runtime _rt = new(new RuntimeOptions());

    public void Dispose() => _rt.Dispose();

    public sealed class Marker : Behaviour
    {
        public int Number;
        public GameObject? Other;
        public Transform? OtherTransform;
        public List<int> Values = new();
        public Color Tint;

        /// <summary>
        /// Keeps its value from one test to the next. xUnit runs the tests of one class one after
        /// another, so a reset at the start of a test holds until its end.
        /// </summary>
        public static int CreatedCount;

        /// <summary>
        /// Counts the callback, not the construction: a Marker on an inactive object exists but is
        /// not counted until the object is switched on.
        /// </summary>
        protected override void OnCreate() => CreatedCount++;
    }

    [Fact]
    public void Find_sees_active_objects_only()
    {
        var parent = new GameObject("Parent");
        var child = new GameObject("Child");
        child.transform.SetParent(parent.transform);
        Assert.Same(child, GameObject.Find("Child"));
        // A name alone finds an object at any depth here, while a slash gives the path through its
        // parents.
        Assert.Same(child, GameObject.Find("Parent/Child"));
        parent.SetActive(false);
        // The child's own flag is still on; the inactive parent alone hides it from Find.
        Assert.Null(GameObject.Find("Child"));
        Assert.Null(GameObject.Find("Parent"));
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    [Fact]
    public void Kept_objects_survive_a_scene_load_and_others_do_not()
    {
        _rt.Content.AddScene("a", """{"objects":[{"name":"A1"}]}""");
        _rt.Content.AddScene("b", """{"objects":[{"name":"B1"}]}""");
        Assert.True(_rt.LoadSceneNow("a"));
        var kept = new GameObject("Kept");
        GameObject.DontDestroyOnLoad(kept);
        var a1 = GameObject.Find("A1")!;

        SceneManager.LoadScene("b");
        // Update and EndFrame are called separately so that the test can look between the request
        // and the switch.
        _rt.Update(1 / 60f);
        Assert.True(a1.IsAlive); // the switch waits for the end of the frame
        _rt.EndFrame();

        Assert.False(a1.IsAlive);
        Assert.True(kept.IsAlive);
        Assert.NotNull(GameObject.Find("B1"));
        Assert.Equal("b", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Background_load_reports_progress_then_replaces_the_scene()
    {
        _rt.Content.AddScene("next", """{"objects":[{"name":"N"}]}""");
        var op = SceneManager.LoadSceneAsync("next");
        var seen = new List<float>();
        // The parse runs off the main thread, so the frames it takes depend on the machine's load:
        // bound the wait by real time rather than by a count of frames.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!op.isDone && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            _rt.Frame();
            seen.Add(op.progress);
            if (!op.isDone) Thread.Sleep(1);
        }

        Assert.True(op.isDone);
        Assert.Null(op.Error);
        Assert.Equal(1f, op.progress);
        // Needs at least one frame that ended with the load at 0.9 and the switch still to come.
        Assert.Contains(0.9f, seen);
        // The loop stops at the first frame that ends with isDone, so only the last sample may be
        // above 0.9.
        Assert.All(seen.SkipLast(1), p => Assert.True(p <= 0.9f));
        Assert.NotNull(GameObject.Find("N"));
    }

    [Fact]
    public void Fields_references_prefabs_and_inactive_objects_load_from_json()
    {
        Marker.CreatedCount = 0;
        _rt.Content.AddPrefab("thing", """
            {"name":"Thing","tag":"box","layer":8,"components":[{"type":"Marker","Number":1,"Values":[1,2]}],
             "children":[{"name":"Part","position":[0,1,0]}]}
            """);
        // The scene's Marker entry is laid over the prefab's Marker: Number 5 replaces 1, while
        // Values is not named and keeps [1,2]. "/Target" is looked up from the scene's root, and
        // "Part" below the object that holds the reference.
        _rt.Content.AddScene("s", """
            {"objects":[
              {"prefab":"thing","name":"T1","position":[1,0,0],"components":[{"type":"Marker","Number":5,"Other":{"ref":"/Target"},"OtherTransform":{"ref":"Part"},"Tint":"#FF0000"}]},
              {"name":"Target","active":false,"components":[{"type":"Marker"}]}
            ]}
            """);
        Assert.True(_rt.LoadSceneNow("s"));
        Assert.Equal(0, _rt.Log.ErrorCount);

        var t1 = GameObject.Find("T1")!;
        var m = t1.GetComponent<Marker>()!;
        Assert.Equal(5, m.Number);
        Assert.Equal([1, 2], m.Values);
        Assert.Equal("Target", m.Other!.name);
        Assert.Same(t1.transform.Find("Part"), m.OtherTransform);
        Assert.Equal(Color.red, m.Tint);
        Assert.Equal(("box", 8), (t1.tag, t1.layer));
        // A world position: T1 at (1,0,0) plus Part's local (0,1,0).
        Assert.Equal(new System.Numerics.Vector3(1, 1, 0), m.OtherTransform!.position);

        // The inactive object's behaviour waits to be created until it is switched on.
        Assert.Equal(1, Marker.CreatedCount);
        m.Other.SetActive(true);
        Assert.Equal(2, Marker.CreatedCount);
    }

    /// <summary>
    /// The size of a formation is worked out before anything is made: 1000 x 1000 is 1000000, and a
    /// pyramid of 1000 layers is 1 + 4 + 9 + ... + 1000² = 333833500. The formation rows name a
    /// prefab that does not exist yet expect another message, so their own values must be checked
    /// before the prefab is looked up.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "not valid JSON")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"NoSuchThing"}]}]}""", "unknown component type 'NoSuchThing'")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"Marker","Nope":1}]}]}""", "Marker.Nope: no such field")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"Marker","Other":{"ref":"/Missing"}}]}]}""", "reference \"/Missing\" names no object")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"Marker","Number":"five"}]}]}""", "expected a whole number")]
    [InlineData("""{"objects":[{"name":"X","layer":40}]}""", "\"layer\" must be a whole number from 0 to 31")]
    [InlineData("""{"objects":[{"prefab":"nope"}]}""", "prefab 'nope' does not exist")]
    [InlineData("""{"objects":[{"formation":"grid","prefab":"nope","count":[1000,1000]}]}""", "would make 1000000 objects")]
    [InlineData("""{"objects":[{"formation":"pyramid","prefab":"nope","count":1000}]}""", "would make 333833500 objects")]
    [InlineData("""{"objects":[{"formation":"line","prefab":"nope","count":3,"step":["a",0,0]}]}""", "\"step\" must be finite numbers")]
    [InlineData("""{"objects":[{"formation":"grid","prefab":"nope","count":3,"origin":[1]}]}""", "\"origin\" must be a number or 3 numbers")]
    [InlineData("""{"objects":[{"formation":7,"prefab":"nope"}]}""", "\"formation\" must be a name")]
    [InlineData("""{"objects":[{"name":"X","components":[{"type":"MeshFilter","shape":"blob"}]}]}""", "unknown mesh shape 'blob'")]
    [InlineData("""{"objects":[{"name":["X"]}]}""", "\"name\" must be text")]
    public void Broken_scenes_are_clear_errors_and_the_game_goes_on(string json, string expected)
    {
        _rt.Content.AddScene("ok", """{"objects":[{"name":"Before"}]}""");
        _rt.LoadSceneNow("ok");
        _rt.Content.AddScene("bad", json);

        SceneManager.LoadScene("bad");
        _rt.Frame();

        // Single also fails on a second error, so one fault must give exactly one message.
        var error = Assert.Single(_rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Contains("bad", error);
        Assert.Contains(expected, error);
        Assert.NotNull(GameObject.Find("Before")); // the loaded scene stays
        _rt.Frame();
    }

    [Fact]
    public void Missing_scene_is_a_clear_error_in_both_load_forms()
    {
        SceneManager.LoadScene("nowhere");
        _rt.Frame();
        var op = SceneManager.LoadSceneAsync("nowhere2");
        // One frame is enough for the background form here, as there is no scene text to parse.
        _rt.Frame();
        Assert.True(op.isDone);
        Assert.NotNull(op.Error);
        Assert.Equal(2, _rt.Log.ErrorCount);
        Assert.All(_rt.Log.Lines, l => Assert.Contains("does not exist", l.Text));
    }

    [Fact]
    public void Instantiate_copies_children_and_points_inner_references_at_the_copy()
    {
        var original = new GameObject("Orig");
        var part = new GameObject("Part");
        part.transform.SetParent(original.transform);
        var m = original.AddComponent<Marker>();
        m.Other = part;
        m.Values.Add(3);
        var outside = new GameObject("Outside");
        // Points outside the copied tree, unlike Other, so the copy must keep the same target.
        m.OtherTransform = outside.transform;

        var copy = GameObject.Instantiate(original);
        var cm = copy.GetComponent<Marker>()!;
        Assert.NotSame(part, cm.Other);
        Assert.Same(copy.transform.Find("Part")!.gameObject, cm.Other);
        Assert.Same(outside.transform, cm.OtherTransform);
        // Adding to the copy's list shows that the list itself was copied; a shared one would give
        // the original [3, 4].
        cm.Values.Add(4);
        Assert.Equal([3], m.Values);
    }

    [Fact]
    public void A_scene_check_sees_the_new_objects_and_settings_before_they_run_and_can_refuse_the_scene()
    {
        _rt.Content.AddScene("ok", """{"objects":[{"name":"Before"}]}""");
        _rt.Content.AddScene("next", """{"theme": "park", "limit": 40, "objects":[{"name":"A","active":false,"children":[{"name":"B","components":[{"type":"Marker"}]}]}]}""");
        _rt.LoadSceneNow("ok");
        Marker.CreatedCount = 0;
        var seen = new List<string>();
        bool refuse = true;
        // The check runs on the built but not yet running scene, and throwing a ContentException
        // refuses it. It reads the captured refuse flag on each call, so the same check lets the
        // scene pass later.
        _rt.AddSceneCheck(c =>
        {
            seen.Add($"{c.SceneName}:{c.Settings["theme"].GetString()}:{string.Join(",", c.Objects.Select(o => $"{o.name}/{c.StartsActive(o)}"))}:{Marker.CreatedCount}");
            if (refuse) throw new ContentException($"{c.File}: refused");
        });

        SceneManager.LoadScene("next");
        _rt.Frame();

        // B is listed although it is a child, and starts inactive because its parent A does. The
        // final 0 shows that no OnCreate had run by then.
        Assert.Equal(["next:park:A/False,B/False:0"], seen);
        Assert.Equal("scene 'next': refused", Assert.Single(_rt.Log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.NotNull(GameObject.Find("Before"));
        // The pattern "A" or "B" binds as one, so IsAlive applies to both names.
        Assert.DoesNotContain(_rt.AllObjects, o => o.IsAlive && o.name is "A" or "B");
        Assert.Equal(0, Marker.CreatedCount);

        // The background form says why; a scene that passes loads with its settings.
        var op = SceneManager.LoadSceneAsync("next");
        while (!op.isDone) _rt.Frame();
        Assert.Equal("scene 'next': refused", op.Error);
        refuse = false;
        SceneManager.LoadScene("next");
        _rt.Frame();
        // Top-level keys beside "objects", such as "limit", stay readable as JSON on the loaded
        // scene.
        Assert.Equal(40, SceneManager.GetActiveScene().settings["limit"].GetInt32());
        // Searches AllObjects because Find would not see B under the inactive A.
        Assert.Single(_rt.AllObjects, o => o.IsAlive && o.name == "B");
    }

    [Fact]
    public void Spawn_makes_prefabs_and_formations_in_the_active_scene_or_nothing_when_the_text_is_broken()
    {
        _rt.Content.AddPrefab("post", """{"name":"post","components":[{"type":"Marker","Number":2}],"children":[{"name":"Cap"}]}""");
        _rt.Content.AddScene("s", """{"objects":[{"name":"Root"}]}""");
        _rt.LoadSceneNow("s");
        Marker.CreatedCount = 0;

        var made = SceneManager.Spawn("""[{"formation":"line","prefab":"post","name":"Post","count":3,"step":[2,0,0]},{"name":"Lone"}]""", "theme 'test'");

        Assert.Equal(["Post_0", "Post_1", "Post_2", "Lone"], made.Select(o => o.name));
        // The copy with index 2 stands two steps of (2,0,0) from the start, at x = 4.
        Assert.Equal(new System.Numerics.Vector3(4, 0, 0), made[2].transform.position);
        Assert.NotNull(made[1].transform.Find("Cap"));
        Assert.All(made, o => Assert.Same(SceneManager.GetActiveScene(), o.scene));
        // One for each of the three posts; Lone has no Marker. They are counted without a frame
        // being run, so OnCreate comes within Spawn.
        Assert.Equal(3, Marker.CreatedCount);

        int before = _rt.AllObjects.Count(o => o.IsAlive);
        // The valid "Fine" comes before the broken entry, so the unchanged count of live objects
        // shows that it was not left behind. Spawn throws to its caller, where a failed scene load
        // logs its error.
        var e = Assert.Throws<ContentException>(() => SceneManager.Spawn("""[{"name":"Fine"},{"prefab":"gone"}]""", "theme 'test'"));
        Assert.Contains("prefab 'gone' does not exist", e.Message);
        Assert.Equal(before, _rt.AllObjects.Count(o => o.IsAlive));
    }
}
