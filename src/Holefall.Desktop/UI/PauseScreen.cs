using System.Globalization;
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using Holefall.Game.Gameplay;
using static Holefall.Engine.UIElements;

namespace Holefall.Desktop;

/// <summary>
/// The pause screen over the level: a dimmed view, a card in the menus' style that says which
/// level is paused and how much of it is cleared, and two buttons, "Resume" and "Quit". It is
/// made of the engine's user-interface objects on a canvas above the game's and below the SDKs'
/// overlays, so it is drawn, pressed and focused like every other menu.
/// </summary>
internal sealed class PauseScreen
{
    public const string ObjectName = "PauseScreen";
    public const string ResumeName = "Resume", QuitName = "Quit";

    /// <summary>Above the level's canvas, below the advertisement (31000) and consent (32000) overlays.</summary>
    public const int SortingOrder = 30000;

    // Seconds of real time for the fade and for the card's pop.
    private const float FadeTime = 0.14f, PopTime = 0.26f, PopFrom = 0.86f;

    private static readonly Color Ink = Rgb("#2B1B5A");

    private GameObject? _root;
    private CanvasGroup? _group;
    private Transform? _card;
    private Text? _level;
    private Text? _cleared;
    private Button? _resume;
    private float _shownFor;

    /// <summary>On screen now.</summary>
    public bool IsOpen => _root.IsLive() && _root!.activeSelf;

    /// <summary>The resume button (the screen's first choice).</summary>
    public Button? ResumeButton => _resume;

    /// <summary>Shows the screen, made on first use, with the level's number and progress as they are now.</summary>
    public void Open(Action resume, Action quit)
    {
        if (!_root.IsLive()) Build(resume, quit);
        var menus = Menu_Score_Manager.MenuManager;
        _level!.text = menus.IsLive() ? "Level " + (menus!.SceneNumber + 1).ToString(CultureInfo.InvariantCulture) : "";
        var counter = deactive_boxes.DeactiveBoxes;
        float cleared = counter.IsLive() && float.IsFinite(counter!.Cleaned_percentage) ? Math.Clamp(counter.Cleaned_percentage, 0f, 100f) : 0f;
        _cleared!.text = ((int)cleared).ToString(CultureInfo.InvariantCulture) + "% cleared";
        _shownFor = 0;
        Animate(0);
        _root!.SetActive(true);
    }

    public void Close()
    {
        if (_root.IsLive()) _root!.SetActive(false);
    }

    /// <summary>Fades the screen in and pops the card, on real time (game time stands still under it).</summary>
    public void Animate(float realSeconds)
    {
        if (!_root.IsLive()) return;
        _shownFor += Math.Max(0, realSeconds);
        _group!.alpha = Math.Clamp(_shownFor / FadeTime, 0f, 1f);
        float t = Math.Clamp(_shownFor / PopTime, 0f, 1f);
        float s = PopFrom + ((1f - PopFrom) * BackOut(t));
        _card!.localScale = new Vector3(s, s, 1);
    }

    // Overshoots a little and settles, as the menus' own pop-ups do.
    private static float BackOut(float t)
    {
        const float c = 1.70158f;
        float u = t - 1f;
        return 1f + (u * u * (((c + 1f) * u) + c));
    }

    private void Build(Action resume, Action quit)
    {
        var root = new GameObject(ObjectName);
        GameObject.DontDestroyOnLoad(root);
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        _group = root.AddComponent<CanvasGroup>();

        // The dimmed level; a button without listeners, so a press on it goes nowhere.
        var back = Element(root.transform, "PauseBackdrop", Vector2.Zero, Vector2.Zero);
        back.GetComponent<UIRect>()!.stretch = true;
        var dim = back.AddComponent<Image>();
        dim.color = Rgb("#0D0820", 0.74f);
        dim.roundness = 0;
        back.AddComponent<Button>();

        var card = Picture(root.transform, "PauseCard", new Vector2(0, 90), new Vector2(820, 940), "card_tutorial");
        _card = card.transform;

        // A round badge on the card's top edge with the pause sign in it.
        var badge = Picture(card.transform, "PauseBadge", new Vector2(0, 470), new Vector2(230, 230), "btn_round_white");
        foreach (float x in (float[])[-30, 30])
        {
            var bar = Element(badge.transform, "PauseBar", new Vector2(x, 0), new Vector2(38, 104));
            var img = bar.AddComponent<Image>();
            img.color = Ink;
            img.roundness = 1f;
            img.raycastTarget = false;
        }

        Label(card.transform, "PauseTitle", "PAUSED", new Vector2(0, 250), new Vector2(760, 150), 124, Color.white, outline: true);
        _level = Label(card.transform, "PauseLevel", "", new Vector2(0, 120), new Vector2(700, 110), 84, Rgb("#FFC93C"), outline: true);
        _cleared = Label(card.transform, "PauseCleared", "", new Vector2(0, 38), new Vector2(700, 70), 50, Rgb("#D9D2FF"), outline: false);

        _resume = Pill(card.transform, ResumeName, "RESUME", new Vector2(0, -150), new Vector2(600, 180), "btn_green", 92, Color.white, outline: true, resume);
        Pill(card.transform, QuitName, "QUIT", new Vector2(0, -330), new Vector2(440, 130), "btn_white", 62, Ink, outline: false, quit);

        Label(root.transform, "PauseHint", "Esc or Start to resume", new Vector2(0, -465), new Vector2(900, 70), 44, Rgb("#FFFFFF", 0.7f), outline: false);
        _root = root;
    }

    private static Button Pill(Transform parent, string name, string caption, Vector2 at, Vector2 size, string sprite, float fontSize, Color ink, bool outline, Action onClick)
    {
        var go = Picture(parent, name, at, size, sprite);
        var img = go.GetComponent<Image>()!;
        img.raycastTarget = true;
        img.roundness = 0.5f;
        var b = go.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        Label(go.transform, name + "Label", caption, new Vector2(0, 4), size, fontSize, ink, outline);
        return b;
    }

    private static GameObject Picture(Transform parent, string name, Vector2 at, Vector2 size, string sprite)
    {
        var go = Element(parent, name, at, size);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.raycastTarget = false;
        return go;
    }
}
