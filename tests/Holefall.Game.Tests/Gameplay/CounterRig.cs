using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Feedback;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Tests.Gameplay;

/// <summary>
/// The swallow counter on its hole with the widgets it finds by name, a shaking main camera and a
/// sound service with four sources. Objects wait frozen far from the counter until dropped onto it.
/// </summary>
internal sealed class CounterRig : IDisposable
{
    public Runtime Rt { get; }

    public GameObject Hole { get; }

    public deactive_boxes Counter { get; }

    public Text? GemText { get; }

    public Text? ScoreText { get; }

    public Text? PopUpTemplate { get; }

    public Animator? Clap { get; }

    public Image? Progress { get; }

    public Button? Skip { get; }

    public Canvas? Canvas { get; }

    public CameraShake Shake { get; }

    public AudioSourceManager Sound { get; }

    public List<GameObject> Boxes { get; } = new();

    public VibrationCounter Vibration { get; } = new();

    private int _parked;

    /// <param name="boxes">Objects tagged "box" present at level start.</param>
    /// <param name="ui">Place the named widgets; without them the counter must still play.</param>
    /// <param name="stored">Stored settings before the level starts.</param>
    /// <param name="dataDirectory">Where the store is kept; in memory without it.</param>
    public CounterRig(int boxes = 3, bool ui = true, bool rethrow = true, string? dataDirectory = null, params (string Key, int Value)[] stored)
    {
        Rt = ServiceKit.NewRuntime(dataDirectory);
        if (!rethrow) Rt.Options.RethrowExceptions = false;
        Rt.SetService<IVibrationService>(Vibration);
        Store.SetInt(StoredKeys.SoundMode, 1);
        Store.SetInt(StoredKeys.VibrationMode, 1);
        foreach (var (k, v) in stored) Store.SetInt(k, v);

        var sound = new GameObject("AudioSourceManager");
        var sources = new AudioSource?[4];
        for (int i = 0; i < sources.Length; i++)
        {
            var s = new GameObject("Source" + i).AddComponent<AudioSource>();
            s.transform.SetParent(sound.transform);
            s.clip = new AudioClip { name = "clip" + i, duration = 0.5f };
            sources[i] = s;
        }

        Sound = sound.AddComponent<AudioSourceManager>();
        Sound.AS = sources;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = new Vector3(0, 17, -15);
        cam.transform.rotation = MathEx.FromEuler(new Vector3(50.5f, 0, 0));
        cam.AddComponent<Camera>();
        Shake = cam.AddComponent<CameraShake>();
        Shake.canUpdate = true;

        if (ui)
        {
            Canvas = new GameObject("Canvas").AddComponent<Canvas>();
            GemText = Widget<Text>("gem_txt");
            ScoreText = Widget<Text>("Score");
            PopUpTemplate = Widget<Text>("PluseScore");
            PopUpTemplate.text = "+1";
            Clap = Widget<Text>("Clap_txt").gameObject.AddComponent<Animator>();
            Clap.states.Add(new AnimatorState { name = "Clap" });
            Clap.states.Add(new AnimatorState { name = "Clap_rev" });
            Progress = Widget<Image>("Progress");
            Skip = Widget<Button>("SkipLvl");
        }

        for (int i = 0; i < boxes; i++) Boxes.Add(Spawn("box", Layers.Ordinary, "Box" + i));

        Hole = new GameObject("Hole");
        var counter = new GameObject("Counter");
        counter.transform.SetParent(Hole.transform);
        counter.AddComponent<BoxCollider>().size = new Vector3(5, 1, 5);
        Counter = counter.AddComponent<deactive_boxes>();
        Counter.Speed = 4;
        Counter.BlendTheBoxesEffectbox = Effect("BoxBurst");
        Counter.BlendTheBoxesEffectBomb = Effect("BombBurst");
        Counter.BlendTheBoxesEffectDiamond = Effect("GemBurst");
        Counter.DiamondEffect = Effect("GemSparkle");
        Counter.Clap_effect_1 = Effect("Clap1");
        Counter.Clap_effect_2 = Effect("Clap2");
        Counter.Clap_effChild_1 = Effect("ClapChild1");
        Counter.Clap_effChild_2 = Effect("ClapChild2");
        Rt.Frame(GameClock.FixedStep);
    }

    /// <summary>Every burst the counter can play, by the name of its field.</summary>
    public Dictionary<string, int> PlayCounts() => new()
    {
        ["box"] = Counter.BlendTheBoxesEffectbox!.PlayCount,
        ["bomb"] = Counter.BlendTheBoxesEffectBomb!.PlayCount,
        ["gem"] = Counter.BlendTheBoxesEffectDiamond!.PlayCount,
        ["gem2"] = Counter.DiamondEffect!.PlayCount,
        ["clap"] = Counter.Clap_effect_1!.PlayCount,
    };

    /// <summary>A frozen body of this kind, parked away from the counter.</summary>
    public GameObject Spawn(string tag, int layer, string? name = null)
    {
        var go = new GameObject(name ?? tag) { tag = tag, layer = layer };
        go.transform.position = new Vector3(40 + (3 * _parked++), 0, 40);
        go.AddComponent<BoxCollider>();
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>Puts the object on the counter and steps until it has been switched off (or 5 steps passed).</summary>
    public void Drop(GameObject go)
    {
        go.transform.position = Hole.transform.position + new Vector3(0, 0.9f, 0);
        go.GetComponent<Rigidbody>()!.isKinematic = false;
        for (int i = 0; i < 5 && go.activeSelf; i++) Rt.Frame(GameClock.FixedStep);
    }

    /// <summary>A menu manager that only lends its praise text, colours and home button (its object stays off).</summary>
    public Menu_Score_Manager AddMenu()
    {
        var holder = new GameObject("Menus");
        holder.SetActive(false);
        var menu = holder.AddComponent<Menu_Score_Manager>();
        menu.clap_txt = new GameObject("clap").AddComponent<Text>();
        menu.fourcolor_clap = [Color.red, Color.green, Color.blue, Color.yellow];
        menu.Home_btn = new GameObject("Home").AddComponent<Button>();
        Menu_Score_Manager.MenuManager = menu;
        return menu;
    }

    public void Advance(float seconds) => Rt.Advance(seconds, GameClock.FixedStep);

    public void Dispose() => Rt.Dispose();

    private T Widget<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(Canvas!.transform);
        return go.AddComponent<T>();
    }

    private ParticleSystem Effect(string name) => new GameObject(name).AddComponent<ParticleSystem>();
}

/// <summary>A vibration motor that counts how often it was asked to vibrate.</summary>
internal sealed class VibrationCounter : IVibrationService
{
    public int Count { get; private set; }

    public void Vibrate() => Count++;
}
