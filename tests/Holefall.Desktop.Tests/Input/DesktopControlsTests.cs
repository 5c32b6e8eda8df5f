/*
 * Drives DesktopControls with keys, a gamepad and fingers against the real level interface,
 * without a window. The constructor loads a level with its tutorial into a Runtime, and Step then
 * plays the host's part: it fills one InputFrame, passes it through the controls and the
 * InputRouter, and advances the game by a frame. Tests start in the start menu, and those about
 * play call IntoPlay first. They read the outcome from the controls, the runtime and the game's
 * static objects.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;
using Holefall.Platform.Glide;
using Holefall.Tests;

namespace Holefall.Desktop.Tests.Input;

/// <summary>
/// Keys and a gamepad on the game's real level interface, frame by frame as the host hands them
/// on: the controls first, then the game's input, then the frame.
/// </summary>
public sealed class DesktopControlsTests : IDisposable
{
    private const float Dt = 1f / 60;

    // The level rig with the tutorial, as level "0" has it, and nothing loose on the ground.
    private const string Level = """{ "theme": "park", "timeLimit": 60, "objects": [ { "prefab": "level_rig", "overrides": { "LevelUI/Canvas": { "children": [ { "prefab": "tutorial" } ] } } } ] }""";

    private readonly Runtime _rt;
    private readonly DesktopControls _controls = new();
    private readonly InputRouter _router = new();
    private readonly InputFrame _frame = new();
    /// <summary>
    /// Counts the fullscreen requests, as there is no window to switch.
    /// </summary>
    private int _toggles;

    public DesktopControlsTests()
    {
        // The component types of both assemblies are registered before the scene is loaded, since
        // the scene names its components as text.
        ComponentTypes.Register(typeof(Menu_Score_Manager).Assembly);
        ComponentTypes.Register(typeof(GlideTouch).Assembly);
        _rt = new Runtime(new RuntimeOptions { ContentRoot = TestPaths.Content });
        _rt.Content.AddScene("0", Level);
        Assert.True(_rt.LoadSceneNow("0"));
        Step();
    }

    public void Dispose() => _rt.Dispose();

    private static Menu_Score_Manager Menu => Menu_Score_Manager.MenuManager!;

    /// <summary>
    /// Looked up anew at each read, so a value stored earlier in a test is a snapshot to compare
    /// with.
    /// </summary>
    private Vector3 Hole => GameObject.Find("Hole")!.transform.position;

    /// <summary>Frames with the input <paramref name="fill"/> gives each, handed on as the host does.</summary>
    private void Step(Action<InputFrame>? fill = null, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // One InputFrame is reused, so it is emptied first. A key or finger lasts beyond a
            // frame only if fill adds it again.
            _frame.Clear();
            fill?.Invoke(_frame);
            // The controls see the input before the router does, which lets them keep keys and
            // fingers from the game. Their pause state is applied next, so a press of Escape
            // already stops the frame it arrives in.
            _controls.Apply(_rt, _frame, Dt, () => _toggles++);
            _rt.Pause(_controls.Paused);
            _router.Apply(_rt, _frame, Dt);
            _rt.Frame(Dt);
        }
    }

    /// <summary>
    /// The key is in Keys for a single frame and never in HeldKeys, so this is a tap; Hold is for
    /// movement.
    /// </summary>
    private void Press(string key) => Step(f => f.Keys.Add(key));

    private static Action<InputFrame> Hold(params string[] keys) => f =>
    {
        foreach (var k in keys) f.HeldKeys.Add(k);
    };

    /// <summary>
    /// A panel without a CanvasGroup counts as not shown, but a null panel throws.
    /// </summary>
    private static bool Shown(GameObject? panel) => panel!.GetComponent<CanvasGroup>() is { alpha: > 0.5f, interactable: true };

    /// <summary>Plays from the start menu and closes the tutorial, by keys alone.</summary>
    private void IntoPlay()
    {
        // The first Enter presses Play, the second closes the tutorial that opens over the level.
        // The check at the end stops a test here if play was not reached.
        Press("Enter");
        Press("Enter");
        Step(frames: 10);
        Assert.True(DesktopControls.InPlay());
    }

    [Fact]
    public void Enter_plays_from_the_start_menu_and_the_tutorial_takes_the_keys_until_it_is_closed()
    {
        Assert.False(EatTheBoxes.eatTheBoxes!.Starttoeat);
        Press("Enter");
        Assert.True(EatTheBoxes.eatTheBoxes!.Starttoeat);
        var tutorial = GameObject.Find("TutorialPanel");
        Assert.True(Shown(tutorial));

        // Over the tutorial the arrows are the menu's: the hole stays.
        var start = Hole;
        // Half a second of held arrow would move the hole visibly in play, so an unchanged
        // position shows that the tutorial took the keys.
        Step(Hold("Right"), 30);
        Assert.Equal(start, Hole);
        Assert.Equal("CloseTutorial", _controls.Focus?.name);

        Press("Space");
        Assert.False(Shown(tutorial));
        Step(Hold("Right"), 40);
        // Screen right is world -x, seen from the level's camera; the hole does not rise or sink.
        Assert.True(Hole.X < start.X - 1f, $"the hole went from {start} to {Hole}");
        Assert.Equal(start.Y, Hole.Y);
        Assert.Null(_controls.Focus);
    }

    [Theory]
    [InlineData(0f, "0% cleared")]
    [InlineData(99.9f, "99% cleared")] // whole percent rounded down: the level is not cleared yet
    [InlineData(100f, "100% cleared")]
    [InlineData(float.NaN, "0% cleared")]
    public void The_pause_screen_says_the_level_and_its_cleared_share_with_the_percent_sign_after_the_number(float cleared, string expected)
    {
        IntoPlay();
        // The share is set directly, without eating anything, and before Escape, so that it is in
        // place when the pause screen opens.
        deactive_boxes.DeactiveBoxes!.Cleaned_percentage = cleared;

        Press("Escape");

        // Scene "0" is shown to the player as level 1.
        Assert.Equal("Level 1", GameObject.Find("PauseLevel")!.GetComponent<Text>()!.text);
        Assert.Equal(expected, GameObject.Find("PauseCleared")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Escape_pauses_play_with_time_stood_still_and_escape_or_resume_goes_on()
    {
        IntoPlay();
        Press("Escape");
        Assert.True(_controls.Paused);
        Assert.True(GameObject.Find(PauseScreen.ObjectName)!.activeInHierarchy);
        Assert.True(_rt.IsPaused);
        Assert.Equal("Resume", _controls.Focus?.name);

        // Both values are taken after the pause began, so they must stay exactly equal through 45
        // frames of held keys.
        double time = _rt.Clock.Time;
        var at = Hole;
        Step(Hold("Right", "Up"), 45);
        Assert.Equal(time, _rt.Clock.Time);
        Assert.Equal(at, Hole);

        Press("Escape");
        Assert.False(_controls.Paused);
        Assert.False(_rt.IsPaused);
        Assert.Null(GameObject.Find(PauseScreen.ObjectName));
        Step(Hold("Right"), 30);
        // 30 frames of 1/60 s add 0.5 s; the bound of 0.4 leaves room for rounding.
        Assert.True(_rt.Clock.Time > time + 0.4);
        Assert.NotEqual(at, Hole);

        // The gamepad's Start pauses too; A on the focused "Resume" goes on.
        Step(f => f.PadPressed.Add(PadButton.Start));
        Assert.True(_controls.Paused);
        Step(f => f.PadPressed.Add(PadButton.A));
        Assert.False(_controls.Paused);
    }

    [Fact]
    public void Quit_on_the_pause_screen_asks_the_game_to_quit()
    {
        IntoPlay();
        Press("Escape");
        // The pause screen starts with the focus on "Resume", and one step down reaches "Quit".
        Press("Down");
        Assert.Equal("Quit", _controls.Focus?.name);
        Press("Enter");
        Assert.True(_rt.QuitRequested);
    }

    [Fact]
    public void A_finger_held_when_play_pauses_is_kept_back_until_it_lifts()
    {
        IntoPlay();
        var ground = new Vector2(270, 300);
        Step(f => f.Fingers.Add((0, ground)));
        var at = Hole;
        Step(f =>
        {
            f.Fingers.Add((0, ground));
            f.Keys.Add("Escape");
        });
        Assert.True(_controls.Paused);
        // The finger moves 6 pixels a frame, 120 in all, and is at 126 in the frame that resumes.
        // If the drag were only delayed, the hole would jump by that distance.
        for (int i = 1; i <= 20; i++) Step(f => f.Fingers.Add((0, ground + new Vector2(i * 6, 0))));
        Step(f =>
        {
            f.Fingers.Add((0, ground + new Vector2(126, 0)));
            f.Keys.Add("Escape");
        });
        Assert.False(_controls.Paused);

        // The drag made under the pause screen never reaches the hole, now or after the resume.
        Step(f => f.Fingers.Add((0, ground + new Vector2(126, 0))), 3);
        // The finger is now lifted, and 20 more frames give any late movement time to show.
        Step(frames: 20);
        Assert.Equal(at, Hole);
    }

    [Fact]
    public void Escape_closes_the_shop_and_then_the_options_and_never_pauses_the_menus()
    {
        Menu.Skins();
        Assert.True(Shown(Menu.Skins_img!.gameObject));
        Press("Escape");
        Assert.False(Shown(Menu.Skins_img!.gameObject));

        // The gamepad's B has to close the options just as Escape closed the shop.
        Menu.Options();
        Assert.False(Menu.OptionsClosed);
        Step(f => f.PadPressed.Add(PadButton.B));
        Assert.True(Menu.OptionsClosed);

        // With nothing left to close, Escape in the start menu must neither pause nor stop game
        // time.
        Press("Escape");
        Assert.False(_controls.Paused);
        Assert.False(_rt.GameTimeStopped);
    }

    [Fact]
    public void A_gamepad_that_goes_away_pauses_play_but_not_the_start_menu()
    {
        Step(f => f.PadConnected = true, 5);
        // A frame without PadConnected is how a gamepad goes away.
        Step();
        Assert.False(_controls.Paused);

        // The frames inside IntoPlay do not set PadConnected, so the gamepad is gone again before
        // play starts. The ten frames below connect it anew, and only the loss after them happens
        // during play.
        Step(f => f.PadConnected = true);
        IntoPlay();
        Step(f =>
        {
            f.PadConnected = true;
            f.Stick = new Vector2(1, 0);
        }, 10);
        Step();
        Assert.True(_controls.Paused);
        Assert.Contains(_rt.Log.Lines, l => l.Text.Contains("Gamepad: disconnected during play"));
    }

    [Fact]
    public void F11_and_alt_enter_switch_fullscreen_and_alt_enter_presses_nothing()
    {
        Press("F11");
        Assert.Equal(1, _toggles);
        Step(f =>
        {
            f.HeldKeys.Add("LeftAlt");
            f.Keys.Add("Enter");
        });
        Assert.Equal(2, _toggles);
        // The Enter pressed with Alt must not also reach the focused Play button, which would
        // start the game.
        Assert.False(EatTheBoxes.eatTheBoxes!.Starttoeat);
    }

    /// <summary>Every button a screen holds can be reached with the arrows from the one it starts on.</summary>
    private static void AllReachable(string screen)
    {
        var focus = new MenuFocus();
        var all = focus.Candidates().ToList();
        Assert.True(all.Count > 1, $"{screen}: {all.Count} buttons");
        // A breadth-first search over the buttons, starting from the one focused by default.
        var seen = new HashSet<Button> { MenuFocus.Default(all)! };
        var todo = new Queue<Button>(seen);
        while (todo.TryDequeue(out var b))
        {
            foreach (var d in (Vector2[])[Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY])
            {
                // Move changes the focus, so it is put back on b before each of the four
                // directions is tried.
                focus.ShowOn(b);
                focus.Move(d);
                // Add returns false for a button already seen, so each is queued once and the
                // search ends.
                if (focus.Focused is { } next && seen.Add(next)) todo.Enqueue(next);
            }
        }

        Assert.True(seen.Count == all.Count, $"{screen}: reached {string.Join(", ", seen.Select(x => x.name))} of {string.Join(", ", all.Select(x => x.name))}");
    }

    [Fact]
    public void The_arrows_reach_every_button_of_the_start_menu_the_shop_and_the_pause_screen()
    {
        Assert.Equal("Play", MenuFocus.Default(new MenuFocus().Candidates())!.name);
        AllReachable("start menu");
        Menu.Skins();
        Step();
        AllReachable("shop");
        // The shop has to be closed first, because IntoPlay relies on Enter pressing Play in the
        // start menu.
        Menu.close_Skins();
        IntoPlay();
        Press("Escape");
        AllReachable("pause screen");
    }
}
