/*
 * Checks the autopilot's imperfect hands, the options that choose them, and the figures of the
 * difficulty report, without running the game. Hands are driven directly: a test calls NewLevel,
 * then feeds Aim or Resting a clock counted in sixtieths of a second, in rising order because the
 * hands carry state from call to call. The seed fixes the errors, so runs can be compared exactly.
 * The report tests pass made-up plays to DifficultyReport.Summarise and its rows to Csv.
 */
using System.Numerics;

namespace Holefall.Desktop.Tests.Autopilot;

/// <summary>The player-like hands and the difficulty report's command line and table.</summary>
public sealed class HandsTests
{
    /// <summary>
    /// With no skill named the hands are expert. Names match in any case, and the skill reports its
    /// own lowercase name, so "Steady" comes back as "steady".
    /// </summary>
    [Theory]
    [InlineData(new string[0], "expert", false)]
    [InlineData(new[] { "--autoplay-skill", "casual" }, "casual", false)]
    [InlineData(new[] { "--autoplay-skill", "Steady", "--autoplay-once" }, "steady", true)]
    public void The_command_line_names_the_hands(string[] args, string skill, bool once)
    {
        var o = HostCommandLine.Parse(["--autoplay", .. args]).Options!;
        Assert.Equal(skill, o.AutoplaySkill.Name);
        Assert.Equal(once, o.AutoplayOnce);
    }

    /// <summary>
    /// The rows sit at the edges: 60 is one past the last level, 5-2 runs backwards, 0 runs is one
    /// too few, and in "casual,pro" the message names just the bad entry.
    /// </summary>
    [Theory]
    [InlineData("--autoplay-skill", "clumsy", "--autoplay-skill is casual, steady or expert (got 'clumsy')")]
    [InlineData("--difficulty-skills", "casual,pro", "--difficulty-skills names casual, steady or expert (got 'pro')")]
    [InlineData("--difficulty-levels", "5-2", "--difficulty-levels takes levels from 0 to 59 and ranges such as 0-9 (got '5-2')")]
    [InlineData("--difficulty-levels", "60", "--difficulty-levels takes levels from 0 to 59 and ranges such as 0-9 (got '60')")]
    [InlineData("--difficulty-runs", "0", "--difficulty-runs takes 1 or more (got 0)")]
    public void A_skill_or_level_it_cannot_use_is_a_usage_error(string option, string value, string message)
    {
        var parsed = HostCommandLine.Parse(["--difficulty", "d", option, value]);
        Assert.False(parsed.ShouldRun);
        Assert.Equal(HostCommandLine.UsageError, parsed.ExitCode);
        Assert.Equal($"holefall: {message}", parsed.Errors.TrimEnd());
    }

    [Fact]
    public void The_difficulty_options_take_ranges_and_lists_in_order_each_level_once()
    {
        // Levels are sorted and merged: 7, then 0 to 2, then 2 again gives 0, 1, 2, 7. Skills keep
        // the order typed, and the space after the comma is ignored.
        var d = HostCommandLine.Parse(["--difficulty", "out/d.json", "--difficulty-levels", "7,0-2,2", "--difficulty-skills", "expert, casual", "--difficulty-runs", "3", "--difficulty-jobs", "4"]).Options!.Difficulty!;
        Assert.Equal([0, 1, 2, 7], d.Levels);
        Assert.Equal(["expert", "casual"], d.Skills.Select(s => s.Name));
        Assert.Equal((3, 4), (d.Runs, d.Jobs));
        Assert.Equal("out/d", DifficultyReport.Stem(d.File));

        var all = HostCommandLine.Parse(["--difficulty", "d"]).Options!.Difficulty!;
        // Levels count from 0, hence the + 1. Leaving the options out selects the full range of
        // levels, the three skills and ten runs.
        Assert.Equal(HostOptions.LastLevel + 1, all.Levels.Count);
        Assert.Equal(["casual", "steady", "expert"], all.Skills.Select(s => s.Name));
        Assert.Equal(10, all.Runs);
    }

    [Fact]
    public void Expert_hands_add_nothing_to_the_aim_and_never_rest()
    {
        var hands = new Hands(HandSkill.Expert, 7);
        hands.NewLevel();
        Assert.True(hands.Exact);
        for (int i = 0; i < 600; i++)
        {
            double t = i / 60.0;
            // The aim changes on each frame, so any delay or smoothing would show up as a
            // difference in the exact comparison.
            var exact = new Vector2(MathF.Sin(i), i * 0.01f);
            Assert.False(hands.Resting(t));
            Assert.Equal(exact, hands.Aim(exact, t, 1 / 60f));
            Assert.False(hands.MisjudgesBomb());
        }
    }

    [Fact]
    public void Casual_hands_act_on_the_aim_of_a_reaction_time_ago_with_a_bounded_error_and_repeat_for_a_seed()
    {
        // Noise is switched off so that the delay alone decides where the hand points, and X can
        // be compared with exactly 0 or 5.
        var skill = HandSkill.Casual with { AimNoise = 0 };
        var hands = new Hands(skill, 1);
        hands.NewLevel();
        // The aim jumps from the origin to (5, 0) at 1 s; the hand goes there a reaction time later.
        for (int i = 0; i <= 180; i++)
        {
            double t = i / 60.0;
            var aim = hands.Aim(t < 1 ? Vector2.Zero : new Vector2(5, 0), t, 1 / 60f);
            // The small tolerance absorbs rounding in i / 60.0 on the frame where the reaction
            // time has just passed.
            bool seen = t >= 1 + skill.ReactionSeconds - 1e-6;
            Assert.True(seen ? aim.X == 5 : aim.X == 0, $"at {t:F3} s the hand aims at {aim}");
        }

        // Aiming at the origin for 3600 frames, one minute, makes each returned point the error
        // itself.
        static List<Vector2> Wander(int seed)
        {
            var h = new Hands(HandSkill.Casual, seed);
            h.NewLevel();
            return [.. Enumerable.Range(0, 3600).Select(i => h.Aim(Vector2.Zero, i / 60.0, 1 / 60f))];
        }

        var a = Wander(3);
        // Beside a bomb (no care left for error) the aim is exact, though the error goes on wandering.
        var careful = new Hands(HandSkill.Casual, 3);
        careful.NewLevel();
        // Care 0 scales the error away entirely, with the same seed that gives a non-zero wander
        // in the list above.
        Assert.All(Enumerable.Range(0, 600), i => Assert.Equal(Vector2.Zero, careful.Aim(Vector2.Zero, i / 60.0, 1 / 60f, care: 0)));
        Assert.Equal(a, Wander(3));
        Assert.NotEqual(a, Wander(4));
        // The error wanders about the skill's spread, not off the field.
        double rms = Math.Sqrt(a.Average(v => v.LengthSquared() / 2));
        Assert.InRange(rms, HandSkill.Casual.AimNoise * 0.4, HandSkill.Casual.AimNoise * 1.6);
    }

    [Fact]
    public void Casual_hands_look_before_moving_and_rest_now_and_then_for_the_skills_share_of_the_time()
    {
        var hands = new Hands(HandSkill.Casual, 2);
        hands.NewLevel();
        int frames = 60 * 600, resting = 0;
        for (int i = 0; i < frames; i++)
        {
            bool rest = hands.Resting(i / 60.0);
            // Rest during the start delay is required but not counted, since it is no part of the
            // pauses whose share is measured.
            if (i / 60.0 < HandSkill.Casual.StartDelay) Assert.True(rest);
            else if (rest) resting++;
        }

        var s = HandSkill.Casual;
        double mean = (s.PauseMin + s.PauseMax) / 2;
        // One cycle is an average pause plus the time between pauses. With pauses of 1 s on
        // average and 4 s between them, the share would be 1 / (1 + 4) = 0.2.
        double share = mean / (mean + s.PauseEvery);
        Assert.InRange(resting / (double)frames, share * 0.7, share * 1.3);
    }

    [Fact]
    public void The_table_gives_win_rates_quantiles_of_win_times_bombs_met_and_boxes_left_at_a_loss()
    {
        var d = DifficultyOptions.From("d", 5, "casual,expert", "3", 1).Options!;
        // Fixes level 3 and a 30 s limit, so a play below states just what differs.
        DifficultyReport.Play P(string skill, int seed, string result, double s, int left = 0, int bombs = 0) => new(3, skill, seed, result, s, left, bombs, 30);
        var rows = DifficultyReport.Summarise(
            [
                P("expert", 1, "won", 10), P("expert", 2, "won", 12), P("expert", 3, "won", 14), P("expert", 4, "won", 11), P("expert", 5, "won", 13),
                P("casual", 1, "won", 20), P("casual", 2, "lost", 8, left: 12, bombs: 1), P("casual", 3, "won", 40), P("casual", 4, "unfinished", 60, left: 2), P("casual", 5, "won", 25),
            ],
            d);

        Assert.Equal(["casual", "expert"], rows.Select(r => r.Skill));
        var casual = rows[0];
        // Three wins in five runs; the unfinished run stays in the divisor just as the lost one
        // does.
        Assert.Equal(0.6, casual.WinRate, 9);
        Assert.Equal(0.4, casual.WinRateInLimit, 9); // 40 s is over the 30 s limit
        Assert.Equal(25, casual.MedianWin);
        // The wins 20, 25 and 40 have ranks 0 to 2, and 0.9 * 2 = 1.8 lies 0.8 of the way from 25
        // to 40: 25 + 0.8 * 15 = 37.
        Assert.Equal(37, casual.P90Win!.Value, 9); // between 25 and 40, nine tenths of the way
        Assert.Equal(0.2, casual.BombsMet, 9);
        // The unfinished run counts as a loss here: (12 + 2) / 2 = 7.
        Assert.Equal(7, casual.BoxesLeftAtLoss);
        var expert = rows[1];
        // With no loss there is nothing to average, so the value is null and not 0; in the CSV it
        // becomes an empty last field, hence the trailing comma.
        Assert.Equal((1.0, 12.0, (double?)null), (expert.WinRate, expert.MedianWin!.Value, expert.BoxesLeftAtLoss));
        // Five wins from 10 to 14 put the rank at 0.9 * 4 = 3.6, which is 13 + 0.6 * 1.
        Assert.Equal(13.6, expert.P90Win!.Value, 9);

        var csv = DifficultyReport.Csv(rows).Split('\n');
        Assert.Equal("level,skill,runs,win_rate,win_rate_in_limit,median_win_s,p90_win_s,time_limit_s,bombs_met,boxes_left_at_loss", csv[0]);
        Assert.Equal("3,casual,5,0.6,0.4,25,37,30,0.2,7", csv[1]);
        Assert.Equal("3,expert,5,1,1,12,13.6,30,0,", csv[2]);
    }
}
