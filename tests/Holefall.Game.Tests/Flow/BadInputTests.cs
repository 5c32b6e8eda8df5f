/*
 * Checks that the menus keep the game playable when a level lacks an object, a level file cannot
 * be built or the save holds values out of range, and that the real level "0" has what the menus
 * look up. The first class drives small levels through MenuRig: fill the store, Start a level,
 * press buttons by name, Win or Lose, then wait for timers and scene loads. The second loads level
 * "0" from the content folder and inspects it without playing.
 */
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Platform.Glide;

namespace Holefall.Game.Tests.Flow;

/// <summary>
/// Level numbers start at 0 in scene names, the store, SceneNumber and events, while the player is
/// shown one more: scene "1" is shown as level 2. Expected values below mix both forms.
/// </summary>
public sealed class BadInputTests
{
    /// <summary>An object the menus find by name, renamed in one level so that level lacks it.</summary>
    [Theory]
    [InlineData("LevelUI/Canvas/WinEffect", "WinEffect")]
    [InlineData("LevelUI/half_mouth", "half_mouth")]
    [InlineData("LevelUI/Canvas/Border_fanse", "Border_fanse")]
    [InlineData("LevelUI/Canvas/PopUps/PluseScore", "PluseScore")]
    [InlineData("LevelUI/Canvas/Shop/Balance/gem_txt_skins ", "gem_txt_skins ")]
    [InlineData("Hole/Skins/Frog", "Frog")]
    [InlineData("GlideTouch", "GlideTouch")]
    public void A_level_without_a_named_object_says_which_and_still_plays_from_its_start_menu(string path, string missing)
    {
        // The override renames the object at the path, so a search for its old name finds nothing
        // while the object itself stays in the level. The trailing space in "gem_txt_skins "
        // belongs to the name.
        using var rig = new MenuRig(levels: [1, 2], rigOverrides: $"\"{path}\": {{ \"name\": \"Renamed\" }}");
        rig.Store.SetInt(StoredKeys.SelectedSkin, 4);
        rig.Store.SetInt(StoredKeys.ShowTheHoleEnter, 1);
        rig.Start(1);

        Assert.Contains(rig.Rt.Log.Texts, t => t.Contains($"level \"1\"") && t.Contains($"\"{missing}\""));
        Assert.True(rig.Menu.StartMenu!.activeSelf);
        rig.Press("Options");
        rig.Press("Shop");
        rig.Press("Skin0");
        rig.Press("CloseShop");
        rig.Press("Play");
        Assert.True(Holefall.Game.Gameplay.EatTheBoxes.eatTheBoxes!.Starttoeat);
        // Expects the touch object to be present in each row but the one that renames it; there it
        // must still be absent after Play has worked without it.
        Assert.Equal(missing != GlideTouch.ObjectName, GameObject.Find(GlideTouch.ObjectName) is not null);
        rig.Win();
        rig.Wait(0.6f);
        rig.Press("NextLevel");
        rig.WaitForLevel(2);
    }

    [Fact]
    public void A_next_level_whose_file_cannot_be_built_starts_this_level_again_instead_of_freezing()
    {
        // StartMenu refers to a path that does not exist, which makes building the scene fail. The
        // path's last part, "Nowhere", is looked for in the log below.
        const string broken = """{"objects":[{"prefab":"level_rig","overrides":{"LevelUI":{"components":[{"type":"Menu_Score_Manager","StartMenu":{"ref":"LevelUI/Nowhere"}}]}}}]}""";
        using var rig = new MenuRig(levels: [1, 2], scenes: new() { [2] = broken });
        rig.Start(1);
        rig.Press("Play");
        rig.Win();
        rig.Wait(0.6f);
        // The replacement scene has the same name, "1", so only comparing the scene objects shows
        // that the level was really loaded afresh.
        var before = rig.Rt.ActiveScene;
        rig.Press("NextLevel");
        rig.Wait(2.7f);

        Assert.NotSame(before, rig.Rt.ActiveScene);
        Assert.Equal("1", rig.Rt.ActiveScene.name);
        Assert.Contains(rig.Rt.Log.Texts, t => t.Contains("Nowhere"));
        Assert.Contains(rig.Rt.Log.Texts, t => t.Contains("level 2 could not be loaded"));
        // The log counts from 0 and the notice from 1: scene "2" is logged as level 2 but shown as
        // Level 3, and scene "1", played instead, is shown as level 2.
        Assert.Equal(("Level 3 could not be loaded", "so level 2 is played instead"), (LevelNotice.Current!.Title!.text, LevelNotice.Current.Detail!.text));
        Assert.True(LevelNotice.Current.Alpha > 0);
        Assert.True(rig.Menu.StartMenu!.activeSelf);
        Assert.True(rig.Pressable("Play"));
        // Winning level 1 stored 2, and the fallback must leave it there, so the next start tries
        // the level reached again.
        Assert.Equal(2, rig.Store.GetInt(StoredKeys.LevelNumber));
    }

    [Fact]
    public void A_level_played_in_place_of_a_broken_one_counts_as_itself_and_its_win_keeps_the_level_reached()
    {
        const string broken = """{"objects":[{"prefab":"level_rig","overrides":{"LevelUI":{"components":[{"type":"Menu_Score_Manager","StartMenu":{"ref":"LevelUI/Nowhere"}}]}}}]}""";
        using var rig = new MenuRig(levels: [1, 2, 3], scenes: new() { [2] = broken });
        rig.Start(1);
        rig.Press("Play");
        rig.Win();
        rig.Wait(0.6f);
        rig.Press("NextLevel");
        rig.Wait(2.7f);

        // Level 2 reached, level 1 played again: shown, reported and retried as level 1.
        Assert.Equal("1", rig.Rt.ActiveScene.name);
        Assert.Equal(2, rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal(1, rig.Menu.SceneNumber);
        Assert.Equal(("2", "3"), (rig.Menu.Current_lvl_txt!.text, rig.Menu.Next_lvl_txt!.text));
        // Counts the events of the first play and the win, so that Skip(seen) leaves only those of
        // the replayed level.
        int seen = MenuRig.LevelEvents().Count;
        rig.Press("Play");
        rig.Lose();
        rig.Wait(1.1f);
        var lost = rig.Rt.ActiveScene;
        rig.Press("Retry");
        rig.Wait(0.3f);
        Assert.NotSame(lost, rig.Rt.ActiveScene);
        rig.WaitForLevel(1);
        Assert.Equal(["level_start=1", "level_restart=1"], MenuRig.LevelEvents().Skip(seen));
        Assert.Equal(2, rig.Store.GetInt(StoredKeys.LevelNumber));

        // Its win stores nothing past the level reached: level 2 was never played.
        rig.Press("Play");
        rig.Win();
        rig.Wait(0.6f);
        Assert.Equal(2, rig.Store.GetInt(StoredKeys.LevelNumber));

        // Mended, level 2 is the next one played.
        rig.Rt.Content.AddScene("2", MenuRig.Level(tutorial: true));
        // Registers a working scene under the name that failed. The next load by that name must
        // pick it up, so the earlier failure may not be remembered.
        rig.Press("NextLevel");
        rig.WaitForLevel(2);
        Assert.Equal(2, rig.Menu.SceneNumber);
    }

    [Fact]
    public void An_edited_save_is_read_safely_and_the_level_start_rewrites_none_of_it()
    {
        using var rig = new MenuRig(levels: [59]);
        // Several values lie outside what the game uses, and each is only interpreted: level 75
        // plays as 59, -5 gems show as "0", skin 9 turns on no character, and 3 and -2 for sound
        // and vibration count as on.
        var save = new Dictionary<string, int>
        {
            [StoredKeys.LevelNumber] = 75,
            [StoredKeys.GemAmount] = -5,
            [StoredKeys.SelectedSkin] = 9,
            [StoredKeys.SoundMode] = 3,
            [StoredKeys.VibrationMode] = -2,
            [StoredKeys.BestScore] = 17,
            [StoredKeys.SkinUnlocked(2)] = 1,
            [StoredKeys.FirstLounch] = 1,
        };
        foreach (var (k, v) in save) rig.Store.SetInt(k, v);
        rig.Store.SetString(StoredKeys.UserId, "kept");

        rig.Start(59, stored: 75);
        var m = rig.Menu;

        Assert.Equal(59, m.SceneNumber);
        Assert.Equal(("60", "61"), (m.Current_lvl_txt!.text, m.Next_lvl_txt!.text));
        Assert.Equal("0", m.gem_txt_skins!.text);
        Assert.All(m.Charactors, c => Assert.False(c!.activeSelf));
        Assert.True(m.snd_btn_on!.enabled && m.vib_btn_on!.enabled);
        // Reads the stored numbers back after the start. A start that wrote its corrected values,
        // such as 59 for 75, would lose what the save held.
        foreach (var (k, v) in save) Assert.Equal(v, rig.Store.GetInt(k));
        Assert.Equal("kept", rig.Store.GetString(StoredKeys.UserId));
        Assert.Equal(0, rig.Rt.Log.ErrorCount);

        rig.Press("Play");
        Assert.Equal(["level_start=59"], MenuRig.LevelEvents());
    }

    /// <summary>
    /// -3 reads as level 0, shown as "1", and 75 as level 59, shown as "60". The win then stores
    /// the next level but stops at the last: min(0 + 1, 59) = 1 and min(59 + 1, 59) = 59.
    /// </summary>
    [Theory]
    [InlineData(-3, 0, "1")]
    [InlineData(75, 59, "60")]
    public void A_stored_level_outside_0_to_59_reads_as_the_nearest_level(int stored, int level, string shown)
    {
        using var rig = new MenuRig(levels: [0, 59]);
        rig.Start(level, stored);
        Assert.Equal(level, rig.Menu.SceneNumber);
        Assert.Equal(shown, rig.Menu.Current_lvl_txt!.text);
        rig.Win();
        rig.Wait(0.6f);
        Assert.Equal(Math.Min(level + 1, 59), rig.Store.GetInt(StoredKeys.LevelNumber));
    }
}

/// <summary>
/// Guards the names shared between the level content and the code: a rename in the content alone
/// fails here, with the missing name in the message.
/// </summary>
public sealed class LevelContentTests
{
    [Fact]
    public void Level_0_from_content_holds_the_whole_interface_and_its_tutorial_without_errors()
    {
        using var rt = ServiceKit.NewRuntime();
        Assert.True(rt.LoadSceneNow("0"));
        // A frame of zero length lets the objects start without moving any timer, so the level is
        // inspected in its opening state.
        rt.Frame(0);

        Assert.Equal(0, rt.Log.ErrorCount);
        Assert.NotNull(GameObject.FindObjectOfType<Tutorial>());
        var menu = Menu_Score_Manager.MenuManager!;
        foreach (var name in new[]
                 {
                     "Canvas", "Clap_txt", "Progress", "gem_txt", "Score", "PluseScore", "SkipLvl", "WinEffect", "Border_fanse",
                     "Play", "Retry", "NextLevel", "Home", "Options", "Shop", "CloseShop", "Sound", "Vibration", "CloseTutorial",
                     Menu_Score_Manager.ShopBalanceName,
                 })
        {
            Assert.True(GameObject.Find(name) is not null, $"no active object \"{name}\"");
        }

        for (int i = 0; i <= 6; i++) Assert.NotNull(GameObject.Find("Skin" + i)?.GetComponent<Button>());
        var clap = GameObject.Find("Clap_txt")!.GetComponent<Animator>()!;
        Assert.NotNull(clap.Find("Clap"));
        Assert.NotNull(clap.Find("Clap_rev"));
        Assert.NotNull(menu.OptionsAnimation!.Find("Options"));
        Assert.NotNull(menu.OptionsAnimation.Find("Options_rev"));
        // Counting distinct entries catches one rank object wired in twice: six entries with one
        // repeated give 5.
        Assert.Equal(6, menu.RankStatusDown.Distinct().Count());
        Assert.Equal(6, menu.RankStatusUp.Distinct().Count());
        Assert.All(menu.Tiks, t => Assert.NotNull(t));
    }
}
