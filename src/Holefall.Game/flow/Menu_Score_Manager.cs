using System.Collections;
using Holefall.Engine;
using Holefall.Game.Gameplay;
using Utility;

namespace Holefall.Game.Flow;

/// <summary>
/// The level's menu manager: start menu, play, retry and next-level menus, the hole's entry, the
/// rank display, the skin shop and the options.
/// </summary>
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

    public void Play()
    {
    }

    public void MainMenu_btn()
    {
    }

    public void retrty_btn()
    {
    }

    public void nextlvl_btn()
    {
    }

    public void Next()
    {
    }

    public IEnumerator Retrymenu_show()
    {
        yield break;
    }

    public IEnumerator Retrymenu_Hide()
    {
        yield break;
    }

    public IEnumerator nextlvl()
    {
        yield break;
    }

    public void RankVoid(int SceneNumber, int s)
    {
    }

    public void Skins()
    {
    }

    public void close_Skins()
    {
    }

    public void Skn0()
    {
    }

    public void Skn1()
    {
    }

    public void Skn2()
    {
    }

    public void Skn3()
    {
    }

    public void Skn4()
    {
    }

    public void Skn5()
    {
    }

    public void Skn6()
    {
    }

    public void Options()
    {
    }

    public void sound()
    {
    }

    public void Viberation()
    {
    }
}
