using System.Collections;
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Feedback;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;

namespace Holefall.Game.Gameplay;

/// <summary>
/// The swallow counter under the opening: every body that reaches it is switched off and judged by
/// tag and layer; it keeps the score, the gems picked up and the level's result.
/// </summary>
/// <remarks>
/// It rides the hole as a child, so everything that touches it has fallen through the opening. A
/// bomb loses the level; the last of the boxes present at level start wins it. Both results go to
/// the menu manager, to analytics and to the ad facade's result count.
/// </remarks>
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
    public AD_Manager? _AD_Manager;
    public CameraShake? _cameraShake;

    /// <summary>Vibration request made for a gem or a bomb.</summary>
    public const float VibrationTime = 2f;

    /// <summary>Where the score pop-up appears on the canvas.</summary>
    public static readonly Vector3 PopUpPosition = new(0, 180, 0);

    /// <summary>Where the hole glides back to after a win.</summary>
    public static readonly Vector3 HomePosition = new(0, 0, -7);

    /// <summary>
    /// An object this far below the ground, within <see cref="OpeningReach"/> of the hole, is falling
    /// through the opening; one that then drops below <see cref="PastCounter"/> slipped past the
    /// counter (the hole moved on while it fell) and is judged as if it had landed on it.
    /// </summary>
    public const float FallingIn = -0.3f, OpeningReach = 2f, PastCounter = -4f;

    /// <summary>The praise words, each as likely.</summary>
    public static readonly string[] Praise = ["Great", "Amazing", "Perfect", "Super!", "Nice"];

    private Button? _skipButton;

    // The level's loose objects, and those seen falling through the opening.
    private readonly List<GameObject> _loose = new();
    private readonly HashSet<GameObject> _fallingIn = new();
    private readonly List<Rigidbody> _bodies = new();

    protected override void OnStart()
    {
        Clap_anim = Found<Animator>("Clap_txt");
        progress_line = Found<Image>("Progress");
        gemTxt = Found<Text>("gem_txt");
        score_to_show = Found<Text>("PluseScore");
        MainScore_txt = Found<Text>("Score");
        Canvas = Found<Canvas>("Canvas");

        _AD_Manager = AD_Manager.GetInstance();
        var cam = Camera.main;
        _cameraShake = cam.IsLive() ? cam!.GetComponent<CameraShake>() : null;

        DeactiveBoxes = this;
        ListOfBoxes.AddRange(GameObject.FindGameObjectsWithTag("box"));
        GameObject.FindObjectsOfType(_bodies);
        foreach (var body in _bodies)
        {
            var go = body.gameObject;
            if (go.CompareTag("box") || go.CompareTag("bomb") || go.layer is Layers.Gem or Layers.Bomb) _loose.Add(go);
        }

        _bodies.Clear();

        GemNumber = 0;
        if (gemTxt.IsLive()) gemTxt!.text = StoredGems().ToString();
        lose = false;
        Startprogress = false;
        win = false;

        _skipButton = Found<Button>("SkipLvl");
        SkipVideo = _skipButton?.gameObject;
        if (_skipButton is not null)
        {
            _skipButton.onClick.AddListener(show_video_ads);
            SkipVideo!.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        float dt = Time.deltaTime;
        if (Startprogress && progress_line.IsLive())
        {
            var t = progress_line!.transform;
            float x = t.localScale.X;
            t.localScale = new Vector3(x + ((Cleaned_percentage - x) * Math.Clamp(Speed * dt, 0f, 1f)), 0.3f, 0f);
        }

        if (win && transform.parent is { } hole)
        {
            var p = hole.position;
            hole.position = p + ((HomePosition - p) * Math.Clamp(3f * dt, 0f, 1f));
        }
    }

    /// <summary>
    /// Judges what fell through the opening but missed the counter: the counter rides the hole, and a
    /// hole that moves on while something falls leaves it falling for ever, uncounted, and the level
    /// could never be won.
    /// </summary>
    protected override void OnPhysicsStep()
    {
        var hole = transform.parent is { } p ? p.position : transform.position;
        foreach (var o in _loose)
        {
            if (!o.IsAlive || !o.activeInHierarchy) continue;
            var at = o.transform.position;
            if (at.Y > FallingIn) continue;
            if (!_fallingIn.Contains(o))
            {
                // Below the ground away from the hole: it went over the edge of the world, not in.
                if (Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(hole.X, hole.Z)) > OpeningReach) continue;
                _fallingIn.Add(o);
            }

            if (at.Y < PastCounter) Judge(o);
        }
    }

    protected override void OnContact(Collision collision) => Judge(collision.gameObject);

    private void Judge(GameObject other)
    {
        other.SetActive(false);

        if (other.CompareTag("box")) CountBox();
        if (other.CompareTag("bomb") && !win && !lose) Lose();

        switch (other.layer)
        {
            case Layers.Bomb:
                Play(BlendTheBoxesEffectBomb);
                Sound?.PlayClip(1);
                Sound?.Vibrations(VibrationTime);
                break;
            case Layers.Gem:
                Play(BlendTheBoxesEffectDiamond);
                Play(DiamondEffect);
                GemNumber++;
                if (gemTxt.IsLive()) gemTxt!.text = SaturatingAdd(StoredGems(), GemNumber).ToString();
                Sound?.Vibrations(VibrationTime);
                break;
            case Layers.Ordinary:
                Play(BlendTheBoxesEffectbox);
                break;
        }

        if (ListOfBoxes.Count == ScoreCounter && !lose && !win) Win();
    }

    private void CountBox()
    {
        Startprogress = true;
        // A box made after the start of a level that had none is no share of anything.
        if (ListOfBoxes.Count > 0) Cleaned_percentage += 100f / ListOfBoxes.Count;
        ScoreCounter++;
        if (Store.GetInt(StoredKeys.BestScore) < ScoreCounter) Store.SetInt(StoredKeys.BestScore, ScoreCounter);

        // Praise about every other box, and never over a praise still showing.
        if (Rng.Range(1, 31) % 2 == 0 && Clap_anim.IsLive() && !Clap_anim!.GetCurrentAnimatorStateInfo(0).IsName("Clap"))
        {
            Play(Clap_effect_1);
            Play(Clap_effChild_1);
            Play(Clap_effect_2);
            Play(Clap_effChild_2);
            var menu = Menu;
            if (menu?.clap_txt.IsLive() == true)
            {
                menu.clap_txt!.text = Praise[Rng.Range(0, Praise.Length)];
                if (menu.fourcolor_clap.Length > 0) menu.clap_txt.color = menu.fourcolor_clap[Rng.Range(0, menu.fourcolor_clap.Length)];
            }

            Clap_anim.Play("Clap");
            StartRoutine(rev_clap());
        }

        if (score_to_show.IsLive() && Canvas.IsLive())
        {
            var popUp = GameObject.Instantiate(score_to_show!.gameObject, Canvas!.transform);
            popUp.transform.rotation = Quaternion.Identity;
            popUp.transform.localPosition = PopUpPosition;
        }

        StartRoutine(delayWithScoreCounter());
    }

    private void Lose()
    {
        if (_cameraShake.IsLive())
        {
            _cameraShake!.IsEnabled = true;
            _cameraShake.isPlaying = true;
        }

        var menu = Menu;
        if (menu is not null) StartRoutine(menu.Retrymenu_show());
        else NoMenu();
        lose = true;
        Analytics?.level_X_fail(SceneLoader.LevelOf(gameObject.scene));
        CountResult();
    }

    private void Win()
    {
        // Added to what is stored, not the larger of the two: the best score the menus show grows by every level won.
        Store.SetInt(StoredKeys.BestScore, Store.GetInt(StoredKeys.BestScore) + ScoreCounter);
        var menu = Menu;
        if (menu is not null) StartRoutine(menu.nextlvl());
        else NoMenu();
        win = true;
        Sound?.PlayClip(2);
        Analytics?.level_X_finish(SceneLoader.LevelOf(gameObject.scene));
        Store.SetInt(StoredKeys.ShowTheHoleEnter, 0);
        Store.SetInt(StoredKeys.GemAmount, SaturatingAdd(StoredGems(), GemNumber));

        var box = GetComponent<BoxCollider>();
        if (box is not null) box.enabled = false;
        if (menu?.Home_btn.IsLive() == true)
        {
            var group = menu.Home_btn!.GetComponent<CanvasGroup>() ?? menu.Home_btn.gameObject.AddComponent<CanvasGroup>();
            group.alpha = 0;
        }

        CountResult();
    }

    // The ad facade counts level ends; every end is spent at once.
    private void CountResult()
    {
        if (!_AD_Manager.IsLive()) return;
        _AD_Manager!.LosOrWinCount++;
        Store.SetInt(StoredKeys.Lose, _AD_Manager.LosOrWinCount);
        Store.Save();
        if (_AD_Manager.LosOrWinCount >= 1)
        {
            Log.Info("inst");
            _AD_Manager.LosOrWinCount = 0;
            Store.SetInt(StoredKeys.Lose, 0);
        }
    }

    /// <summary>Skip-level button: asks for a rewarded advertisement.</summary>
    public void show_video_ads()
    {
        if (_AD_Manager.IsLive()) _AD_Manager!.ShowRewardedDelegate.Raise();
        if (SkipVideo.IsLive()) SkipVideo!.SetActive(false);
        Analytics?.pass_X_reward(SceneLoader.LevelOf(gameObject.scene));
    }

    public IEnumerator delayWithScoreCounter()
    {
        yield return Wait.Seconds(0.5f);
        Score++;
        if (MainScore_txt.IsLive()) MainScore_txt!.text = Score.ToString();
    }

    public IEnumerator rev_clap()
    {
        yield return Wait.Seconds(1.5f);
        if (Clap_anim.IsLive()) Clap_anim!.Play("Clap_rev");
    }

    private static Menu_Score_Manager? Menu => Menu_Score_Manager.MenuManager.IsLive() ? Menu_Score_Manager.MenuManager : null;

    private void NoMenu() => Log.Error($"[deactive_boxes] level \"{gameObject.scene.name}\" has no live menu manager to show its result");

    private static AudioSourceManager? Sound => AudioSourceManager.GetInstance();

    private static AnalyticsManager? Analytics => AnalyticsManager.GetInstance();

    // An edited save may hold a negative balance; it counts as none.
    private static int StoredGems() => Math.Max(0, Store.GetInt(StoredKeys.GemAmount));

    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    private static void Play(ParticleSystem? effect)
    {
        if (effect.IsLive()) effect!.Play();
    }

    // A level without one of these still plays; what the object would show is left out.
    private T? Found<T>(string objectName) where T : Component
    {
        var go = GameObject.Find(objectName);
        var c = go?.GetComponent<T>();
        if (go is null) Log.Error($"[deactive_boxes] level \"{gameObject.scene.name}\" has no active object \"{objectName}\"");
        else if (c is null) Log.Error($"[deactive_boxes] level \"{gameObject.scene.name}\": object \"{objectName}\" has no {typeof(T).Name}");
        return c;
    }
}
