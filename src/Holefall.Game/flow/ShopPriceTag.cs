using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>On a skin's shop tile: its price until the skin is bought, then a mark that it is owned.</summary>
public sealed class ShopPriceTag : Behaviour
{
    /// <summary>The skin (1 to 6) whose bought flag decides.</summary>
    public int skin;

    /// <summary>Shown while the skin is not bought.</summary>
    public GameObject? price;

    /// <summary>Shown once it is bought.</summary>
    public GameObject? owned;

    private string? _key;
    private int _shown = -1;

    protected override void OnStart()
    {
        if (skin is >= 1 and <= StoredKeys.SkinCount) _key = StoredKeys.SkinUnlocked(skin);
        else Log.Error($"[ShopPriceTag] '{name}': skin {skin} is not one of 1 to {StoredKeys.SkinCount}");
    }

    // The flag can change from the shop's buttons at any time; reading it is a lookup, so every frame is fine.
    protected override void OnUpdate()
    {
        int bought = _key is not null && Store.GetInt(_key) == 1 ? 1 : 0;
        if (bought == _shown) return;
        _shown = bought;
        if (price.IsLive()) price!.SetActive(bought == 0);
        if (owned.IsLive()) owned!.SetActive(bought == 1);
    }
}
