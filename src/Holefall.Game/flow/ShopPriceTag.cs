using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>
/// On a skin's shop tile: its price until the skin is bought, then a mark that it is owned. A price
/// the player cannot pay yet is drawn in <see cref="tooDear"/>, so the shop says so before a press does nothing.
/// </summary>
public sealed class ShopPriceTag : Behaviour
{
    /// <summary>The skin (1 to 6) whose bought flag decides.</summary>
    public int skin;

    /// <summary>Shown while the skin is not bought.</summary>
    public GameObject? price;

    /// <summary>Shown once it is bought.</summary>
    public GameObject? owned;

    /// <summary>The price's figure; tinted while the gems owned are fewer than the price.</summary>
    public Text? amount;

    /// <summary>Colour of a price the player cannot pay yet.</summary>
    public Color tooDear = new(0.84f, 0.2f, 0.25f);

    private string? _key;
    private int _shown = -1;
    private Color _payable;

    protected override void OnStart()
    {
        if (skin is >= 1 and <= StoredKeys.SkinCount) _key = StoredKeys.SkinUnlocked(skin);
        else Log.Error($"[ShopPriceTag] '{name}': skin {skin} is not one of 1 to {StoredKeys.SkinCount}");
        if (amount.IsLive()) _payable = amount!.color;
    }

    // The flag can change from the shop's buttons at any time; reading it is a lookup, so every frame is fine.
    protected override void OnUpdate()
    {
        bool bought = _key is not null && Store.GetInt(_key) == 1;
        // 0 payable, 1 owned, 2 too dear.
        int state = _key is null ? 0 : bought ? 1 : StoredValues.Gems < Menu_Score_Manager.SkinPrices[skin] ? 2 : 0;
        if (state == _shown) return;
        _shown = state;
        if (price.IsLive()) price!.SetActive(!bought);
        if (owned.IsLive()) owned!.SetActive(bought);
        if (amount.IsLive()) amount!.color = state == 2 ? tooDear : _payable;
    }
}
