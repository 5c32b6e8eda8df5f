/*
 * Checks the counter under the hole, deactive_boxes: what it does with each object that reaches
 * it, when it decides a win or a loss, and what it then stores, logs, plays and shows. Most tests
 * build a CounterRig with a given number of target boxes and stored values, drop objects into the
 * counter one at a time, and read the counter, the widgets, the store and the advertising events.
 * The order of drops matters, because a win shuts the counter while a loss leaves it counting.
 */
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;
using Holefall.Game.Tests.Ads;
using Holefall.Tests;

namespace Holefall.Game.Tests.Gameplay;

public sealed class SwallowCounterTests
{
    /// <summary>
    /// Not zero on purpose of the checks: a level number that was never stored is reported as 0, so
    /// 4 in an event proves that the stored value was read.
    /// </summary>
    private const int Level = 4;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_box_that_falls_in_while_the_hole_moves_on_still_counts_and_one_that_goes_over_the_edge_does_not(bool throughTheOpening)
    {
        // The real rig: the counter rides under the hole, and a hole that moves on while a box falls
        // leaves the box falling past it; that box went in all the same, and the level must be winnable.
        const string level = """
            {"objects":[{"prefab":"level_rig"},
              {"prefab":"crate","name":"Dropped","position":[0,1.0,-7]},
              {"prefab":"crate","name":"Other","position":[-4,0.3,5]}]}
            """;
        using var rig = new Holefall.Game.Tests.Flow.MenuRig(levels: [1], scenes: new() { [1] = level });
        rig.Start(1);
        rig.Press("Play");
        var dropped = GameObject.Find("Dropped")!;
        var hole = GameObject.Find("Hole")!.transform;
        if (!throughTheOpening)
        {
            // Off the side of the world, far from the hole: lost, never swallowed.
            dropped.transform.position = new Vector3(-6, -1f, 6);
            dropped.GetComponent<Rigidbody>()!.velocity = new Vector3(0, -3, 0);
        }

        // At most two seconds of frames. The box put off the side already starts at -1, so for
        // that case the loop ends at once.
        for (int i = 0; i < 120 && dropped.transform.position.Y > -0.6f; i++) rig.Rt.Frame(1f / 60f);
        Assert.True(dropped.transform.position.Y <= -0.6f, $"the box is at {dropped.transform.position}");
        // The hole leaves only after the box is below the ground, so the box has gone in but may
        // still be falling when the counter moves away.
        hole.position = new Vector3(5, 0, -5);
        rig.Wait(3f);

        var counter = deactive_boxes.DeactiveBoxes!;
        Assert.Equal(throughTheOpening ? 1 : 0, counter.ScoreCounter);
        Assert.Equal(!throughTheOpening, dropped.activeSelf);
        // The second crate keeps the level unwon. A win would send the hole back to its start, and
        // it would no longer be at x = 5.
        Assert.Equal(5f, hole.position.X, 1);
    }

    [Fact]
    public void The_last_box_counts_and_wins_in_the_same_contact_with_its_pop_up()
    {
        using var rig = new CounterRig(boxes: 3, stored: [(StoredKeys.LevelNumber, Level), (StoredKeys.GemAmount, 7), (StoredKeys.ShowTheHoleEnter, 1)]);
        rig.Drop(rig.Boxes[0]);
        rig.Drop(rig.Boxes[1]);
        // Two of three boxes must not win; the share cleared is then 2 / 3, or 66.667 per cent.
        Assert.Equal((2, false), (rig.Counter.ScoreCounter, rig.Counter.win));
        Assert.Equal(200f / 3, rig.Counter.Cleaned_percentage, 3);

        rig.Drop(rig.Boxes[2]);
        var c = rig.Counter;
        Assert.False(rig.Boxes[2].activeSelf);
        Assert.Equal((3, true, false), (c.ScoreCounter, c.win, c.lose));
        Assert.Equal(100f, c.Cleaned_percentage, 3);
        // One pop-up per box, the last included, at the top of the canvas and never removed.
        var popUps = rig.Canvas!.transform.children.Where(t => t.gameObject != rig.PopUpTemplate!.gameObject && t.name.StartsWith("PluseScore")).ToList();
        Assert.Equal(3, popUps.Count);
        Assert.All(popUps, p => Assert.Equal(deactive_boxes.PopUpPosition, p.localPosition));

        Assert.True(rig.Sound.AS[2]!.isPlaying);
        // The collider goes off with the win, so the counter takes no further contact.
        Assert.False(c.GetComponent<BoxCollider>()!.enabled);
        Assert.Equal(0, Store.GetInt(StoredKeys.ShowTheHoleEnter));
        // No gem was dropped, so banking at the win has to leave the stored 7 as it was.
        Assert.Equal(7, Store.GetInt(StoredKeys.GemAmount));
        Assert.Contains($"level_finish={Level}", AdKit.Events());
        Assert.DoesNotContain(AdKit.Events(), e => e.StartsWith("level_fail"));
    }

    // Tag and layer judge independently: what counts, what loses, which burst, which sound.
    public static TheoryData<string, int, int, int, bool, string?, bool> Kinds => new()
    {
        // tag, layer, score, gems, lost, burst, bomb sound and vibration
        { "box", 8, 1, 0, false, "box", false },
        { "bomb", 12, 0, 0, true, "bomb", true },
        { "gem", 11, 0, 1, false, "gem", false },
        { "Untagged", 5, 0, 0, false, null, false },
        { "box", 12, 1, 0, false, "bomb", true },
        { "bomb", 8, 0, 0, true, "box", false },
    };

    /// <summary>
    /// The mixed rows separate the two judgements. A box on layer 12 scores a point yet bursts and
    /// sounds like a bomb, while a bomb on layer 8 loses the level with a box burst and no bomb
    /// sound.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_object_is_switched_off_and_judged_by_its_tag_and_its_layer(string tag, int layer, int score, int gems, bool lost, string? burst, bool bombSound)
    {
        // Three target boxes keep a single counted object from winning, so the win flag stays
        // false in each row.
        using var rig = new CounterRig(boxes: 3, stored: [(StoredKeys.GemAmount, 5)]);
        var before = rig.PlayCounts();
        var thing = rig.Spawn(tag, layer);
        rig.Drop(thing);

        Assert.False(thing.activeSelf);
        Assert.True(thing.IsAlive);
        Assert.Equal((score, gems, lost, false), (rig.Counter.ScoreCounter, rig.Counter.GemNumber, rig.Counter.lose, rig.Counter.win));
        // Compares play counts from before and after the drop to find which effects started. The
        // clap is left out because praise may accompany a counted box and is not part of this
        // judgement.
        var played = rig.PlayCounts().Where(kv => kv.Value > before[kv.Key] && kv.Key != "clap").Select(kv => kv.Key).ToList();
        string[] expected = burst switch { null => [], "gem" => ["gem", "gem2"], _ => [burst] };
        Assert.Equal(expected, played);
        Assert.Equal(bombSound, rig.Sound.AS[1]!.isPlaying);
        // A gem or a bomb-layer object opens a vibration burst.
        Assert.Equal(layer is 11 or 12, rig.Sound.isVibration);
        Assert.Equal((5 + gems).ToString(), rig.GemText!.text);
        // No level number is stored in this rig, so the loss is reported for level 0.
        Assert.Equal(lost ? 1 : 0, AdKit.Events().Count(e => e == "level_fail=0"));
    }

    [Fact]
    public void A_bomb_after_a_loss_changes_nothing_but_still_bursts_sounds_and_vibrates()
    {
        using var rig = new CounterRig(boxes: 2);
        rig.Drop(rig.Spawn("bomb", 12));
        // The wait lets the first vibration burst run out; otherwise the flag read after the
        // second bomb could be left over from the first.
        rig.Advance(1.2f);
        Assert.False(rig.Sound.isVibration);

        var second = rig.Spawn("bomb", 12);
        rig.Drop(second);
        Assert.False(second.activeSelf);
        Assert.True(rig.Counter.lose);
        Assert.Equal(2, rig.Counter.BlendTheBoxesEffectBomb!.PlayCount);
        Assert.True(rig.Sound.AS[1]!.isPlaying);
        Assert.True(rig.Sound.isVibration);
        // Effects repeat with each bomb, but the loss is reported and logged only once.
        Assert.Equal(1, AdKit.Events().Count(e => e.StartsWith("level_fail")));
        Assert.Equal(1, rig.Rt.Log.Count("inst"));
    }

    [Fact]
    public void After_a_win_nothing_more_arrives_so_a_bomb_cannot_lose_the_level()
    {
        using var rig = new CounterRig(boxes: 1);
        rig.Drop(rig.Boxes[0]);
        Assert.True(rig.Counter.win);

        var bomb = rig.Spawn("bomb", 12);
        rig.Drop(bomb);
        // The bomb stays active because the win switched off the counter's collider and no contact
        // takes place.
        Assert.True(bomb.activeSelf);
        Assert.Equal((true, false), (rig.Counter.win, rig.Counter.lose));
        Assert.DoesNotContain(AdKit.Events(), e => e.StartsWith("level_fail"));
    }

    [Fact]
    public void In_a_lost_level_boxes_still_count_but_cannot_win_and_its_gems_are_not_banked()
    {
        using var rig = new CounterRig(boxes: 2, stored: [(StoredKeys.GemAmount, 5)]);
        rig.Drop(rig.Spawn("gem", 11));
        // The label counts a collected gem at once, 5 + 1 = 6, while the stored balance stays at 5
        // until a win.
        Assert.Equal("6", rig.GemText!.text);
        rig.Drop(rig.Spawn("bomb", 12));
        rig.Drop(rig.Boxes[0]);
        rig.Drop(rig.Boxes[1]);

        Assert.Equal((2, true, false), (rig.Counter.ScoreCounter, rig.Counter.lose, rig.Counter.win));
        Assert.Equal(5, Store.GetInt(StoredKeys.GemAmount));
        // Unlike a win, a loss keeps the collider on, which is why both boxes dropped after the
        // bomb still count.
        Assert.True(rig.Counter.GetComponent<BoxCollider>()!.enabled);
        Assert.DoesNotContain(AdKit.Events(), e => e.StartsWith("level_finish"));
    }

    [Fact]
    public void Gems_of_a_won_level_are_banked_on_top_of_the_stored_balance()
    {
        using var rig = new CounterRig(boxes: 1, stored: [(StoredKeys.GemAmount, 5)]);
        rig.Drop(rig.Spawn("gem", 11));
        rig.Drop(rig.Spawn("gem", 11));
        // Two gems are in hand but not yet stored. The win then adds them in one go, 5 + 2 = 7.
        Assert.Equal(5, Store.GetInt(StoredKeys.GemAmount));
        rig.Drop(rig.Boxes[0]);
        Assert.Equal(7, Store.GetInt(StoredKeys.GemAmount));
    }

    /// <summary>
    /// With no targets the level is complete at a count of 0, but nothing decides it until
    /// something arrives. A gem or an untagged object leaves the count at 0 and wins; a late box
    /// raises it to 1 and does not.
    /// </summary>
    [Theory]
    [InlineData("gem", 11, true, false)]
    [InlineData("Untagged", 0, true, false)]
    [InlineData("bomb", 12, false, true)]
    // A box made after level start is not a target: it counts but cannot win, and its share of
    // nothing used to be an infinite bar that threw every frame.
    [InlineData("box", 8, false, false)]
    public void A_level_without_boxes_is_won_by_the_first_arrival_of_another_kind_unless_it_is_a_bomb(string tag, int layer, bool won, bool lost)
    {
        using var rig = new CounterRig(boxes: 0);
        rig.Drop(rig.Spawn(tag, layer));
        rig.Advance(0.5f);
        Assert.Equal((won, lost), (rig.Counter.win, rig.Counter.lose));
        Assert.True(float.IsFinite(rig.Counter.Cleaned_percentage));
        Assert.True(float.IsFinite(rig.Progress!.transform.localScale.X));
    }

    /// <summary>
    /// During play the best score is the larger of the stored value and the count; a win then adds
    /// the count once more. From 0, two boxes give 2, and the third gives 3 + 3 = 6. From 10, the
    /// count never overtakes it, so the win gives 10 + 3 = 13.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 6)]
    [InlineData(10, 10, 13)]
    [InlineData(2, 2, 6)]
    public void The_best_score_rises_to_the_count_during_play_and_grows_by_the_count_again_at_a_win(int storedBest, int afterTwo, int afterWin)
    {
        using var rig = new CounterRig(boxes: 3, stored: [(StoredKeys.BestScore, storedBest)]);
        rig.Drop(rig.Boxes[0]);
        rig.Drop(rig.Boxes[1]);
        Assert.Equal(afterTwo, Store.GetInt(StoredKeys.BestScore));
        rig.Drop(rig.Boxes[2]);
        Assert.Equal(afterWin, Store.GetInt(StoredKeys.BestScore));
    }

    /// <summary>
    /// A result count that was already at 3 must end at zero just like one that started there.
    /// </summary>
    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 0)]
    [InlineData(true, 3)]
    public void A_win_or_a_loss_leaves_the_result_count_and_the_stored_lose_at_zero_and_logs_inst_once(bool winIt, int countBefore)
    {
        using var rig = new CounterRig(boxes: 1);
        var ads = AD_Manager.GetInstance()!;
        Assert.Same(ads, rig.Counter._AD_Manager);
        ads.LosOrWinCount = countBefore;
        rig.Drop(winIt ? rig.Boxes[0] : rig.Spawn("bomb", 12));

        Assert.Equal(winIt, rig.Counter.win);
        Assert.Equal(0, ads.LosOrWinCount);
        Assert.Equal(0, Store.GetInt(StoredKeys.Lose));
        // A missing key could also read as 0, so this check proves that the zero was really
        // written.
        Assert.True(Store.HasKey(StoredKeys.Lose));
        Assert.Equal(1, rig.Rt.Log.Count("inst"));
    }

    [Fact]
    public void The_praise_never_starts_over_a_praise_showing_and_may_start_again_once_it_reverses()
    {
        // The loops use at most 30 + 20 + 25 = 75 boxes, so 80 keep the level from being won,
        // which would shut the counter halfway through.
        using var rig = new CounterRig(boxes: 80);
        var menu = rig.AddMenu();
        int box = 0;
        int Claps() => rig.Counter.Clap_effect_1!.PlayCount;

        while (Claps() == 0 && box < 30) rig.Drop(rig.Boxes[box++]);
        Assert.Equal(1, Claps());
        Assert.True(rig.Clap!.GetCurrentAnimatorStateInfo(0).IsName("Clap"));
        Assert.Contains(menu.clap_txt!.text, deactive_boxes.Praise);
        Assert.Contains(menu.clap_txt.color, menu.fourcolor_clap);
        // The three companion effects start together with the first one, once each.
        Assert.Equal([1, 1, 1], new[] { rig.Counter.Clap_effect_2!, rig.Counter.Clap_effChild_1!, rig.Counter.Clap_effChild_2! }.Select(e => e.PlayCount));

        // Twenty boxes within the 1.5 s the praise shows: none of them praises.
        for (int i = 0; i < 20; i++) rig.Drop(rig.Boxes[box++]);
        Assert.Equal(1, Claps());

        // By now the praise has moved to its reversing state, from which a new one may begin. The
        // next 25 boxes are the limit for that to happen.
        rig.Advance(1.5f);
        Assert.True(rig.Clap.GetCurrentAnimatorStateInfo(0).IsName("Clap_rev"));
        int limit = box + 25;
        while (Claps() == 1 && box < limit) rig.Drop(rig.Boxes[box++]);
        Assert.Equal(2, Claps());
    }

    /// <summary>
    /// The count rises in the contact itself, but the shown score waits: still 0 after 0.4 s, 1
    /// after 0.6 s.
    /// </summary>
    [Fact]
    public void The_score_follows_the_count_half_a_second_late_and_the_bar_approaches_the_cleared_share()
    {
        using var rig = new CounterRig(boxes: 4);
        rig.Drop(rig.Boxes[0]);
        Assert.Equal((1, 0), (rig.Counter.ScoreCounter, rig.Counter.Score));
        rig.Advance(0.4f);
        Assert.Equal(0, rig.Counter.Score);
        rig.Advance(0.2f);
        Assert.Equal((1, "1"), (rig.Counter.Score, rig.ScoreText!.text));

        rig.Advance(3f);
        var scale = rig.Progress!.transform.localScale;
        // The bar's X scale is the percentage itself. One box of four gives 25, and three more
        // seconds of easing bring it there to one decimal.
        Assert.Equal(25f, scale.X, 1);
        Assert.Equal((0.3f, 0f), (scale.Y, scale.Z));
    }

    [Fact]
    public void After_a_win_the_hole_glides_back_to_its_start()
    {
        using var rig = new CounterRig(boxes: 1);
        rig.Hole.transform.position = new Vector3(4, 0, 3);
        rig.Drop(rig.Boxes[0]);
        Assert.True(rig.Counter.win);
        // The hole starts about 10.8 units from home and keeps 95 per cent of the rest in each
        // 1/60 s frame. After three seconds roughly 0.001 is left, well inside the 0.01 allowed.
        rig.Advance(3f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -7), rig.Hole.transform.position) < 0.01f, $"hole at {rig.Hole.transform.position}");
    }

    [Fact]
    public void The_bar_and_the_hole_ease_a_share_of_the_way_each_frame_in_proportion_to_its_length()
    {
        using var rig = new CounterRig(boxes: 1);
        var start = new Vector3(4, 0, 3);
        var home = new Vector3(0, 0, -7);
        rig.Hole.transform.position = start;
        rig.Drop(rig.Boxes[0]);
        Assert.True(rig.Counter.win);

        // The frame that won has moved each a fifteenth of the way (at most two frames' worth), far from a jump.
        Assert.InRange(rig.Progress!.transform.localScale.X, 1, 100f * 2 * rig.Counter.Speed / 60);
        // The hole must have moved, but by no more than two frames' share: 2 x 3 / 60 is a tenth
        // of the 10.8 units, so at least nine tenths remain.
        Assert.InRange(Vector3.Distance(home, rig.Hole.transform.position), Vector3.Distance(home, start) * (1 - (2 * 3f / 60)), Vector3.Distance(home, start) - 0.01f);

        // Both ease towards their target by (rate x frame time) of what is left: the bar at the counter's Speed, the hole at 3 a second.
        foreach (float dt in new[] { 1f / 60, 1f / 30 })
        {
            float bar = rig.Progress.transform.localScale.X;
            var hole = rig.Hole.transform.position;
            // Two frame lengths show that the share follows the time passed. The hole keeps 0.95
            // of its distance in a 1/60 s frame and 0.9 in a 1/30 s frame; a fixed share per frame
            // would fail one of them.
            rig.Rt.Frame(dt);
            Assert.Equal(bar + ((100f - bar) * rig.Counter.Speed * dt), rig.Progress.transform.localScale.X, 3);
            Assert.Equal(Vector3.Distance(home, hole) * (1 - (3f * dt)), Vector3.Distance(home, rig.Hole.transform.position), 3);
        }
    }

    /// <summary>
    /// The stored level must still be 4 straight after the win and become 5 only once the menu
    /// delay has run out; the extra 0.1 s puts the second check past that moment.
    /// </summary>
    [Fact]
    public void A_win_with_the_menus_opens_the_next_level_menu_half_a_second_later_and_stores_the_next_level()
    {
        using var rig = new CounterRig(boxes: 1, rethrow: false, stored: [(StoredKeys.LevelNumber, Level)]);
        rig.AddMenu();
        rig.Drop(rig.Boxes[0]);
        Assert.Equal(Level, Store.GetInt(StoredKeys.LevelNumber));
        rig.Advance(Menu_Score_Manager.NextMenuDelay + 0.1f);
        Assert.Equal(Level + 1, Store.GetInt(StoredKeys.LevelNumber));
    }

    [Fact]
    public void A_win_is_handed_to_the_disk_within_its_contact_not_at_the_frame_end()
    {
        // A kill later in the same frame must not lose the gems and the best score of a won level.
        using var rig = new CounterRig(boxes: 1, dataDirectory: TestPaths.NewScratchDir("counter"), stored: [(StoredKeys.GemAmount, 2)]);
        // The writes made while setting up must be finished first, so that what the probe finds on
        // disk later comes from the play itself.
        rig.Rt.Store.WaitForWrites();
        var probe = new GameObject("Probe").AddComponent<StoreProbe>();
        probe.Counter = rig.Counter;
        rig.Drop(rig.Spawn("gem", 11));
        rig.Drop(rig.Boxes[0]);

        // The probe's field stays null if it never saw a result, and this type check then fails.
        var seen = Assert.IsType<Dictionary<string, int>>(probe.OnDiskAtResult);
        // Gems are 2 stored plus 1 collected. The best score rises to 1 with the box and grows by
        // 1 again at the win, which makes 2.
        Assert.Equal((3, 2), (seen[StoredKeys.GemAmount], seen[StoredKeys.BestScore]));
    }

    /// <summary>Reads the store file in the frame the counter decides the level, before the frame's own write.</summary>
    private sealed class StoreProbe : Behaviour
    {
        public deactive_boxes? Counter;
        public Dictionary<string, int>? OnDiskAtResult;

        protected override void OnLateUpdate()
        {
            // Takes a single reading, in the first late update that finds a result. The null check
            // on Counter covers the time before the test has assigned it.
            if (OnDiskAtResult is not null || Counter is null || !(Counter.win || Counter.lose)) return;
            // Waits for writes already handed over, without asking for a new one, so the file
            // shows only what the counter itself sent.
            Runtime.Current.Disk.WaitIdle();
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Runtime.Current.Store.FilePath!));
            // The store may hold values of other kinds, on which GetInt32 would throw, so only
            // numbers are kept.
            OnDiskAtResult = doc.RootElement.EnumerateObject()
                .Where(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Number)
                .ToDictionary(p => p.Name, p => p.Value.GetInt32());
        }
    }

    [Fact]
    public void A_win_hides_the_home_button_through_its_canvas_group()
    {
        // The menu manager lends only a few fields here; its own routines may complain in the log.
        using var rig = new CounterRig(boxes: 1, rethrow: false);
        var menu = rig.AddMenu();
        rig.Drop(rig.Boxes[0]);
        Assert.Equal(0f, menu.Home_btn!.GetComponent<CanvasGroup>()!.alpha);
    }

    /// <summary>
    /// The existing group must be reused. The count of components catches a second one, which the
    /// alpha check alone could miss.
    /// </summary>
    [Fact]
    public void A_home_button_with_a_canvas_group_of_its_own_is_hidden_through_it_and_gets_no_second()
    {
        using var rig = new CounterRig(boxes: 1, rethrow: false);
        var menu = rig.AddMenu();
        var own = menu.Home_btn!.gameObject.AddComponent<CanvasGroup>();
        rig.Drop(rig.Boxes[0]);
        Assert.Equal(0f, own.alpha);
        Assert.Single(menu.Home_btn.gameObject.components, c => c is CanvasGroup);
    }

    /// <summary>
    /// AddMenu is not called here, so no menu manager exists. The level is still decided, and the
    /// whole log may hold only this one error line.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_result_without_the_menus_says_so_once(bool winIt)
    {
        using var rig = new CounterRig(boxes: 1);
        rig.Drop(winIt ? rig.Boxes[0] : rig.Spawn("bomb", 12));
        Assert.Equal(winIt, rig.Counter.win);
        var line = Assert.Single(rig.Rt.Log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Equal($"[deactive_boxes] level \"{rig.Counter.gameObject.scene.name}\" has no live menu manager to show its result", line);
    }

    /// <summary>
    /// A second without any box must leave the scale untouched, so easing towards the cleared share
    /// begins only with the first count.
    /// </summary>
    [Fact]
    public void The_bar_stays_as_the_level_made_it_until_the_first_box()
    {
        using var rig = new CounterRig(boxes: 2);
        var made = rig.Progress!.transform.localScale;
        rig.Advance(1f);
        Assert.Equal(made, rig.Progress.transform.localScale);
        rig.Drop(rig.Boxes[0]);
        rig.Advance(1f);
        Assert.NotEqual(made, rig.Progress.transform.localScale);
    }

    [Fact]
    public void Praise_with_a_menu_that_has_no_colours_keeps_the_text_colour()
    {
        using var rig = new CounterRig(boxes: 40);
        var menu = rig.AddMenu();
        // There is no colour to pick from an empty array, so the praise has to set its words and
        // leave the colour alone.
        menu.fourcolor_clap = [];
        var colour = menu.clap_txt!.color;
        int box = 0;
        while (rig.Counter.Clap_effect_1!.PlayCount == 0 && box < 40) rig.Drop(rig.Boxes[box++]);
        Assert.Contains(menu.clap_txt.text, deactive_boxes.Praise);
        Assert.Equal(colour, menu.clap_txt.color);
    }

    [Fact]
    public void A_bomb_asks_the_main_camera_to_shake()
    {
        using var rig = new CounterRig(boxes: 1);
        var before = rig.Shake.transform.rotation;
        rig.Drop(rig.Spawn("bomb", 12));
        Assert.True(rig.Shake.IsEnabled);
        rig.Advance(0.3f);
        Assert.False(rig.Shake.isPlaying);
        // The shake is over after 0.3 s, yet the camera's rotation still differs from the one it
        // had before the bomb.
        Assert.NotEqual(before, rig.Shake.transform.rotation);
    }

    [Fact]
    public void The_skip_button_is_shown_at_level_start_and_asks_for_a_rewarded_advertisement()
    {
        using var rig = new CounterRig(boxes: 2, stored: [(StoredKeys.LevelNumber, Level)]);
        Assert.True(rig.Skip!.gameObject.activeSelf);
        int asked = 0;
        // Counts the requests for a rewarded advertisement, so the click can be checked without
        // showing one.
        AD_Manager.GetInstance()!.ShowRewardedDelegate.Subscribe(() => asked++);

        rig.Skip.Click();
        Assert.Equal(1, asked);
        Assert.False(rig.Skip.gameObject.activeSelf);
        Assert.Contains($"pass_reward={Level}", AdKit.Events());
    }

    /// <summary>
    /// Each missing widget is named in the log, and gems, count and win must work without any of
    /// them.
    /// </summary>
    [Fact]
    public void A_level_without_the_named_widgets_says_which_are_missing_and_still_plays_to_a_win()
    {
        using var rig = new CounterRig(boxes: 2, ui: false);
        foreach (var name in new[] { "Clap_txt", "Progress", "gem_txt", "PluseScore", "Score", "Canvas", "SkipLvl" })
            Assert.True(rig.Rt.Log.ContainsPart($"has no active object \"{name}\""), name);

        rig.Drop(rig.Spawn("gem", 11));
        rig.Drop(rig.Boxes[0]);
        rig.Drop(rig.Boxes[1]);
        // Gives the delayed score, the bar and the gliding hole time to run without their widgets
        // after the win.
        rig.Advance(2f);
        Assert.True(rig.Counter.win);
        Assert.Equal(1, Store.GetInt(StoredKeys.GemAmount));
    }

    /// <summary>
    /// A negative balance is read as 0, so one gem banks 1. At the largest int the extra gem must
    /// leave the balance there, since adding it plainly would wrap round to a negative number.
    /// </summary>
    [Theory]
    [InlineData(-5, 0, 1)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void An_edited_gem_balance_is_read_safely(int stored, int shownAtStart, int banked)
    {
        using var rig = new CounterRig(boxes: 1, stored: [(StoredKeys.GemAmount, stored)]);
        Assert.Equal(shownAtStart.ToString(), rig.GemText!.text);
        rig.Drop(rig.Spawn("gem", 11));
        rig.Drop(rig.Boxes[0]);
        Assert.Equal(banked, Store.GetInt(StoredKeys.GemAmount));
    }
}
