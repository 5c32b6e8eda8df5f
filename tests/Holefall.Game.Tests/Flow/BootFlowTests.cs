/*
 * Boots a small scene made of JSON pieces and checks when the loader starts the level, which level
 * it plays and what it reports. Boot loads the pieces, sets the three ready flags and runs one
 * frame of no length; the tests then move game time with Advance or Frame, and wait with
 * WaitForScene where a level is read in the background. Outcomes are read back from the event
 * list, the log, the store and the objects on screen. Stored levels and extra scenes must be in
 * place before Boot, because the loader starts work in that first frame.
 */
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Game.Tests.Ads;
using Holefall.Tests;

namespace Holefall.Game.Tests.Flow;

public sealed class BootFlowTests : IDisposable
{
    private const string Bar = """{"name":"Bar","components":[{"type":"Image","fillMethod":"Horizontal","fillAmount":0}]}""";
    private const string Percent = """{"name":"Percent","components":[{"type":"Text","text":""}]}""";
    /// <summary>
    /// The two refs are paths to root objects, so they resolve only while the pieces above keep the
    /// names Bar and Percent and are loaded in the same scene.
    /// </summary>
    private const string Loader = """{"name":"Loader","components":[{"type":"Loader","loadingBar":{"ref":"/Bar"},"loadingText":{"ref":"/Percent"}}]}""";
    private const string Analytics = """{"name":"AnalyticsManager","components":[{"type":"AnalyticsManager"}]}""";

    // Only the levels each test makes: levels 0 and 7, a gap between them and none after.
    private readonly Runtime _rt = ServiceKit.NewRuntime(contentRoot: TestPaths.NewScratchDir("boot-content"));

    public BootFlowTests()
    {
        // The doubled dollar sign makes only double braces a placeholder, so the single braces
        // stay plain JSON: level 7 becomes an object named Level7.
        foreach (var level in new[] { "0", "7" })
            _rt.Content.AddScene(level, $$"""{"objects":[{"name":"Level{{level}}"}]}""");
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Once the boot scene is replaced there is no Percent object, and the answer is a text that
    /// cannot be parsed as a number.
    /// </summary>
    private string Shown => GameObject.Find("Percent")?.GetComponent<Text>()?.text ?? "(gone)";

    /// <summary>Loads the boot pieces with the SDK flags the test wants already set before the first frame.</summary>
    private void Boot(bool corvid, bool nimbus, bool ads)
    {
        // The scene has to come first: the managers are components in it, and GetInstance is used
        // right after to reach them.
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), Analytics, Bar, Percent, Loader);
        var analytics = AnalyticsManager.GetInstance()!;
        analytics.IsCorvidInitialized = corvid;
        analytics.IsNimbusInitialized = nimbus;
        AD_Manager.GetInstance()!.IsAdInit = ads;
        _rt.Frame(0); // the first frame, at game time 0: the loader starts its routines
    }

    /// <summary>
    /// Keeps order and repeats, so comparing with a full list also proves that no event was sent
    /// twice.
    /// </summary>
    private List<string> AppInits() => AdKit.Events().Where(e => e.StartsWith("app_init")).ToList();

    private List<string> Fallbacks() => AdKit.Events().Where(e => e.StartsWith("level_fallback")).ToList();

    private void WaitForScene(string name) => _rt.PumpUntil(() => _rt.ActiveScene.name == name);

    [Fact]
    public void All_sdks_ready_in_the_first_frame_load_the_level_at_once_and_the_time_limit_then_does_nothing()
    {
        // With all three flags set, the start is reported within Boot itself, before any game time
        // has passed.
        Boot(true, true, true);

        Assert.Equal(["app_init=Good"], AppInits());
        WaitForScene("0");
        Assert.NotNull(AnalyticsManager.GetInstance());
        // 96 frames of 0.125 s, well past the ten-second limit. A time limit still running after
        // the scene change would add a second app_init and a log line starting with CV:.
        _rt.Advance(12f, 0.125f);

        Assert.Equal(["app_init=Good"], AppInits());
        Assert.DoesNotContain(_rt.Log.Texts, t => t.StartsWith("CV:"));
        Assert.Equal("0", _rt.ActiveScene.name);
    }

    /// <summary>
    /// Each ready SDK is worth a quarter of the bar: two give 50%, one gives 25%. The status text
    /// carries one digit per SDK, 1 for ready.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "CV:0_Nim:0_AD0", "0%")]
    [InlineData(true, false, true, "CV:1_Nim:0_AD1", "50%")]
    [InlineData(false, true, false, "CV:0_Nim:1_AD0", "25%")]
    [InlineData(true, true, false, "CV:1_Nim:1_AD0", "50%")]
    public void Sdks_not_all_ready_in_ten_seconds_fill_the_bar_report_which_were_and_load_the_level_anyway(bool corvid, bool nimbus, bool ads, string status, string shown)
    {
        Boot(corvid, nimbus, ads);

        // 79 frames of 0.125 s end at 9.875 s, and the next one lands on 10. An eighth is exact in
        // binary, so the sum does not drift and the limit falls on a known frame.
        _rt.Advance(9.875f, 0.125f);
        Assert.Empty(AppInits());
        Assert.Equal(shown, Shown);
        _rt.Frame(0.125f);

        // Good is sent here too, ahead of the status: it marks the start of the load, not that the
        // SDKs were ready.
        Assert.Equal(["app_init=Good", "app_init=" + status], AppInits());
        Assert.True(_rt.Log.Contains(status));
        Assert.Equal(1f, GameObject.Find("Bar")!.GetComponent<Image>()!.fillAmount);
        WaitForScene("0");
    }

    [Fact]
    public void A_late_sdk_starts_the_load_on_the_frame_it_is_ready_and_the_percentage_only_climbs()
    {
        Boot(true, true, false);
        var seen = new List<string>();
        _rt.Advance(2f, 0.125f);
        seen.Add(Shown);

        AD_Manager.GetInstance()!.IsAdInit = true;
        _rt.Frame(0.125f);
        Assert.Equal(["app_init=Good"], AppInits());
        // Real time guards this loop, because the frames below have no length. Game time stands
        // still, so the ten-second limit cannot be what starts the level, and the short sleep
        // leaves the background read time to finish.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (_rt.ActiveScene.name != "0")
        {
            Assert.True(watch.Elapsed.TotalSeconds < 15, "the level never replaced the boot scene");
            seen.Add(Shown);
            _rt.Frame(0);
            Thread.Sleep(1);
        }

        Assert.Equal("50%", seen[0]);
        var numbers = seen.Select(s => int.Parse(s.TrimEnd('%'))).ToList();
        Assert.All(numbers, n => Assert.InRange(n, 0, 100));
        // A list equal to its own sorted copy never steps down; equal neighbours are allowed.
        Assert.Equal(numbers.Order(), numbers);
        Assert.True(numbers[^1] > 50);
    }

    [Theory]
    [InlineData(null, "0")]
    [InlineData(7, "7")]
    public void The_stored_level_names_the_scene_and_a_fresh_install_plays_level_0(int? stored, string scene)
    {
        // Null leaves the key unset, which is a different start from a stored 0.
        if (stored is { } level) _rt.Store.SetInt(StoredKeys.LevelNumber, level);
        Boot(true, true, true);

        WaitForScene(scene);
    }

    /// <summary>
    /// The search goes down from the stored number to the nearest level that exists: 70 and 8 reach
    /// 7, while 5 passes the gap and reaches 0. With nothing below, as for the negative numbers,
    /// level 0 is played. One less than int.MinValue would wrap round to the largest int, so that
    /// row also guards the arithmetic.
    /// </summary>
    [Theory]
    [InlineData(70, "7", "NoLevel:70_Load:7")] // an edited save past the last level
    [InlineData(8, "7", "NoLevel:8_Load:7")] // Next after the last level
    [InlineData(5, "0", "NoLevel:5_Load:0")] // a level missing in the middle: never skip ahead
    [InlineData(-4, "0", "NoLevel:-4_Load:0")]
    [InlineData(int.MinValue, "0", "NoLevel:-2147483648_Load:0")]
    public void A_stored_level_without_a_scene_plays_the_highest_level_below_it_says_so_and_keeps_the_stored_level(int stored, string scene, string fallback)
    {
        _rt.Store.SetInt(StoredKeys.LevelNumber, stored);
        Boot(true, true, true);

        WaitForScene(scene);
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(["level_fallback=" + fallback], Fallbacks());
        Assert.Equal(stored, _rt.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Single(_rt.Log.Texts, t => t.Contains($"level {stored} has no scene"));
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    [Fact]
    public void A_level_scene_that_fails_to_load_falls_back_to_the_level_below_and_keeps_the_stored_level_for_when_it_is_mended()
    {
        // Replaces the good level 7. The scene still exists but cannot be built, so the event says
        // LoadFailed where a missing scene gives NoLevel.
        _rt.Content.AddScene("7", """{"objects": [ {"name": "Broken", "components": [ {"type": "NoSuchComponent"} ] } ]}""");
        _rt.Store.SetInt(StoredKeys.LevelNumber, 7);
        Boot(true, true, true);

        WaitForScene("0");
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(["level_fallback=LoadFailed:7_Load:0"], Fallbacks());
        Assert.Equal(7, _rt.Store.GetInt(StoredKeys.LevelNumber));

        // Mended: the next load of the stored level plays it.
        _rt.Content.AddScene("7", """{"objects":[{"name":"Level7"}]}""");
        SceneLoader.LoadLevel(_rt.Store.GetInt(StoredKeys.LevelNumber));
        _rt.Frame(0);
        Assert.Equal("7", _rt.ActiveScene.name);
    }

    [Fact]
    public void Falling_past_broken_levels_tells_the_player_which_level_was_asked_for_and_which_is_played_for_a_few_seconds()
    {
        // Levels 7 and 5 break in different ways, an unknown component and a missing prefab. Each
        // failure sends its own event, yet the notice names only the two ends of the fall: the
        // level asked for and the one played.
        _rt.Content.AddScene("7", """{"objects": [ {"name": "Broken", "components": [ {"type": "NoSuchComponent"} ] } ]}""");
        _rt.Content.AddScene("5", """{"objects": [ {"prefab": "no_such_prefab"} ]}""");
        _rt.Store.SetInt(StoredKeys.LevelNumber, 7);
        Boot(true, true, true);

        WaitForScene("0");
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(["level_fallback=LoadFailed:7_Load:5", "level_fallback=LoadFailed:5_Load:0"], Fallbacks());
        var notice = LevelNotice.Current!;
        // The menus count from 1: level 7 is the player's eighth.
        Assert.Equal(("Level 8 could not be loaded", "so level 1 is played instead"), (notice.Title!.text, notice.Detail!.text));
        _rt.Advance(1f, 0.125f);
        Assert.Equal(1f, notice.Alpha);
        // One second has already covered the fade-in, as the full alpha shows, so the hold and the
        // fade-out are all that is left before the notice goes.
        _rt.Advance(LevelNotice.Hold + LevelNotice.FadeOut, 0.125f);
        Assert.Null(LevelNotice.Current);
        Assert.Equal(7, _rt.Store.GetInt(StoredKeys.LevelNumber));
    }

    [Theory]
    [InlineData(7, true)] // every level's file is broken
    [InlineData(3, false)] // no level has a scene at all
    public void When_no_level_can_be_built_the_boot_screen_says_so_for_good_and_the_stored_level_is_kept(int stored, bool broken)
    {
        // The shared runtime already has working levels 0 and 7, so this test needs its own with
        // an empty content directory, and repeats the steps of Boot on it.
        using var rt = ServiceKit.NewRuntime(contentRoot: TestPaths.NewScratchDir("boot-no-level"));
        foreach (var level in broken ? new[] { "0", "5", "7" } : [])
            rt.Content.AddScene(level, """{"objects": [ {"prefab": "no_such_prefab"} ]}""");
        rt.Store.SetInt(StoredKeys.LevelNumber, stored);
        rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), Analytics, Bar, Percent, Loader);
        var analytics = AnalyticsManager.GetInstance()!;
        analytics.IsCorvidInitialized = analytics.IsNimbusInitialized = true;
        AD_Manager.GetInstance()!.IsAdInit = true;
        rt.Frame(0);
        // The levels are read in the background: on a busy machine a fall through three takes a while.
        rt.PumpUntil(() => Fallbacks().Any(f => f.EndsWith("_Load:none", StringComparison.Ordinal)));
        // Twenty seconds more than a passing notice lasts from fade-in to fade-out: one still at
        // full alpha after that is there to stay.
        rt.Advance(LevelNotice.FadeIn + LevelNotice.Hold + LevelNotice.FadeOut + 20f, 0.125f);

        Assert.NotNull(GameObject.Find("Loader"));
        var notice = LevelNotice.Current;
        Assert.NotNull(notice);
        Assert.Equal(("No level can be loaded", 1f), (notice.Title!.text, notice.Alpha));
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(broken ? ["level_fallback=LoadFailed:7_Load:5", "level_fallback=LoadFailed:5_Load:0", "level_fallback=LoadFailed:0_Load:none"] : ["level_fallback=NoLevel:3_Load:none"], Fallbacks());
        Assert.Equal(stored, rt.Store.GetInt(StoredKeys.LevelNumber));
    }

    /// <summary>
    /// The fall starts from the level asked for, not from the stored one: in the second row,
    /// starting from 3 would have ended at level 0.
    /// </summary>
    [Theory]
    [InlineData(8, 8, "7")] // Next after the last level stored 8: the last level again
    [InlineData(8, 3, "7")] // a load that was not of the stored level
    [InlineData(7, 7, "7")]
    public void Loading_a_level_without_a_scene_plays_the_last_level_below_it_and_stores_nothing(int level, int stored, string scene)
    {
        _rt.Store.SetInt(StoredKeys.LevelNumber, stored);
        _rt.LoadScene("""{"name":"Here"}""");
        SceneLoader.LoadLevel(level);
        _rt.Frame(0);

        Assert.Equal(scene, _rt.ActiveScene.name);
        Assert.Equal(stored, _rt.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal(0, _rt.Log.ErrorCount);
    }

    /// <summary>
    /// 0.625 is 62.5 percent and shows 63, and 0.005 is half a percent and shows 1. Math.Round by
    /// default takes halves to the even number and would give 62 and 0.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.25f, "25%")]
    [InlineData(0.625f, "63%")]
    [InlineData(0.005f, "1%")]
    [InlineData(0.994f, "99%")]
    [InlineData(0.995f, "100%")]
    [InlineData(1f, "100%")]
    public void The_percentage_is_a_whole_number_with_halves_rounded_up(float progress, string shown)
    {
        // The full name is needed because the JSON constant Loader hides the class of that name
        // here.
        Assert.Equal(shown, Holefall.Game.Flow.Loader.Percent(progress));
    }

    [Fact]
    public void Level_loading_replaces_the_scene_at_the_end_of_the_frame_and_the_forwarder_goes_to_the_stored_level()
    {
        _rt.LoadScene("""{"name":"Here"}""");
        SceneLoader.LoadLevel(7);
        // LoadLevel only asks for the change; the old scene's objects can still be found until the
        // frame has run.
        Assert.NotNull(GameObject.Find("Here"));
        _rt.Frame(0);
        Assert.Equal("7", _rt.ActiveScene.name);

        _rt.Store.SetInt(StoredKeys.LevelNumber, 0);
        _rt.LoadScene("""{"name":"Forward","components":[{"type":"Load_player_Scene"}]}""");
        _rt.Frame(0);
        Assert.Equal("0", _rt.ActiveScene.name);
    }
}
