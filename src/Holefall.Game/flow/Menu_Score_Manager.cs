using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>
/// The level's menu manager: start menu, play, retry and next-level menus, the hole's entry, the
/// rank display, the skin shop and the options.
/// </summary>
/// <remarks>
/// The parts of the class live in partial files by concern: the play loop (.Loop), the rank and
/// level texts (.Rank), the shop (.Skins), the options (.Options) and panel visibility (.Panels).
/// A level file that lacks one of the objects found by name gets one error line naming the object
/// and the level; the steps that need it are skipped and the rest of the level works.
/// </remarks>
public partial class Menu_Score_Manager : Behaviour
{
    private static readonly RuntimeStatic<Menu_Score_Manager?> Live = new(null);

    /// <summary>The menu manager of the current level scene.</summary>
    public static Menu_Score_Manager? MenuManager
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    public GameObject? StartMenu;
    public GameObject? RetryMenu;
    public GameObject? NextLvlMenu;
    public GameObject? Progress_obj;
    public GameObject?[] Charactors = new GameObject?[6];
    public GameObject? enter_hole;
    public ParticleSystem?[] Cards = [];
    public Button? Options_btn;
    public Button? Home_btn;
    public Image? snd_btn_on;
    public Image? snd_btn_off;
    public Image? vib_btn_on;
    public Image? vib_btn_off;
    public Image? gem;
    public Image? Skins_img;
    public Image? RankUpNext;
    public Image? RankFilledNext;
    public Image? RankEndUp;
    public Image? RankEndFilled;
    public Image? CurrentRank;
    public string?[] RankStatusDown = new string?[6];
    public string?[] RankStatusUp = new string?[6];
    public Image? StatusFilled;
    public Image?[] Tiks = new Image?[7];
    public Text? retry_Score_txt;
    public Text? NextLevel_score_txt;
    public Text? Percentage_txt;
    public Text? Current_lvl_txt;
    public Text? Next_lvl_txt;
    public Text? RateTxt;
    public Text? RankText;
    public Text? clap_txt;
    public Text? level_no;
    public Text? gem_txt_skins;
    public Animator? OptionsAnimation;
    public Color[] fourcolor_clap = new Color[4];
    public int SceneNumber;
    public GameObject? GlideTouch;
    private bool options_drop_down = true;

    /// <summary>True while the options panel is closed, so the next press opens it.</summary>
    public bool OptionsClosed => options_drop_down;
    public float duration = 1f;
    public Text[] GetText = [];
    public string? myFont;
    private readonly int[] LevelRank = [0, 3, 6, 15, 30, 59];
    private readonly int[] LevelBackRank = [0, 3, 3, 9, 15, 30];
    public Camera? _mainCamera;

    /// <summary>Where the hole-entry object glides to (its x stays as it is).</summary>
    public const float EnterHoleHeight = 16.5f, EnterHoleDepth = -18.5f;

    /// <summary>The praise colours written at level start.</summary>
    internal static readonly Color[] PraiseColours =
    [
        new(0.003921569f, 0.7450981f, 0.9960784f, 1f),
        new(0.6784314f, 1f, 0.007843138f, 1f),
        new(0.5607843f, 0f, 1f, 1f),
        new(1f, 0f, 0.427451f, 1f),
    ];

    /// <summary>The touch input is found here, while it is still active; level start switches it off.</summary>
    protected override void OnCreate()
    {
        GlideTouch = Required(Holefall.Platform.Glide.GlideTouch.ObjectName);
        Required("Canvas")?.SetActive(true);
        if (Required("Border_fanse") is { } border) border.transform.localScale = new Vector3(0.85f, 6f, 1f);
        var template = Required("PluseScore");
        if (template is not null)
        {
            var text = template.GetComponent<Text>();
            if (text is null) MissingPart("PluseScore", "a text");
            else myFont = text.font;
        }

        GetText = GameObject.FindObjectsOfType<Text>();
        foreach (var t in GetText)
        {
            if (!t.CompareTag("Consent")) t.font = myFont;
        }
    }

    /// <summary>The level start: menus, switches, shop and rank from the stored settings.</summary>
    protected override void OnStart()
    {
        Char();
        FindCards();
        enter_hole = Required("half_mouth");
        FirstLaunchSwitches();
        FindShopBalance();

        duration = 2f;
        _mainCamera = Camera.main;
        if (_mainCamera is null) Log.Error($"[Menu_Score_Manager] level \"{LevelName}\" has no main camera");
        fourcolor_clap = (Color[])PraiseColours.Clone();

        MenuManager = this;
        options_drop_down = true;
        ShowSwitches();

        SceneNumber = PlayedLevel;
        WriteLevelTexts();

        WriteShopBalance();
        ShowSelectedCharacter();

        if (Store.GetInt(StoredKeys.ShowTheHoleEnter) == 1)
        {
            if (enter_hole.IsLive()) enter_hole!.SetActive(true);
            MainMenu_btn();
        }
        else
        {
            if (enter_hole.IsLive()) enter_hole!.SetActive(false);
            SetSuction(false);
            if (GlideTouch.IsLive()) GlideTouch!.SetActive(false);
        }

        AudioSourceManager.GetInstance()?.SetSound();
        SetVisible(gem, true);
        OpenShopOnRequest();
        RankVoid(SceneNumber, 1);
    }

    /// <summary>The hole-entry object glides up and back out of view at <see cref="duration"/> units a second.</summary>
    protected override void OnLateUpdate()
    {
        if (!enter_hole.IsLive()) return;
        var t = enter_hole!.transform;
        var p = t.position;
        var target = new Vector3(p.X, EnterHoleHeight, EnterHoleDepth);
        float step = duration * Time.deltaTime;
        var to = target - p;
        float d = to.Length();
        t.position = d <= step || d < 1e-6f ? target : p + (to / d * step);
    }

    /// <summary>Name of the level scene this manager runs in, for error lines.</summary>
    private string LevelName => gameObject.scene.name;

    /// <summary>
    /// The level this scene plays, which the menus show and the events report: the stored level,
    /// or the one played in its place when the stored level's file could not be loaded.
    /// </summary>
    public int PlayedLevel => SceneLoader.LevelOf(gameObject.scene);

    /// <summary>An active scene object by name, or null with an error line naming it and the level.</summary>
    private GameObject? Required(string objectName)
    {
        var go = GameObject.Find(objectName);
        if (go is null) Log.Error($"[Menu_Score_Manager] level \"{LevelName}\" has no active object \"{objectName}\"");
        return go;
    }

    private void MissingPart(string objectName, string what) =>
        Log.Error($"[Menu_Score_Manager] level \"{LevelName}\": object \"{objectName}\" has no {what}");

    /// <summary>Win effects: slot i takes the particle effect of the i-th child of "WinEffect".</summary>
    private void FindCards()
    {
        var effects = Required("WinEffect");
        if (effects is null) return;
        var children = effects.transform.children;
        for (int i = 0; i < Cards.Length; i++)
        {
            var effect = i < children.Count ? children[i].gameObject.GetComponent<ParticleSystem>() : null;
            if (effect is null) MissingPart("WinEffect", $"particle effect on child {i} (the menu has {Cards.Length} win effect slots)");
            Cards[i] = effect;
        }
    }

    private static void SetSuction(bool on)
    {
        var suction = EatTheBoxes.eatTheBoxes;
        if (suction.IsLive()) suction!.Starttoeat = on;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.IsLive()) text!.text = value;
    }
}
