using System.Numerics;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>
/// A full-window advertisement: a coloured card ("AdClick" takes a click), a mock product, a
/// "TEST AD" marker for test advertisements, a countdown for rewarded ones and a close button
/// ("AdClose") that appears when allowed.
/// </summary>
internal sealed class AdOverlay
{
    public const string ObjectName = "MedleyAd";
    public const int SortingOrder = 31000;

    private static readonly string[] Products =
    [
        "Tiny Farm Tycoon\nGrow carrots. Get rich.",
        "Puzzle Panda\n500 levels of bamboo logic",
        "Sky Courier\nDeliver parcels by balloon",
    ];

    // A picture for each product above, drawn from the host's generated pictures.
    private static readonly (string Sprite, string Tint)[] ProductPictures =
    [
        ("heart", "#EF6C00"),
        ("star", "#43A047"),
        ("circle", "#1E88E5"),
    ];

    private readonly GameObject _root;
    private readonly GameObject _close;
    private readonly Text? _countdown;

    public AdOverlay(AdType type, bool testAd, int productIndex, Action onClick, Action onClose)
    {
        _root = SdkUi.Overlay(ObjectName, SortingOrder, SdkUi.Rgb("#000000", 0.85f));
        var card = SdkUi.Panel(_root.transform, "AdClick", Vector2.Zero, new Vector2(960, 1500), SdkUi.Rgb(type == AdType.Rewarded ? "#6A1B9A" : "#E65100"), roundness: 0.08f);
        card.AddComponent<Button>().onClick.AddListener(onClick);
        var t = card.transform;
        SdkUi.Label(t, "AdTitle", "Advertisement", new Vector2(0, 620), new Vector2(900, 120), 72, Color.white);
        var picture = SdkUi.Panel(t, "AdProductPicture", new Vector2(0, 160), new Vector2(560, 560), SdkUi.Rgb("#FFF8E1"), roundness: 0.3f);
        var (sprite, tint) = ProductPictures[Math.Abs(productIndex) % ProductPictures.Length];
        var icon = SdkUi.Panel(picture.transform, "AdProductIcon", Vector2.Zero, new Vector2(380, 380), SdkUi.Rgb(tint));
        icon.GetComponent<Image>()!.sprite = sprite;
        SdkUi.Label(t, "AdProduct", Products[Math.Abs(productIndex) % Products.Length], new Vector2(0, -300), new Vector2(900, 240), 56, Color.white);
        if (testAd) SdkUi.Label(t, "AdTestMarker", "TEST AD", new Vector2(0, -560), new Vector2(500, 100), 64, SdkUi.Rgb("#FFEB3B"));
        if (type == AdType.Rewarded) _countdown = SdkUi.Label(t, "AdCountdown", "", new Vector2(0, 500), new Vector2(900, 90), 48, Color.white);

        // Made last so that, on the same canvas, it wins a press over the card beneath it.
        _close = SdkUi.Button(_root.transform, "AdClose", "X", new Vector2(400, 820), new Vector2(120, 120), SdkUi.Rgb("#212121", 0.9f), Color.white, onClose).gameObject;
        _close.SetActive(false);
    }

    public bool IsLive => _root.IsLive();

    public void ShowCloseButton()
    {
        if (_close.IsLive()) _close.SetActive(true);
    }

    public void SetCountdown(string text)
    {
        if (_countdown.IsLive()) _countdown!.text = text;
    }

    public void Remove()
    {
        if (_root.IsLive()) GameObject.Destroy(_root);
    }
}
