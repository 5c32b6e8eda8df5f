/*
 * Plays the menus through a level's life: start menu, play, home, loss, win and the step to the
 * next level. MenuRig supplies small level scenes and the services, presses buttons only where a
 * finger could reach them, and starts the win and loss routines on the swallow counter. Since
 * those routines and the scene loads run over game time, the tests wait to just before and just
 * after a moment and compare. Results are read from the live menu manager, the key-value store,
 * the analytics events and the count of interstitials asked for.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;
using Holefall.Platform.Glide;

namespace Holefall.Game.Tests.Flow;

public sealed class MenuFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// runtime or stored values.
    /// </summary>
    private readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again at each use, because a scene load brings a new menu manager; a reference
    /// kept across a load would point at the old one.
    /// </summary>
    private Menu_Score_Manager Menu => _rig.Menu;

    /// <summary>
    /// Touch input is judged by whether its object can be found in the scene, not by a flag.
    /// </summary>
    private static bool TouchOn => GameObject.Find(GlideTouch.ObjectName) is not null;

    private static bool SuctionOn => EatTheBoxes.eatTheBoxes!.Starttoeat;

    [Fact]
    public void A_fresh_install_opens_level_0_on_its_start_menu_with_the_switches_on_and_play_held()
    {
        // The missing key is what marks a fresh install. The level start then writes it, together
        // with a 1 for both switches.
        Assert.False(_rig.Store.HasKey(StoredKeys.FirstLounch));
        _rig.Start(0);

        Assert.Equal(0, _rig.Rt.Log.ErrorCount);
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.FirstLounch));
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.SoundMode));
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.VibrationMode));
        Assert.True(Menu.snd_btn_on!.enabled && !Menu.snd_btn_off!.enabled);
        Assert.True(Menu.vib_btn_on!.enabled && !Menu.vib_btn_off!.enabled);

        Assert.True(Menu.StartMenu!.activeSelf);
        Assert.False(TouchOn);
        Assert.False(SuctionOn);
        Assert.True(_rig.Pressable("Play"));
        Assert.True(_rig.Pressable("Options"));
        Assert.True(_rig.Pressable("Shop"));
        Assert.False(_rig.Pressable("Home"));
        Assert.False(_rig.Pressable("Retry"));
        Assert.False(_rig.Pressable("NextLevel"));
        // The labels count from 1: stored level 0 is shown as 1, with 2 as the one after it.
        Assert.Equal("1", Menu.Current_lvl_txt!.text);
        Assert.Equal("2", Menu.Next_lvl_txt!.text);
        Assert.Equal(0, MenuRig.Alpha(Menu.Progress_obj!.transform));
        Assert.Equal(1, MenuRig.Alpha(Menu.gem));

        // What the level start sets up for the others.
        Assert.Equal(new Vector3(0.85f, 6, 1), GameObject.Find("Border_fanse")!.transform.localScale);
        Assert.Equal(Menu_Score_Manager.PraiseColours, Menu.fourcolor_clap);
        Assert.Equal(2f, Menu.duration);
        Assert.Same(Camera.main, Menu._mainCamera);
        Assert.All(Menu.Cards, c => Assert.NotNull(c));
        Assert.All(Menu.Charactors, c => Assert.False(c!.activeSelf));
        Assert.False(Menu.enter_hole!.activeSelf);
        Assert.NotNull(Menu.gem_txt_skins);
        Assert.Contains(Menu.GetText, t => t == Menu.clap_txt);
        Assert.True(Menu.OptionsClosed);
    }

    [Fact]
    public void Play_starts_the_level_and_home_holds_it_without_a_reload_until_play_goes_on()
    {
        _rig.Start(1);
        _rig.Press("Play");

        Assert.True(TouchOn);
        Assert.True(SuctionOn);
        Assert.False(Menu.StartMenu!.activeSelf);
        Assert.True(_rig.Pressable("Home"));
        Assert.False(_rig.Pressable("Options"));
        Assert.Equal(1, MenuRig.Alpha(Menu.Progress_obj!.transform));
        Assert.Equal("Options_rev", Menu.OptionsAnimation!.CurrentState);
        // Asserted before home is pressed, so the second level_start further down can only come
        // from the second play.
        Assert.Equal(["level_start=1"], MenuRig.LevelEvents());

        var scene = _rig.Rt.ActiveScene;
        _rig.Press("Home");
        _rig.Wait(0.5f);
        // Scene identity, not the name, proves that home did not reload the level.
        Assert.Same(scene, _rig.Rt.ActiveScene);
        Assert.False(TouchOn);
        Assert.False(SuctionOn);
        Assert.True(Menu.StartMenu.activeSelf);
        Assert.True(_rig.Pressable("Options"));
        // The home button's own group stays opaque after home; this says nothing about whether it
        // can be pressed.
        Assert.Equal(1, MenuRig.Alpha(Menu.Home_btn));
        Assert.Equal(1, MenuRig.Alpha(Menu.Progress_obj.transform));

        _rig.Press("Play");
        Assert.True(TouchOn && SuctionOn);
        // Going on after home is logged as another level_start, although the scene was never left.
        Assert.Equal(["level_start=1", "level_start=1"], MenuRig.LevelEvents());
    }

    [Fact]
    public void A_loss_shows_the_retry_menu_a_second_later_and_retry_asks_the_pacing_gate_and_reloads_the_level()
    {
        _rig.Store.SetInt(StoredKeys.BestScore, 12);
        _rig.Start(1);
        _rig.Press("Play");
        // The fraction is there to show that the label cuts it off: 66.7 must read as %66, not
        // %67.
        _rig.Lose(cleared: 66.7f);

        // 0.9 seconds is just too early and 1.1 is late enough, which pins the one-second delay to
        // within a few frames.
        _rig.Wait(0.9f);
        Assert.False(_rig.Pressable("Retry"));
        _rig.Wait(0.2f);
        Assert.True(MenuRig.Shown(Menu.RetryMenu!.transform));
        Assert.True(_rig.Pressable("Retry"));
        Assert.True(_rig.Pressable("SkipLvl"));
        Assert.Equal(0, MenuRig.Alpha(Menu.Progress_obj!.transform));
        Assert.Equal(0, MenuRig.Alpha(Menu.gem));
        Assert.True(MenuRig.Hidden(Menu.Options_btn));
        Assert.Equal("Best: 12", Menu.retry_Score_txt!.text);
        Assert.Equal("%66", Menu.Percentage_txt!.text);

        // Set to 1 on purpose, so that the 0 read after the reload proves that retry clears it and
        // the hole does not enter again.
        _rig.Store.SetInt(StoredKeys.ShowTheHoleEnter, 1);
        var scene = _rig.Rt.ActiveScene;
        _rig.Press("Retry");
        Assert.Equal(1, _rig.Interstitials);
        // The reload falls between 0.1 and 0.21 seconds after the press. Until then the retry menu
        // must stay up, so the screen is not left bare.
        _rig.Rt.Frame(0.1f);
        Assert.True(MenuRig.Shown(Menu.RetryMenu.transform));
        _rig.Rt.Frame(0.11f);
        Assert.NotSame(scene, _rig.Rt.ActiveScene);
        Assert.Equal("1", _rig.Rt.ActiveScene.name);
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.ShowTheHoleEnter));
        Assert.Equal(["level_start=1", "level_restart=1"], MenuRig.LevelEvents());

        // The reloaded level starts over on its start menu.
        _rig.Rt.Frame(0);
        Assert.True(Menu.StartMenu!.activeSelf);
        Assert.True(MenuRig.Hidden(Menu.RetryMenu!.transform));
        Assert.False(Menu.enter_hole!.activeSelf);
    }

    [Fact]
    public void A_win_shows_the_next_level_menu_with_the_new_level_and_next_flies_the_camera_then_loads_it()
    {
        _rig.Store.SetInt(StoredKeys.BestScore, 40);
        _rig.Start(2);
        _rig.Press("Play");
        // Level 2 carries the tutorial, and play opens its page.
        _rig.Press("CloseTutorial");
        _rig.Win();

        Assert.All(Menu.Cards, c => Assert.Equal(1, c!.PlayCount));
        Assert.True(MenuRig.Hidden(Menu.Options_btn));
        Assert.Equal(0, MenuRig.Alpha(Menu.gem));
        Assert.Equal("3/3", Menu.RankText!.text);
        // The win routine has started but not yet stored anything: the number is still 2 here and
        // becomes 3 only after the wait, between 0.45 and 0.55 seconds in.
        Assert.Equal(2, _rig.Store.GetInt(StoredKeys.LevelNumber));
        _rig.Wait(0.45f);
        Assert.False(_rig.Pressable("NextLevel"));
        _rig.Wait(0.1f);

        Assert.Equal(3, _rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal(0, MenuRig.Alpha(Menu.Progress_obj!.transform));
        Assert.True(_rig.Pressable("NextLevel"));
        Assert.Equal("Level 3", Menu.level_no!.text);
        Assert.Equal("You have progressed further than 3% of the players", Menu.RateTxt!.text);
        Assert.Equal("Best: 40", Menu.NextLevel_score_txt!.text);

        // Uses the camera's own flight component when the rig has one and adds one otherwise, so
        // the test does not depend on the camera's setup.
        var flight = Camera.main!.GetComponent<seeksteer>() ?? Camera.main.gameObject.AddComponent<seeksteer>();
        // A waypoint far off, so the flight lasts all the way to the load.
        var far = new GameObject("FarWaypoint");
        far.transform.position = new Vector3(0, 20, 100_000);
        flight.waypoints = [far.transform];
        // Switched off first, so that finding it enabled after the press shows that the next
        // button did it.
        flight.enabled = false;
        _rig.Press("NextLevel");
        Assert.True(MenuRig.Hidden(Menu.NextLvlMenu!.transform));
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.ShowTheHoleEnter));
        Assert.Equal(1, _rig.Interstitials);
        Assert.True(flight.enabled);
        // At 2.4 seconds the old level must still be active and the camera still flying; only then
        // may level 3 load.
        _rig.Wait(2.4f);
        Assert.Equal("2", _rig.Rt.ActiveScene.name);
        Assert.True(flight.enabled);
        _rig.WaitForLevel(3);
        Assert.False(flight.enabled);
    }

    [Fact]
    public void A_level_reached_through_the_next_button_opens_on_the_start_menu_with_the_hole_entering()
    {
        // Has to be stored before the start, because the level start decides from it whether the
        // hole enters.
        _rig.Store.SetInt(StoredKeys.ShowTheHoleEnter, 1);
        _rig.Start(3);

        var entry = Menu.enter_hole!;
        Assert.True(entry.activeSelf);
        Assert.True(Menu.StartMenu!.activeSelf);
        Assert.True(_rig.Pressable("Options"));
        Assert.False(TouchOn || SuctionOn);

        // Only height and depth have fixed targets; the hole keeps the x it was placed at.
        float x = entry.transform.position.X;
        var start = entry.transform.position;
        var target = new Vector3(x, Menu_Score_Manager.EnterHoleHeight, Menu_Score_Manager.EnterHoleDepth);
        float distance = Vector3.Distance(start, target);
        _rig.Wait(0.5f);
        // Two units a second of game time, in a straight line.
        Assert.Equal(distance - 1f, Vector3.Distance(entry.transform.position, target), 2);
        // At two units a second the whole way takes distance / 2 seconds, and the extra second is
        // slack. The wait after it shows that the hole rests at the target and does not overshoot.
        _rig.Wait(distance / 2f + 1f);
        Assert.Equal(target, entry.transform.position);
        _rig.Wait(1f);
        Assert.Equal(target, entry.transform.position);
        Assert.Equal(x, entry.transform.position.X);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_next_button_asks_for_an_interstitial_only_when_no_reward_was_just_granted(bool rewarded, int interstitials)
    {
        _rig.Start(1);
        _rig.Press("Play");
        var rewards = RewardedManager.GetInstance()!;
        if (rewarded)
        {
            // What the reward service does: both routines, on itself.
            rewards.isRewarded = true;
            _rig.Lose();
            // The retry menu appears a second after the loss, so it is on screen when the reward
            // routines hide it and run the win.
            _rig.Wait(1.1f);
            rewards.StartRoutine(Menu.Retrymenu_Hide());
            rewards.StartRoutine(Menu.nextlvl());
        }
        else
        {
            _rig.Win();
        }

        // Both branches meet here: the win routine has raised level 1 to 2 and the next button can
        // be reached.
        _rig.Wait(0.6f);
        Assert.True(MenuRig.Hidden(Menu.RetryMenu!.transform));
        Assert.Equal(2, _rig.Store.GetInt(StoredKeys.LevelNumber));
        _rig.Press("NextLevel");

        Assert.Equal(interstitials, _rig.Interstitials);
        // The reward spares the player one interstitial only. The press uses the flag up, which is
        // why the following win adds one in both cases: 0 to 1 after a reward, 1 to 2 without.
        Assert.False(rewards.isRewarded);

        // The next level won normally asks the gate again.
        _rig.WaitForLevel(2);
        _rig.Press("Play");
        _rig.Press("CloseTutorial");
        _rig.Win();
        _rig.Wait(0.6f);
        _rig.Press("NextLevel");
        Assert.Equal(interstitials + 1, _rig.Interstitials);
    }

    /// <summary>
    /// 58 goes up to 59, 59 stays, and a stored 75 is brought down to 59.
    /// </summary>
    [Theory]
    [InlineData(58, 59)]
    [InlineData(59, 59)]
    [InlineData(75, 59)]
    public void Winning_never_stores_a_level_above_59_and_the_last_level_plays_again(int stored, int next)
    {
        _rig.Start(59);
        // Must follow the start, which writes the level number itself and would overwrite the
        // case's value.
        _rig.Store.SetInt(StoredKeys.LevelNumber, stored);
        _rig.Win();
        _rig.Wait(0.6f);

        Assert.Equal(next, _rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal("Level 59", Menu.level_no!.text);
        Assert.Equal(1f, Menu.StatusFilled!.fillAmount);
        // The reloaded level is called 59 as well, so only a different scene object shows that a
        // load took place.
        var scene = _rig.Rt.ActiveScene;
        _rig.Press("NextLevel");
        _rig.Wait(2.6f);
        Assert.NotSame(scene, _rig.Rt.ActiveScene);
        Assert.Equal("59", _rig.Rt.ActiveScene.name);
    }

    [Theory]
    [InlineData(1, 2, "2")]
    [InlineData(58, 59, "59")]
    [InlineData(59, 59, "59")]
    public void Next_raises_the_level_without_an_interstitial_and_stops_at_the_last_level(int from, int stored, string label)
    {
        // The rig has no scene for level 58, so that case runs in scene 59 and only the stored
        // number says 58.
        _rig.Start(from == 1 ? 1 : 59);
        _rig.Store.SetInt(StoredKeys.LevelNumber, from);
        // Called directly, without a win or a press, and it must not go through the pacing gate.
        Menu.Next();

        Assert.Equal(stored, _rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal(label, Menu.level_no!.text);
        Assert.Equal(0, _rig.Interstitials);
        _rig.Wait(2.6f);
        Assert.Equal(stored == 2 ? "2" : "59", _rig.Rt.ActiveScene.name);
    }

    [Fact]
    public void A_routine_left_running_on_a_service_ends_quietly_when_its_level_is_gone()
    {
        _rig.Start(1);
        var rewards = RewardedManager.GetInstance()!;
        // The reward service outlives the level, so this routine is still waiting when level 3
        // replaces level 1. Had it carried on, it would have raised the stored 3 and shown the new
        // level's menu; a second is longer than its delay.
        rewards.StartRoutine(Menu.nextlvl());
        _rig.Start(3);
        _rig.Wait(1f);

        Assert.Equal(3, _rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.True(MenuRig.Hidden(Menu.NextLvlMenu!.transform));
        Assert.Equal(0, _rig.Rt.Log.ErrorCount);
    }
}
