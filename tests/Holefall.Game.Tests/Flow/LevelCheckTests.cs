/*
 * Checks the level files from two sides: shipped levels must pass LevelCheck and open without
 * errors, while files made broken or old on purpose must be refused or filled in. For the made-up
 * files a test copies the content tree to a scratch directory, writes its own level 1 there,
 * installs LevelCheck and only then loads a scene. A refused level leaves the running one in place
 * and logs one error; an older file loads with a default theme or time limit and logs one line
 * saying so.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Flow;

public sealed class LevelCheckTests
{
    public static TheoryData<int> Levels()
    {
        // One case for each level from 0 up to and including LastLevel, so raising LastLevel
        // brings new levels under the check and a failure names its level.
        var data = new TheoryData<int>();
        for (int level = 0; level <= SceneLoader.LastLevel; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_passes_the_content_check_and_opens_in_its_theme_without_errors(int level)
    {
        using var rt = ServiceKit.NewRuntime();
        string name = SceneLoader.SceneName(level);
        // Null means the check has not run. The pattern below asks for a list with a count of 0,
        // so a check that was never called fails the test just as a fault does.
        List<string>? faults = null;
        // Has to be registered before the load. The assignment is also the lambda's result, so the
        // runtime gets the same list that the test keeps.
        rt.AddSceneCheck(c => faults = LevelCheck.Faults(c, shipped: true));

        Assert.True(rt.Content.SceneExists(name), $"no file for level {level}");
        Assert.True(rt.LoadSceneNow(name), string.Join("\n", rt.Log.Texts));
        Assert.True(faults is { Count: 0 }, $"level {level}:\n" + string.Join("\n", faults ?? []));
        // Half a second of play lets errors from the first updates reach the log before they are
        // counted.
        rt.Advance(0.5f);

        Assert.True(rt.Log.ErrorCount == 0, string.Join("\n", rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
        Assert.NotNull(GameObject.FindObjectOfType<LevelTheme>()?.Applied);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("box"));
    }

    /// <summary>
    /// Takes the place of RIG in the cases below. It brings a correct crate named Fine along, which
    /// must be absent after a refusal: one fault keeps the whole level out, not just the faulty
    /// object.
    /// </summary>
    private const string Rig = """{ "prefab": "level_rig" }, { "prefab": "crate", "name": "Fine", "position": [2, 0.3, 0] }""";

    /// <summary>
    /// Each row has one fault and the words the error must hold. In the Packed row the crates stand
    /// at x -3 and -2.7; being 0.3 apart and 0.3 deep in each other makes them 0.6 wide. The last
    /// row leaves RIG out, so the objects the rig supplies, such as Mouth, are missing.
    /// </summary>
    [Theory]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ RIG, { "prefab": "crat", "name": "Typo", "position": [0, 0.3, 0] } ] }""",
        "object 'Typo'", "prefab 'crat' does not exist")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ RIG, { "prefab": "crate", "name": "Away", "position": [7.6, 0.3, 0] } ] }""",
        "object \"Away\"", "outside the play area: at x 7.6, z 0")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ RIG, { "formation": "grid", "prefab": "crate", "name": "Packed", "origin": [-3, 0.3, 2], "count": [2, 1], "spacing": [0.3, 0.3] } ] }""",
        "object \"Packed_0\" and object \"Packed_1\"", "are inside each other (0.3 deep)")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ RIG, { "prefab": "barrel", "name": "Sunk", "position": [-2, 0.1, 1] } ] }""",
        "object \"Sunk\"", "below the ground")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ RIG, { "prefab": "bomb", "name": "Odd", "layer": 8, "position": [-2, 0.3, 1] } ] }""",
        "object \"Odd\" (tag \"bomb\", layer 8)", "tag \"bomb\" and layer 12 go together")]
    [InlineData("""{ "theme": "moon", "timeLimit": 30, "objects": [ RIG ] }""",
        "scenes/levels/1.json", "theme \"moon\" does not exist (no themes/moon.json in the content; themes: beach, city")]
    [InlineData("""{ "theme": "smudged", "timeLimit": 30, "objects": [ RIG ] }""",
        "scenes/levels/1.json", "themes/smudged.json: \"sky\" must be a colour (\"#RRGGBB\"), found \"blue-ish\"")]
    [InlineData("""{ "theme": "park", "timeLimit": 2, "objects": [ RIG ] }""",
        "scenes/levels/1.json", "\"timeLimit\" must be a number of seconds from 5 to 600, found 2")]
    [InlineData("""{ "theme": 7, "objects": [ RIG ] }""",
        "scenes/levels/1.json", "\"theme\" must be a theme name, found 7")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ { "prefab": "crate", "name": "Fine", "position": [2, 0.3, 0] } ] }""",
        "object \"Mouth\"", "is missing: the game finds it by name")]
    public void A_broken_level_is_refused_naming_the_file_the_object_and_the_fault_and_the_level_before_stays_playable(string level, string where, string fault)
    {
        var content = TestPaths.NewScratchDir("levels");
        // The test overwrites level 1 and adds a theme, so it works on a copy and leaves the
        // shared content as it was.
        TestPaths.CopyTree(TestPaths.Content, content);
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "1.json"), level.Replace("RIG", Rig, StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(content, "themes", "smudged.json"), """{ "sky": "blue-ish", "ground": "#5F9A45" }""");
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, RethrowExceptions = true });
        LevelCheck.Install(rt);
        Assert.True(rt.LoadSceneNow("0"));
        rt.Advance(0.2f);
        // Errors are counted from here on, so anything logged while level 0 opened is not blamed
        // on level 1.
        int errors = rt.Log.ErrorCount;

        SceneManager.LoadScene("1");
        rt.Frame();

        // Takes as many lines from the end of the log as there are new errors and wants exactly
        // one error among them. With one new error that is the very last line; two errors, or
        // none, fail.
        var error = Assert.Single(rt.Log.Lines.Skip(rt.Log.Lines.Count - (rt.Log.ErrorCount - errors)), l => l.Level == LogLevel.Error).Text;
        Assert.Contains("scenes/levels/1.json", error);
        Assert.Contains(where, error);
        Assert.Contains(fault, error);
        Assert.Equal("0", rt.ActiveScene.name);
        // The list covers names from all the rows. Only Fine and one other can belong to a given
        // case, and finding any of them would mean a refused level had been partly built.
        Assert.All(new[] { "Fine", "Typo", "Away", "Odd", "Sunk", "Packed_0" }, n => Assert.Null(GameObject.Find(n)));

        // Level 0 plays on: a box dropped over the opening is swallowed and counted (placed there, so
        // the check does not hang on how the undriven level happens to tumble).
        GameObject.Find("Play")!.GetComponent<Button>()!.Click();
        // Both the start menu and the tutorial have to be closed before the hole begins to eat,
        // which the next line confirms.
        GameObject.Find("CloseTutorial")!.GetComponent<Button>()!.Click();
        Assert.True(EatTheBoxes.eatTheBoxes!.Starttoeat);
        GameObject.FindGameObjectsWithTag("box")[0].transform.position = GameObject.Find("HoleController")!.transform.position + new Vector3(0, 1f, 0);
        rt.Advance(3f);
        Assert.True(deactive_boxes.DeactiveBoxes!.ScoreCounter > 0);
    }

    /// <summary>A level file as they were written before levels named a theme and a time limit.</summary>
    private const string OldLevel = """
        { "objects": [
            { "prefab": "level_rig" },
            { "formation": "grid", "prefab": "crate", "name": "Crate", "origin": [0, 0.3, -2.5], "count": [5, 4], "spacing": [0.8, 0.8] },
            { "formation": "pyramid", "prefab": "crate", "name": "Stack", "origin": [3.5, 0.3, 3], "count": 3, "spacing": [0.62, 0.6],
              "components": [ { "type": "Rigidbody", "isKinematic": false }, { "type": "MeshRenderer", "color": "#6EC1FF" } ] },
            { "formation": "line", "prefab": "barrel", "name": "Barrel", "origin": [-5, 0.35, -4], "count": 4, "step": [0, 0, 1.1] },
            { "prefab": "bomb", "name": "Bomb_0", "position": [-2.5, 0.3, 0.5] },
            { "prefab": "gem", "name": "Gem_0", "position": [5.5, 0.25, -5.5] },
            { "formation": "line", "prefab": "tree", "name": "TreeLeft", "origin": [-9.5, 0, -8], "count": 6, "step": [0, 0, 3.4] }
        ] }
        """;

    /// <summary>
    /// The first row lacks both settings, the other two supply one each, so both defaults are tried
    /// together and apart.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("snow", null)]
    [InlineData(null, 33)]
    public void A_level_file_from_before_themes_and_time_limits_plays_in_the_park_with_a_limit_from_its_boxes(string? theme, int? limit)
    {
        var content = TestPaths.NewScratchDir("old-levels");
        TestPaths.CopyTree(TestPaths.Content, content);
        string file = OldLevel;
        // Puts the setting in front of the objects key. Give a case a theme or a limit, not both:
        // after the first replacement the text that the second one looks for is no longer there.
        if (theme is not null) file = file.Replace("{ \"objects\"", $"{{ \"theme\": \"{theme}\", \"objects\"", StringComparison.Ordinal);
        if (limit is not null) file = file.Replace("{ \"objects\"", $"{{ \"timeLimit\": {limit}, \"objects\"", StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "1.json"), file);
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, RethrowExceptions = true });
        LevelCheck.Install(rt);

        Assert.True(rt.LoadSceneNow("1"), string.Join("\n", rt.Log.Texts.TakeLast(3)));
        rt.Frame();

        Assert.Equal(0, rt.Log.ErrorCount);
        Assert.Equal(theme ?? LevelCheck.DefaultTheme, GameObject.FindObjectOfType<LevelTheme>()!.Applied!.Name);
        int boxes = GameObject.FindGameObjectsWithTag("box").Length;
        Assert.True(boxes > 30, $"{boxes} boxes");
        // The limit worked out from the boxes is written into the scene's settings, where a limit
        // from the file would also stand, so readers need not tell them apart.
        Assert.Equal(limit ?? LevelCheck.TimeLimitFor(boxes), rt.ActiveScene.settings[LevelCheck.TimeLimitSetting].GetSingle());
        // The values fit 25 s plus half a second a box: 30 boxes give 25 + 15 = 40 and 240 give 25
        // + 120 = 145. For 5000 that would be 2525, and the cap of 600 holds, the same upper end
        // the check accepts in a file.
        Assert.Equal((25f, 40f, 145f, 600f), (LevelCheck.TimeLimitFor(0), LevelCheck.TimeLimitFor(30), LevelCheck.TimeLimitFor(240), LevelCheck.TimeLimitFor(5000)));
        var line = Assert.Single(rt.Log.Texts, t => t.StartsWith("[LevelCheck]", StringComparison.Ordinal));
        Assert.Contains("level 1 (scenes/levels/1.json) has no ", line);
        // The single line names just what was filled in: the park theme only if the file had none,
        // the time limit only if that was missing.
        Assert.Equal(theme is null, line.Contains("the \"park\" theme", StringComparison.Ordinal));
        Assert.Equal(limit is null, line.Contains($"a time limit of {LevelCheck.TimeLimitFor(boxes)} s for its {boxes} boxes", StringComparison.Ordinal));
    }
}
