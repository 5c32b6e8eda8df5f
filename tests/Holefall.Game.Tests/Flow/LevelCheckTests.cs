/*
 * Checks the level content from two sides. The first theory loads the scenes from level 0 to the
 * last one in a full runtime, with the content check hooked into the load, and expects no faults
 * and no logged errors. The second writes a faulty level 1 into a scratch copy of the content,
 * starts from a sound level 0 and asks for level 1. The load must then be refused with one error
 * that names the place and the fault, and level 0 must still be playable.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Tests.Analytics;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;
using Holefall.Tests;

namespace Holefall.Game.Tests.Flow;

public sealed class LevelCheckTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // The upper bound is inclusive, so the last level is tested too, and raising
        // SceneLoader.LastLevel adds cases with no change here.
        for (int level = 0; level <= SceneLoader.LastLevel; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_passes_the_content_check_and_opens_in_its_theme_without_errors(int level)
    {
        using var rt = ServiceKit.NewRuntime();
        string name = SceneLoader.SceneName(level);
        List<string>? faults = null;
        // Registered before the load, because the check runs as part of it. The list starts as
        // null and the later pattern needs a count of 0, so a check that never ran fails the test
        // as well.
        rt.AddSceneCheck(c => faults = LevelCheck.Faults(c, shipped: true));

        Assert.True(rt.Content.SceneExists(name), $"no file for level {level}");
        Assert.True(rt.LoadSceneNow(name), string.Join("\n", rt.Log.Texts));
        Assert.True(faults is { Count: 0 }, $"level {level}:\n" + string.Join("\n", faults ?? []));
        // Half a second of frames lets errors raised by running objects, not just by loading,
        // reach the log before it is counted.
        rt.Advance(0.5f);

        Assert.True(rt.Log.ErrorCount == 0, string.Join("\n", rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)));
        Assert.NotNull(GameObject.FindObjectOfType<LevelTheme>()?.Applied);
        Assert.NotEmpty(GameObject.FindGameObjectsWithTag("box"));
    }

    /// <summary>
    /// Two array elements without brackets, put in place of the bare word RIG in the cases below.
    /// The case about the missing mouth leaves RIG out, because the rig is what brings that object.
    /// </summary>
    private const string Rig = """{ "prefab": "level_rig" }, { "prefab": "crate", "name": "Fine", "position": [2, 0.3, 0] }""";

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
    [InlineData("""{ "theme": "park", "objects": [ RIG ] }""",
        "scenes/levels/1.json", "no time limit")]
    [InlineData("""{ "theme": "park", "timeLimit": 30, "objects": [ { "prefab": "crate", "name": "Fine", "position": [2, 0.3, 0] } ] }""",
        "object \"Mouth\"", "is missing: the game finds it by name")]
    public void A_broken_level_is_refused_naming_the_file_the_object_and_the_fault_and_the_level_before_stays_playable(string level, string where, string fault)
    {
        // The broken files go into a throwaway copy, so the real content stays as it is for other
        // tests.
        var content = TestPaths.NewScratchDir("levels");
        CopyTree(TestPaths.Content, content);
        File.WriteAllText(Path.Combine(content, "scenes", "levels", "1.json"), level.Replace("RIG", Rig, StringComparison.Ordinal));
        File.WriteAllText(Path.Combine(content, "themes", "smudged.json"), """{ "sky": "blue-ish", "ground": "#5F9A45" }""");
        using var rt = new Runtime(new RuntimeOptions { ContentRoot = content, RethrowExceptions = true });
        LevelCheck.Install(rt);
        Assert.True(rt.LoadSceneNow("0"));
        rt.Advance(0.2f);
        // Taken after level 0 has run, so only errors logged from here on count against the
        // refused load.
        int errors = rt.Log.ErrorCount;

        // The request is carried out by the frame that follows, so the assertions have to come
        // after it.
        SceneManager.LoadScene("1");
        rt.Frame();

        // The tail is as long as the number of new errors: going from 0 to 1 leaves just the last
        // line, which must be the error. With no new error the tail is empty, and with two it
        // holds more than the refusal; Single fails on an empty tail or on two errors.
        var error = Assert.Single(rt.Log.Lines.Skip(rt.Log.Lines.Count - (rt.Log.ErrorCount - errors)), l => l.Level == LogLevel.Error).Text;
        Assert.Contains("scenes/levels/1.json", error);
        Assert.Contains(where, error);
        Assert.Contains(fault, error);
        Assert.Equal("0", rt.ActiveScene.name);
        // None of the refused level's objects may be left in the scene that stays.
        Assert.All(new[] { "Fine", "Typo", "Away", "Odd", "Sunk", "Packed_0" }, n => Assert.Null(GameObject.Find(n)));

        // Level 0 plays on: a box dropped over the opening is swallowed and counted (placed there, so
        // the check does not hang on how the undriven level happens to tumble).
        GameObject.Find("Play")!.GetComponent<Button>()!.Click();
        GameObject.Find("CloseTutorial")!.GetComponent<Button>()!.Click();
        Assert.True(EatTheBoxes.eatTheBoxes!.Starttoeat);
        GameObject.FindGameObjectsWithTag("box")[0].transform.position = GameObject.Find("HoleController")!.transform.position + new Vector3(0, 1f, 0);
        rt.Advance(3f);
        Assert.True(deactive_boxes.DeactiveBoxes!.ScoreCounter > 0);
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy does not create them. It also throws when a target
        // file exists, so the destination must not hold these files yet.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
