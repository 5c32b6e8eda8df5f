using System.Collections;
using Holefall.Engine;
using Utility;

namespace Holefall.Game.Gameplay;

/// <summary>
/// The swallow counter under the opening: every body that reaches it is switched off and judged by
/// tag and layer; it keeps the score, the gems picked up and the level's result.
/// </summary>
public class deactive_boxes : Behaviour
{
    private static readonly RuntimeStatic<deactive_boxes?> Live = new(null);

    /// <summary>The live counter of the current level.</summary>
    public static deactive_boxes? DeactiveBoxes
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    public Animator? Clap_anim;
    public ParticleSystem? BlendTheBoxesEffectbox;
    public ParticleSystem? BlendTheBoxesEffectBomb;
    public ParticleSystem? BlendTheBoxesEffectDiamond;
    public ParticleSystem? DiamondEffect;
    public ParticleSystem? Clap_effect_1;
    public ParticleSystem? Clap_effect_2;
    public ParticleSystem? Clap_effChild_1;
    public ParticleSystem? Clap_effChild_2;
    public Text? gemTxt;
    public Text? MainScore_txt;
    public Text? score_to_show;
    public Canvas? Canvas;
    public Image? progress_line;
    public List<GameObject> ListOfBoxes = new();
    public int ScoreCounter;
    public int GemNumber;
    public int Score;
    public float Speed;
    public float Cleaned_percentage;
    public bool Startprogress;
    public bool win;
    public bool lose;
    public GameObject? SkipVideo;
    public Holefall.Game.Ads.AD_Manager? _AD_Manager;
    public Holefall.Game.Feedback.CameraShake? _cameraShake;

    /// <summary>Skip-level button: asks for a rewarded advertisement.</summary>
    public void show_video_ads()
    {
    }

    public IEnumerator delayWithScoreCounter()
    {
        yield break;
    }

    public IEnumerator rev_clap()
    {
        yield break;
    }
}
