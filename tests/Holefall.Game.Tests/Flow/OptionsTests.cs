/*
 * Covers the options panel, the sound and vibration switches and the tutorial pages. Most steps go
 * through MenuRig's presses, which fail when a button is hidden or covered, so they also test that
 * the panel is really open. A switch is checked in its stored value and its pair of images, and
 * sound also in the volume of the audio source. Stored values outlast a level start, which several
 * tests use by starting a second level in the same rig.
 */
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;

namespace Holefall.Game.Tests.Flow;

public sealed class OptionsTests : IDisposable
{
    private readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Menu_Score_Manager Menu => _rig.Menu;

    /// <summary>
    /// Both images are read as a pair, so a switch showing both or neither fails, not just one
    /// showing the wrong state.
    /// </summary>
    private (bool On, bool Off) SoundImages => (Menu.snd_btn_on!.enabled, Menu.snd_btn_off!.enabled);

    private (bool On, bool Off) VibrationImages => (Menu.vib_btn_on!.enabled, Menu.vib_btn_off!.enabled);

    [Fact]
    public void The_options_button_opens_and_closes_the_panel_and_play_always_leaves_it_closed()
    {
        _rig.Start(1);
        var anim = Menu.OptionsAnimation!;
        // No frame runs between these presses, so the state has to change within the click itself.
        _rig.Press("Options");
        Assert.Equal("Options", anim.CurrentState);
        _rig.Press("Options");
        Assert.Equal("Options_rev", anim.CurrentState);
        _rig.Press("Options");
        Assert.Equal("Options", anim.CurrentState);

        _rig.Press("Play");
        Assert.Equal("Options_rev", anim.CurrentState);
        _rig.Press("Home");
        // This press must open the panel. If play had only run the closing animation and left the
        // panel counted as open, it would close again here.
        _rig.Press("Options");
        Assert.Equal("Options", anim.CurrentState);
    }

    [Fact]
    public void Each_switch_flips_its_stored_value_and_images_and_two_presses_restore_them()
    {
        _rig.Start(1);
        Assert.False(_rig.Pressable("Sound"));
        _rig.Press("Options");
        // The panel's animation needs time to bring the switches to where a press can reach them.
        _rig.Wait(0.4f);
        // The source belongs to a service outside the level scenes, so the same reference is still
        // good after the next level starts.
        var source = Holefall.Game.Feedback.AudioSourceManager.GetInstance()!.AS[0]!;
        Assert.Equal(1f, source.volume);
        _rig.Press("Sound");
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.SoundMode));
        Assert.Equal((false, true), SoundImages);
        Assert.Equal(0f, source.volume);
        // Checked between the two presses, to show that the sound switch leaves vibration alone.
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.VibrationMode));
        _rig.Press("Vibration");
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.VibrationMode));
        Assert.Equal((false, true), VibrationImages);

        // The switches survive into the next level start, and a second press restores each.
        _rig.Start(3);
        Assert.Equal((false, true), SoundImages);
        Assert.Equal((false, true), VibrationImages);
        // A new level starts with the panel closed, so it has to be opened again before the
        // switches can be pressed.
        _rig.Press("Options");
        _rig.Wait(0.4f);
        _rig.Press("Sound");
        _rig.Press("Vibration");
        _rig.Press("Options");
        _rig.Wait(0.4f);
        Assert.False(_rig.Pressable("Sound"));
        Assert.Equal((1, 1), (_rig.Store.GetInt(StoredKeys.SoundMode), _rig.Store.GetInt(StoredKeys.VibrationMode)));
        Assert.Equal(1f, source.volume);
        Assert.Equal((true, false), SoundImages);
        Assert.Equal((true, false), VibrationImages);
    }

    [Theory]
    [InlineData(0, false, 1)]
    [InlineData(1, true, 0)]
    [InlineData(5, true, 0)]    // an edited save: anything but 0 counts as on, and a press turns it off
    [InlineData(-1, true, 0)]
    public void A_stored_switch_reads_as_off_only_at_0_and_a_press_stores_0_or_1(int stored, bool on, int afterPress)
    {
        // Marks the install as already started; otherwise the level start would write 1 over both
        // values under test.
        _rig.Store.SetInt(StoredKeys.FirstLounch, 1);
        _rig.Store.SetInt(StoredKeys.SoundMode, stored);
        _rig.Store.SetInt(StoredKeys.VibrationMode, stored);
        _rig.Start(1);
        Assert.Equal((on, !on), SoundImages);
        Assert.Equal((on, !on), VibrationImages);
        // The start only reads the value: a stored 5 is still 5 here, and turns into 0 at the
        // press because it counts as on.
        Assert.Equal(stored, _rig.Store.GetInt(StoredKeys.SoundMode));

        Menu.sound();
        Menu.Viberation();
        Assert.Equal((afterPress, afterPress), (_rig.Store.GetInt(StoredKeys.SoundMode), _rig.Store.GetInt(StoredKeys.VibrationMode)));
    }

    [Fact]
    public void The_first_level_start_of_an_install_turns_both_switches_on_once()
    {
        _rig.Start(1);
        // Turns sound off after the first start. The second start must leave that 0 alone, while
        // vibration keeps the 1 from the first.
        Menu.sound();
        _rig.Start(1);
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.SoundMode));
        Assert.Equal(1, _rig.Store.GetInt(StoredKeys.VibrationMode));
    }

    [Theory]
    [InlineData(0, "tutorial_move", Tutorial.FirstText)]
    [InlineData(2, "tutorial_bombs", Tutorial.SecondText)]
    public void Play_on_levels_0_and_2_opens_their_tutorial_page_every_time_and_its_button_closes_it(int level, string picture, string text)
    {
        _rig.Start(level);
        var tutorial = _rig.Object("TutorialPanel").GetComponent<Tutorial>()!;
        // The page exists from the level start but stays hidden, with its button out of reach,
        // until play is pressed.
        Assert.True(MenuRig.Hidden(tutorial.TutPanel));
        Assert.False(_rig.Pressable("CloseTutorial"));

        _rig.Press("Play");
        Assert.True(MenuRig.Shown(tutorial.TutPanel));
        Assert.Equal(picture, tutorial.TutImg!.sprite);
        Assert.Equal(text, tutorial.Title!.text);
        _rig.Press("CloseTutorial");
        Assert.True(MenuRig.Hidden(tutorial.TutPanel));

        // The page is not remembered as seen: play opens it again, even within the same loaded
        // level.
        _rig.Press("Home");
        _rig.Press("Play");
        Assert.True(MenuRig.Shown(tutorial.TutPanel));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Other_levels_have_no_tutorial_and_play_starts_at_once(int level)
    {
        _rig.Start(level);
        Assert.Null(GameObject.FindObjectOfType<Tutorial>());
        _rig.Press("Play");
        Assert.NotNull(GameObject.Find("GlideTouch"));
        Assert.Equal(0, _rig.Rt.Log.ErrorCount);
    }
}
