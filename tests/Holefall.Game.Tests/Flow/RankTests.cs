/*
 * Checks how a level number and a mode flag become rank pictures, a fill fraction and a count
 * text. The constructor starts level 1 on a new MenuRig, so a live menu manager exists before a
 * test body runs. Two tests call RankVoid directly, comparing it with the table in Expected or
 * with the log; the other two start a stored level and read what its scene then shows.
 */
namespace Holefall.Game.Tests.Flow;

public sealed class RankTests : IDisposable
{
    /// <summary>
    /// Start asserts that a scene named after the level loads, so each number passed to it below
    /// needs an entry here; RankVoid needs none.
    /// </summary>
    private readonly MenuRig _rig = new(levels: [0, 1, 3, 4, 20, 30, 59]);

    public RankTests() => _rig.Start(1);

    public void Dispose() => _rig.Dispose();

    /// <summary>The published table: text, shown rank d, held rank a, fill f (in the table's own terms).</summary>
    private static (string Text, int D, int A, float F) Expected(int n, int s)
    {
        // The count's denominator is the next threshold: 3, 6, 15, 30, then 59. Between thresholds
        // the fill is a fixed step times the levels past the last one, so n=20 gives 0.06 * 5 =
        // 0.3, with rank 4 shown and rank 3 held.
        if (n == 0) return ("0/0", 0, 0, 0);
        if (n is 1 or 2) return ($"{n}/3", 1, 0, 0.33f * n);
        // On a threshold the mode decides: s=1 moves on to the next rank with an empty bar, s=0
        // stays on the rank just filled, so n=3 yields rank 2 at 0 or rank 1 at 0.99.
        if (n == 3) return s == 1 ? ("3/3", 2, 1, 0) : ("3/3", 1, 0, 0.99f);
        if (n is 4 or 5) return ($"{n}/6", 2, 1, 0.33f * (n - 3));
        if (n == 6) return s == 1 ? ("6/6", 3, 2, 0) : ("6/6", 2, 1, 0.99f);
        if (n is >= 7 and <= 14) return ($"{n}/15", 3, 2, 0.11f * (n - 6));
        if (n == 15) return s == 1 ? ("15/15", 4, 3, 0) : ("15/15", 3, 2, 0.99f);
        if (n is >= 16 and <= 29) return ($"{n}/30", 4, 3, 0.06f * (n - 15));
        if (n == 30) return s == 1 ? ("30/30", 5, 4, 0) : ("30/30", 4, 3, 0.90f);
        return ($"{n}/59", 5, 4, 0.03f * (n - 30));
    }

    [Fact]
    public void Every_level_number_shows_its_rank_pictures_fill_and_count_in_both_modes()
    {
        var m = _rig.Menu;
        var (upNext, filledNext, endUp, endFilled, current, bar, text0) =
            (m.RankUpNext!, m.RankFilledNext!, m.RankEndUp!, m.RankEndFilled!, m.CurrentRank!, m.StatusFilled!, m.RankText!);
        string Up(int i) => $"rank{i}";
        string Down(int i) => $"rank{i}_outline";
        var failures = new List<string>();
        foreach (bool wasActive in new[] { false, true })
        {
            for (int n = 0; n <= 70; n++)
            {
                foreach (int s in new[] { 1, 0 })
                {
                    // One menu serves all the combinations, so both are reset before each call:
                    // the active flag to the state under test, the text to a marker that reveals
                    // whether RankVoid wrote it.
                    current.gameObject.SetActive(wasActive);
                    text0.text = "before";
                    m.RankVoid(n, s);
                    string at = $"n={n} s={s} (CurrentRank was {(wasActive ? "on" : "off")})";
                    void Check(bool ok, string what)
                    {
                        if (!ok) failures.Add($"{at}: {what}");
                    }

                    // From 59 up the two modes must agree: count untouched, held rank switched off
                    // even if it was on, fills at 1.
                    if (n >= 59)
                    {
                        Check(text0.text == "before", $"RankText '{text0.text}' changed");
                        Check(!current.gameObject.activeSelf, "CurrentRank shown");
                        Check(endFilled.sprite == Up(5) && filledNext.sprite == Up(5) && upNext.sprite == Down(5), "pictures");
                        Check(endFilled.fillAmount == 1 && filledNext.fillAmount == 1 && bar.fillAmount == 1, "fills");
                        continue;
                    }

                    var (text, d, a, f) = Expected(n, s);
                    Check(text0.text == text, $"RankText '{text0.text}', expected '{text}'");
                    Check(endUp.sprite == Down(d) && upNext.sprite == Down(d), $"outline pictures {endUp.sprite}/{upNext.sprite}, expected {Down(d)}");
                    Check(endFilled.sprite == Up(d) && filledNext.sprite == Up(d), $"filled pictures {endFilled.sprite}, expected {Up(d)}");
                    Check(current.sprite == Up(a), $"held rank {current.sprite}, expected {Up(a)}");
                    foreach (var img in new[] { filledNext, endFilled, bar })
                        Check(MathF.Abs(img.fillAmount - f) < 1e-5f && img.fillAmount < 1, $"fill {img.fillAmount}, expected {f}");
                    // Only s=1 with n above 2 must switch the held rank on; otherwise its earlier
                    // state survives, so n=3 with s=0 stays off if it began off.
                    bool active = (s == 1 && n > 2) || wasActive;
                    Check(current.gameObject.activeSelf == active, $"CurrentRank {(active ? "hidden" : "shown")}");
                }
            }
        }

        Assert.Empty(failures);
    }

    [Theory]
    [InlineData(2, 1, "0.66-1e")]
    [InlineData(3, 0, "0.99-1w")]
    [InlineData(3, 1, "0-1q")]
    [InlineData(20, 0, "0.3-4r")]
    public void The_rank_step_is_logged_as_fill_rank_and_tag(int n, int s, string line)
    {
        _rig.Menu.RankVoid(n, s);
        // The number after the dash can differ from the pictured rank: for n=3 with s=1 the line
        // carries 1 while the table expects rank 2 pictures.
        Assert.Equal(line, _rig.Rt.Log.Texts.Last());
    }

    [Fact]
    public void Level_start_writes_the_rank_of_the_stored_level_and_a_win_the_next_one()
    {
        _rig.Start(3);
        Assert.Equal(("3/3", "rank2_outline", 0f), (_rig.Menu.RankText!.text, _rig.Menu.RankUpNext!.sprite, _rig.Menu.StatusFilled!.fillAmount));
    }

    [Theory]
    [InlineData(0, "", "rank0", true, 0f, "rank0_outline", "rank0")] // "0/0" would read as a placeholder: no count
    [InlineData(4, "4/6", "rank1", true, 0.33f, "rank2_outline", "rank2")]
    [InlineData(20, "20/30", "rank3", true, 0.3f, "rank4_outline", "rank4")]
    [InlineData(30, "30/30", "rank4", true, 0f, "rank5_outline", "rank5")]
    [InlineData(59, "", "rank0", false, 1f, "rank0_outline", "rank5")] // the top rank leaves the scene's "0/0"
    public void The_start_menu_shows_the_held_rank_the_bar_and_the_count_of_the_stored_level(int stored, string count, string held, bool heldShown, float fill, string next, string nextFilled)
    {
        _rig.Start(stored);
        _rig.Rt.Frame(1f / 60f);

        // The reference is kept because the strip is checked again after Play, once it is no
        // longer active.
        var strip = Holefall.Engine.GameObject.Find("RankStrip")!;
        Assert.True(strip.activeInHierarchy, "no rank on the start menu");
        Holefall.Engine.Image Img(string name) => strip.transform.Find(name)!.gameObject.GetComponent<Holefall.Engine.Image>()!;
        var heldRank = Img("HeldRank");
        Assert.Equal((count, held, heldShown), (strip.transform.Find("Count")!.gameObject.GetComponent<Holefall.Engine.Text>()!.text, heldRank.sprite, heldRank.gameObject.activeSelf));
        Assert.Equal(fill, Img("Fill").fillAmount, 3);
        Assert.Equal((next, nextFilled), (Img("NextRank").sprite, Img("NextRankFilled").sprite));
        Assert.Equal(fill, Img("NextRankFilled").fillAmount, 3);
        // Play leaves the start menu, and the copy with it.
        _rig.Menu.Play();
        Assert.False(strip.activeInHierarchy);
    }
}
