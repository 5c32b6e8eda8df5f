/*
 * Drives the skin shop through the same buttons a player presses and checks the stored gems,
 * bought flags and selected skin against what the screen shows. Stored values are set first and
 * the level is started afterwards, because the menu takes up the selected skin and the market
 * request at level start. Selection reduces the visible characters and ticks to one pair of
 * numbers, which should agree with each other. Other tests cover price colours, purchases during
 * play, and how the characters hang on the hole.
 */
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;

namespace Holefall.Game.Tests.Flow;

public sealed class ShopTests : IDisposable
{
    private readonly MenuRig _rig = new(levels: [1, 2]);

    public void Dispose() => _rig.Dispose();

    private Menu_Score_Manager Menu => _rig.Menu;

    private int Gems => _rig.Store.GetInt(StoredKeys.GemAmount);

    /// <summary>Which character rides the hole (0 = none) and which tick the shop shows, both checked to be single.</summary>
    private (int Character, int Tick) Selection()
    {
        // Character positions are shifted by one because the plain hole has no character, whereas
        // tick 0 belongs to the plain hole. With that shift skin 2 reads as (2, 2).
        var characters = Menu.Charactors.Select((c, i) => (c, i)).Where(x => x.c!.activeSelf).Select(x => x.i + 1).ToList();
        var ticks = Menu.Tiks.Select((t, i) => (t, i)).Where(x => x.t!.enabled).Select(x => x.i).ToList();
        // No visible character is valid and means the plain hole, but exactly one tick must be on
        // in every case.
        Assert.True(characters.Count <= 1, $"characters shown: {string.Join(",", characters)}");
        Assert.Single(ticks);
        // An empty character list becomes 0 here, which then matches tick 0.
        return (characters.SingleOrDefault(), ticks.Single());
    }

    /// <summary>
    /// Starts the level itself, so a test has to store its gems and flags before calling this. The
    /// gem counter must be fully transparent while the shop is open.
    /// </summary>
    private void OpenShop()
    {
        _rig.Start(1);
        _rig.Press("Shop");
        Assert.True(MenuRig.Shown(Menu.Skins_img));
        Assert.Equal(0, MenuRig.Alpha(Menu.gem));
    }

    /// <summary>
    /// Presses of one skin button from a given balance and bought flags: the balance after, the skin
    /// recorded, and the skin's bought flag.
    /// </summary>
    [Theory]
    [InlineData(5, "", 1, 0, 1, 1)]     // exactly the price: bought, selected, nothing left
    [InlineData(4, "", 1, 4, 0, 0)]     // one short: ignored
    [InlineData(19, "", 2, 9, 2, 1)]
    [InlineData(19, "", 3, 19, 0, 0)]
    [InlineData(19, "", 6, 19, 0, 0)]
    [InlineData(20, "", 6, 0, 6, 1)]
    [InlineData(0, "4", 4, 0, 4, 1)]    // bought before: selectable with no gems
    [InlineData(50, "4", 4, 50, 4, 1)]  // and never charged again
    [InlineData(-5, "", 1, -5, 0, 0)]   // an edited negative balance buys nothing
    [InlineData(-5, "1", 1, -5, 1, 1)]
    public void A_skin_press_buys_when_affordable_selects_when_bought_and_is_otherwise_ignored(
        int gems, string bought, int skin, int gemsAfter, int selected, int flagAfter)
    {
        _rig.Store.SetInt(StoredKeys.GemAmount, gems);
        // Each digit in the string names one bought skin; '4' - '0' gives 4.
        foreach (char b in bought) _rig.Store.SetInt(StoredKeys.SkinUnlocked(b - '0'), 1);
        OpenShop();

        _rig.Press("Skin" + skin);

        Assert.Equal(gemsAfter, Gems);
        Assert.Equal(selected, _rig.Store.GetInt(StoredKeys.SelectedSkin));
        Assert.Equal(flagAfter, _rig.Store.GetInt(StoredKeys.SkinUnlocked(skin)));
        // The visible character and the tick must both follow the stored selection, so an ignored
        // press leaves (0, 0).
        Assert.Equal((selected, selected), Selection());
        // The shop never displays a negative balance: a stored -5 is drawn as 0 while the store
        // itself keeps -5.
        Assert.Equal(Math.Max(0, gemsAfter).ToString(), Menu.gem_txt_skins!.text);
    }

    [Fact]
    public void A_price_the_gems_cannot_pay_is_drawn_in_its_warning_colour_until_they_can()
    {
        _rig.Store.SetInt(StoredKeys.GemAmount, 10);
        OpenShop();
        // Looks the label up anew on each call, so the colour read is the current one.
        Text Amount(int skin) => _rig.Object("Skin" + skin).transform.Find("Price")!.Find("Amount")!.GetComponent<Text>()!;
        var tag = _rig.Object("Skin1").GetComponent<ShopPriceTag>()!;
        var payable = Amount(1).color;
        // Without this the comparisons below would prove nothing, since both states would share a
        // colour.
        Assert.NotEqual(payable, tag.tooDear);
        // 5 and 10 can be paid from 10; 20 cannot.
        Assert.Equal([payable, payable, tag.tooDear, tag.tooDear], new[] { 1, 2, 3, 6 }.Select(n => Amount(n).color));

        _rig.Press("Skin1");
        // A frame of zero length is enough to refresh the tags without letting game time pass.
        _rig.Rt.Frame(0);
        Assert.Equal(tag.tooDear, Amount(2).color); // 5 left: the 10 is out of reach now

        // The balance is changed directly in the store, with no press, so the tags have to pick it
        // up on the next frame. A balance equal to the price of 20 counts as payable.
        _rig.Store.SetInt(StoredKeys.GemAmount, 20);
        _rig.Rt.Frame(0);
        Assert.All(new[] { 2, 3, 6 }, n => Assert.Equal(payable, Amount(n).color));
    }

    [Fact]
    public void Buying_twice_charges_once_the_tile_says_owned_and_the_plain_hole_is_always_free()
    {
        _rig.Store.SetInt(StoredKeys.GemAmount, 30);
        OpenShop();
        var tile = _rig.Object("Skin2").transform;
        Assert.True(tile.Find("Price")!.gameObject.activeSelf && !tile.Find("Owned")!.gameObject.activeSelf);
        // The first press pays 10 of the 30 gems; the later presses of the same skin only select
        // it, so the balance stays at 20.
        _rig.Press("Skin2");
        _rig.Rt.Frame(0);
        Assert.True(!tile.Find("Price")!.gameObject.activeSelf && tile.Find("Owned")!.gameObject.activeSelf);
        // Buying one skin must not mark another tile as owned.
        Assert.True(_rig.Object("Skin3").transform.Find("Price")!.gameObject.activeSelf);
        _rig.Press("Skin2");
        Assert.Equal(20, Gems);
        // The plain hole can be chosen at any time, which deselects skin 2 without losing its
        // bought flag, as the free press afterwards shows.
        _rig.Press("Skin0");
        Assert.Equal((0, 0), Selection());
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.SelectedSkin));
        _rig.Press("Skin2");
        Assert.Equal(20, Gems);
        Assert.Equal((2, 2), Selection());

        // Closing must undo what opening did: the gem counter returns and Play can be pressed
        // again.
        _rig.Press("CloseShop");
        Assert.True(MenuRig.Hidden(Menu.Skins_img));
        Assert.Equal(1, MenuRig.Alpha(Menu.gem));
        Assert.True(_rig.Pressable("Play"));
    }

    [Fact]
    public void A_purchase_during_play_keeps_the_gem_counter_at_the_new_balance_plus_the_gems_picked_up()
    {
        _rig.Store.SetInt(StoredKeys.GemAmount, 12);
        _rig.Start(1);
        _rig.Press("Play");
        var counter = _rig.Counter();
        // The label is attached by hand so that the test can read what the purchase writes to it.
        counter.gemTxt = _rig.TextOf("gem_txt");
        counter.GemNumber = 3;
        Menu.Skn1();
        Assert.Equal(7, Gems);
        // Skin 1 costs 5, so 12 stored gems become 7; the 3 picked up in this level are added only
        // on screen, giving 10.
        Assert.Equal("10", counter.gemTxt.text);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(6, 6)]
    [InlineData(7, 0)]     // an edited save: no such skin, so the plain hole
    [InlineData(-1, 0)]
    public void The_selected_skin_rides_the_hole_from_level_start_and_its_tick_is_shown(int stored, int shown)
    {
        _rig.Store.SetInt(StoredKeys.SelectedSkin, stored);
        _rig.Start(1);
        Assert.Equal((shown, shown), Selection());
        if (shown > 0) Assert.Equal(Menu_Score_Manager.CharacterNames[shown - 1], Menu.Charactors[shown - 1]!.name);
        // An out-of-range selection is only displayed as the plain hole. The stored 7 or -1 is not
        // overwritten, and no error is logged.
        Assert.Equal(stored, _rig.Store.GetInt(StoredKeys.SelectedSkin));
        Assert.Equal(0, _rig.Rt.Log.ErrorCount);
    }

    [Fact]
    public void The_characters_ride_the_hole_and_collide_with_nothing()
    {
        _rig.Start(1);
        var hole = GameObject.Find("Hole")!;
        foreach (var c in Menu.Charactors)
        {
            var t = c!.transform;
            while (t is not null && t != hole.transform) t = t.parent;
            // The walk up the parents ends in null when it passes the root without meeting the
            // hole.
            Assert.True(t is not null, $"{c.name} is not carried by the hole");
            var colliders = new List<Collider>();
            // Unselected characters are switched off, so inactive objects have to be searched too
            // or their colliders would go unnoticed.
            c.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(0, false)]
    public void A_market_request_opens_the_shop_at_the_next_level_start_once(int market, bool opens)
    {
        _rig.Store.SetInt(StoredKeys.Market, market);
        _rig.Start(1);
        Assert.Equal(opens, MenuRig.Shown(Menu.Skins_img));
        Assert.Equal(opens ? 0 : 1, MenuRig.Alpha(Menu.gem));
        // A request of 1 is used up and reset to 0, while any other value, such as 2, is ignored
        // and left in the store.
        Assert.Equal(opens ? 0 : market, _rig.Store.GetInt(StoredKeys.Market));

        // Starting again shows that the request worked only once.
        _rig.Start(2);
        Assert.True(MenuRig.Hidden(Menu.Skins_img));
    }
}
