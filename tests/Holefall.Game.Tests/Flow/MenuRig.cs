using System.Globalization;
using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Flow;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;
using Holefall.Game.Tests.Ads;

namespace Holefall.Game.Tests.Flow;

/// <summary>
/// Level scenes made of the real level rig and interface (no loose objects), with the services the
/// menus call, and ways to drive them as a player would.
/// </summary>
internal sealed class MenuRig : IDisposable
{
    private const string Services = """
        {"name":"AD_Manager","components":[{"type":"AD_Manager","interstitialDelay":0}]},
        {"name":"AnalyticsManager","components":[{"type":"AnalyticsManager"}]},
        {"name":"SoundService","components":[{"type":"AudioSource"},{"type":"AudioSourceManager","AS":[{"ref":"/SoundService"}]}]}
        """;

    /// <summary>Level scenes the rig has unless a test says otherwise; 0 and 2 carry the tutorial.</summary>
    public static readonly int[] DefaultLevels = [0, 1, 2, 3, 59];

    public MenuRig(int[]? levels = null, string? rigOverrides = null, Dictionary<int, string>? scenes = null)
    {
        Rt = ServiceKit.NewRuntime();
        foreach (int level in levels ?? DefaultLevels)
            Rt.Content.AddScene(Name(level), scenes?.GetValueOrDefault(level) ?? Level(level is 0 or 2, rigOverrides));
        Rt.LoadScene(Services);
        Rt.Frame(0);
        var ads = AD_Manager.GetInstance()!;
        // Long enough since the last interstitial that every request of the pacing gate goes through.
        ads.LastAdWatch = ServiceKit.Noon.AddHours(-1);
        ads.ShowInterstitialDelegate.Subscribe(() => Interstitials++);
    }

    public Runtime Rt { get; }

    /// <summary>Interstitials the pacing gate asked for.</summary>
    public int Interstitials { get; private set; }

    public Menu_Score_Manager Menu => Menu_Score_Manager.MenuManager ?? throw new InvalidOperationException("no live menu manager");

    public KeyValueStore Store => Rt.Store;

    public void Dispose() => Rt.Dispose();

    public static string Name(int level) => level.ToString(CultureInfo.InvariantCulture);

    /// <summary>A level scene: the rig, optionally the tutorial, and overrides of the rig's children.</summary>
    public static string Level(bool tutorial, string? rigOverrides = null)
    {
        var overrides = new List<string>();
        if (tutorial) overrides.Add("""  "LevelUI/Canvas": { "children": [ { "prefab": "tutorial" } ] }""");
        if (rigOverrides is not null) overrides.Add(rigOverrides);
        string o = overrides.Count == 0 ? "" : ", \"overrides\": {" + string.Join(",", overrides) + "}";
        return "{\"objects\":[{\"prefab\":\"level_rig\"" + o + "}]}";
    }

    /// <summary>Stores the level number (or another) and starts that level's scene: creation, then its first frame.</summary>
    public void Start(int level, int? stored = null)
    {
        Store.SetInt(StoredKeys.LevelNumber, stored ?? level);
        Assert.True(Rt.LoadSceneNow(Name(level)), string.Join("\n", Rt.Log.Texts.TakeLast(5)));
        Rt.Frame(0);
    }

    /// <summary>Runs frames of game time.</summary>
    public void Wait(float seconds) => Rt.Advance(seconds, 1f / 30f);

    /// <summary>Runs frames until the scene of <paramref name="level"/> is the active one (a load ends a frame).</summary>
    public void WaitForLevel(int level, float atMost = 5f)
    {
        for (float t = 0; t < atMost && Rt.ActiveScene.name != Name(level); t += 1f / 30f) Rt.Frame(1f / 30f);
        Assert.Equal(Name(level), Rt.ActiveScene.name);
        Rt.Frame(0);
    }

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    /// <summary>
    /// Presses a button by its object's name the way a finger would: only when the button is the one
    /// a press at its centre reaches (so hidden panels and covered buttons do not count).
    /// </summary>
    public void Press(string name)
    {
        var button = Object(name).GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button");
        var centre = Canvas.ToScreen(button.GetComponent<UIRect>()!.GetCanvasRect().Center);
        Assert.True(UIInput.ButtonAt(centre) == button, $"a press at the centre of '{name}' does not reach it");
        button.Click();
    }

    /// <summary>True when a press at the button's centre would reach it.</summary>
    public bool Pressable(string name)
    {
        var go = GameObject.Find(name);
        var button = go?.GetComponent<Button>();
        if (button is null) return false;
        var centre = Canvas.ToScreen(button.GetComponent<UIRect>()!.GetCanvasRect().Center);
        return UIInput.ButtonAt(centre) == button;
    }

    /// <summary>Opacity of an element's own panel group (1 when it has none).</summary>
    public static float Alpha(Component? c) => c?.GetComponent<CanvasGroup>()?.alpha ?? 1f;

    /// <summary>Shown: opaque and taking input.</summary>
    public static bool Shown(Component? c) => c?.GetComponent<CanvasGroup>() is { alpha: 1f, blocksRaycasts: true, interactable: true };

    /// <summary>Hidden: transparent and taking no input.</summary>
    public static bool Hidden(Component? c) => c?.GetComponent<CanvasGroup>() is { alpha: 0f, blocksRaycasts: false };

    /// <summary>The live swallow counter, or a bare one standing in for it.</summary>
    public deactive_boxes Counter()
    {
        if (deactive_boxes.DeactiveBoxes.IsLive()) return deactive_boxes.DeactiveBoxes!;
        var counter = new GameObject("TestCounter").AddComponent<deactive_boxes>();
        deactive_boxes.DeactiveBoxes = counter;
        return counter;
    }

    /// <summary>What the swallow counter does on a bomb: the retry menu's routine, on the counter.</summary>
    public void Lose(float cleared = 0)
    {
        var counter = Counter();
        counter.Cleaned_percentage = cleared;
        counter.StartRoutine(Menu.Retrymenu_show());
    }

    /// <summary>What the swallow counter does on the last box: the win routine, on the counter.</summary>
    public void Win() => Counter().StartRoutine(Menu.nextlvl());

    /// <summary>Analytics events that carry a level, as "name=level".</summary>
    public static List<string> LevelEvents() => AdKit.Events().Where(e => e.StartsWith("level_", StringComparison.Ordinal)).ToList();

    public Text TextOf(string name) => Object(name).GetComponent<Text>()!;

    public Vector3 PositionOf(string name) => Object(name).transform.position;
}
