namespace Holefall.Engine.Tests;

/// <summary>
/// A scene built a piece a frame (the host's build budget) looks to the game exactly like a switch in
/// one frame: same callbacks in the same order, on the same game frames and times.
/// </summary>
public sealed class SceneBuildTests
{
    /// <summary>Writes every callback with the game frame and time it came on.</summary>
    public sealed class BuildRecorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders, so the order of callbacks between objects is recorded too, not
        /// just the order within one object.
        /// </summary>
        public static readonly List<string> Heard = new();

        private void Note(string what) => Heard.Add($"{Time.frameCount} {Time.time:F4} {name} {what}");

        protected override void OnCreate() => Note("create");

        protected override void OnEnable() => Note("enable");

        protected override void OnStart() => Note("start");

        protected override void OnUpdate()
        {
            // Logs only game frames divisible by 7, such as 14, 21, 28 and 35, which keeps the log
            // short but still shows a shift in frame numbers.
            if (Time.frameCount % 7 == 0) Note("update");
        }

        protected override void OnDisable() => Note("disable");

        protected override void OnDestroy() => Note("destroy");
    }

    private const string Old = """{"objects":[{"name":"Old1","components":[{"type":"BuildRecorder"}]},{"name":"Old2","components":[{"type":"BuildRecorder"}]}]}""";

    // Forty objects, one switched off, and a formation: far more pieces than one frame of a tiny budget holds.
    private static readonly string New = "{\"objects\":[" + string.Join(",", Enumerable.Range(0, 40).Select(i =>
        $$"""{"name":"New{{i}}","active":{{(i == 5 ? "false" : "true")}},"components":[{"type":"BuildRecorder"}],"children":[{"name":"Child{{i}}","components":[{"type":"BuildRecorder"}]}]}"""))
        + """,{"formation":"line","prefab":"piece","name":"Row","count":12,"step":[1,0,0]}]}""";

    private const string Piece = """{"name":"Piece","components":[{"type":"BuildRecorder"},{"type":"BoxCollider"}]}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_built_over_many_held_frames_reaches_the_game_as_a_switch_in_one_frame(bool inBackground)
    {
        var (together, _) = Play(budgetMs: 0, inBackground);
        // A budget of a millionth of a millisecond is spent by almost any work, which forces the
        // build over many frames.
        var (spread, held) = Play(budgetMs: 1e-6, inBackground);

        Assert.True(held > 20, $"only {held} held frames: the build was not spread");
        // New39 is the last of the forty plain objects. Without this check, two equal logs holding
        // only the old scene's callbacks would pass.
        Assert.Contains(spread, l => l.EndsWith("New39 create", StringComparison.Ordinal));
        Assert.Equal(together, spread);
    }

    [Fact]
    public void A_broken_scene_found_half_way_through_its_build_leaves_the_loaded_scene_as_it_was()
    {
        // Frames wait for the parse on its thread, so the build is reached within the frames however busy the machine is.
        using var rt = new Runtime(new RuntimeOptions { SceneBuildBudgetMs = 1e-6, WaitForBackgroundWork = BackgroundWait.SceneLoads });
        rt.Content.AddScene("old", Old);
        rt.Content.AddScene("bad", New.Replace("\"name\":\"New30\",\"active\":true,\"components\":[{\"type\":\"BuildRecorder\"}]", "\"name\":\"New30\",\"components\":[{\"type\":\"NoSuchThing\"}]", StringComparison.Ordinal));
        rt.Content.AddPrefab("piece", Piece);
        rt.LoadSceneNow("old");
        int objects = rt.AllObjects.Count(o => o.IsAlive);

        var op = SceneManager.LoadSceneAsync("bad");
        for (int i = 0; i < 500 && !op.isDone; i++) rt.Frame();

        Assert.True(op.isDone);
        Assert.Contains("unknown component type 'NoSuchThing'", op.Error);
        Assert.Contains("NoSuchThing", Assert.Single(rt.Log.Lines, l => l.Level == LogLevel.Error).Text);
        Assert.Equal("old", SceneManager.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Old2"));
        Assert.Equal(objects, rt.AllObjects.Count(o => o.IsAlive));
        rt.Frame();
    }

    private static (List<string> Heard, int Held) Play(double budgetMs, bool inBackground)
    {
        BuildRecorder.Heard.Clear();
        // The logs are compared with their frame numbers, so a background load must not end on a
        // frame that depends on the machine's speed.
        using var rt = new Runtime(new RuntimeOptions { SceneBuildBudgetMs = budgetMs, WaitForBackgroundWork = BackgroundWait.SceneLoads });
        rt.Content.AddScene("old", Old);
        rt.Content.AddScene("new", New);
        rt.Content.AddPrefab("piece", Piece);
        rt.LoadSceneNow("old");
        for (int i = 0; i < 10; i++) rt.Frame();

        if (inBackground) SceneManager.LoadSceneAsync("new");
        else SceneManager.LoadScene("new");
        int held = 0;
        // Bounded by the game's frame count, not by calls to Frame: held frames add calls without
        // moving that count, so both runs cover the same game frames.
        while (rt.Clock.FrameCount < 40)
        {
            if (rt.IsBuildingScene)
            {
                held++;
                // The loaded scene stands whole until the new one replaces it at once.
                Assert.NotNull(GameObject.Find("Old2"));
            }

            rt.Frame();
        }

        Assert.False(rt.IsBuildingScene);
        Assert.Null(GameObject.Find("Old1"));
        Assert.NotNull(GameObject.Find("Row_11"));
        // Returns a copy, because the next Play clears the static list and both results would
        // otherwise be the same list.
        return (new List<string>(BuildRecorder.Heard), held);
    }
}
