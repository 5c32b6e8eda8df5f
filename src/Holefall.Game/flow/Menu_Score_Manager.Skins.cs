using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>The skin shop: six characters bought with gems, beside the free plain hole.</summary>
public partial class Menu_Score_Manager
{
    /// <summary>Scene-object names of the characters, by slot (skin N is slot N − 1).</summary>
    public static readonly IReadOnlyList<string> CharacterNames = ["Dracula", "Heart", "Ghost", "Frog", "Searcher", "PussyCat"];

    /// <summary>Gems each skin costs on its first purchase (index = skin number; skin 0 is free).</summary>
    public static readonly IReadOnlyList<int> SkinPrices = [0, 5, 10, 20, 20, 20, 20];

    /// <summary>Name of the shop's balance text; it ends with a space.</summary>
    public const string ShopBalanceName = "gem_txt_skins ";

    /// <summary>Finds the six characters by name and hides them.</summary>
    private void Char()
    {
        if (Charactors.Length != CharacterNames.Count) Charactors = new GameObject?[CharacterNames.Count];
        for (int i = 0; i < Charactors.Length; i++) Charactors[i] = Required(CharacterNames[i]);
        foreach (var c in Charactors)
        {
            if (c.IsLive()) c!.SetActive(false);
        }
    }

    private void FindShopBalance()
    {
        var holder = Required(ShopBalanceName);
        gem_txt_skins = holder?.GetComponent<Text>();
        if (holder is not null && gem_txt_skins is null) MissingPart(ShopBalanceName, "text");
    }

    private void WriteShopBalance() => SetText(gem_txt_skins, Digits(StoredValues.Gems));

    /// <summary>The selected skin rides the hole, and its tick is the one shown in the shop.</summary>
    private void ShowSelectedCharacter()
    {
        int skin = StoredValues.SelectedSkin;
        if (skin != 0 && Charactors[skin - 1].IsLive()) Charactors[skin - 1]!.SetActive(true);
        // The shop would otherwise tick whatever the scene ticks, not the skin on the hole.
        for (int i = 0; i < Tiks.Length; i++) SetTick(i, i == skin);
    }

    private void OpenShopOnRequest()
    {
        if (Store.GetInt(StoredKeys.Market) != 1) return;
        Skins();
        Store.SetInt(StoredKeys.Market, 0);
    }

    /// <summary>Opens the shop.</summary>
    public void Skins()
    {
        SetVisible(gem, false);
        Show(Skins_img);
        WriteShopBalance();
    }

    /// <summary>Closes the shop.</summary>
    public void close_Skins()
    {
        Hide(Skins_img);
        SetVisible(gem, true);
    }

    /// <summary>Selects the plain hole.</summary>
    public void Skn0()
    {
        SetTick(0, true);
        foreach (var c in Charactors)
        {
            if (c.IsLive()) c!.SetActive(false);
        }

        for (int i = 1; i < Tiks.Length; i++) SetTick(i, false);
        Store.SetInt(StoredKeys.SelectedSkin, 0);
    }

    /// <summary>Buys skin 1 (5 gems) when needed, and selects it.</summary>
    public void Skn1() => Skin(1);

    /// <summary>Buys skin 2 (10 gems) when needed, and selects it.</summary>
    public void Skn2() => Skin(2);

    /// <summary>Buys skin 3 (20 gems) when needed, and selects it.</summary>
    public void Skn3() => Skin(3);

    /// <summary>Buys skin 4 (20 gems) when needed, and selects it.</summary>
    public void Skn4() => Skin(4);

    /// <summary>Buys skin 5 (20 gems) when needed, and selects it.</summary>
    public void Skn5() => Skin(5);

    /// <summary>Buys skin 6 (20 gems) when needed, and selects it.</summary>
    public void Skn6() => Skin(6);

    /// <summary>A press on skin <paramref name="n"/>: ignored when it is neither bought nor affordable.</summary>
    private void Skin(int n)
    {
        int price = SkinPrices[n];
        string bought = StoredKeys.SkinUnlocked(n);
        int g = StoredValues.Gems;
        int u = Store.GetInt(bought);
        if (g < price && u != 1) return;

        for (int i = 0; i < Charactors.Length; i++)
        {
            if (Charactors[i].IsLive()) Charactors[i]!.SetActive(i == n - 1);
        }

        for (int i = 0; i < Tiks.Length; i++) SetTick(i, i == n);
        Store.SetInt(StoredKeys.SelectedSkin, n);
        if (u != 0) return;

        Store.SetInt(StoredKeys.GemAmount, StoredValues.Gems - price);
        var counter = deactive_boxes.DeactiveBoxes;
        if (counter.IsLive()) SetText(counter!.gemTxt, (Store.GetInt(StoredKeys.GemAmount) + counter.GemNumber).ToString(CultureInfo.InvariantCulture));
        Store.SetInt(bought, 1);
        WriteShopBalance();
    }

    private void SetTick(int i, bool on)
    {
        if (i < Tiks.Length && Tiks[i].IsLive()) Tiks[i]!.enabled = on;
    }
}
