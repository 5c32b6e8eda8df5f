using System.Collections;
using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Foundation;

namespace Holefall.Game.Flow;

/// <summary>
/// The boot screen: shows a loading percentage while the three SDKs start, and loads the stored
/// level once all are ready or after ten seconds, whichever comes first.
/// </summary>
public sealed class Loader : Behaviour
{
    /// <summary>Seconds after which the level loads whatever the SDKs say.</summary>
    public const float TimeLimit = 10f;

    public Image? loadingBar;

    public Text? loadingText;

    /// <summary>The level load has begun.</summary>
    public bool IsLoad;

    private int TotalLoadRes;

    private float progress;

    private float nimB;

    private float CV;

    private float scene;

    private float AD;

    /// <summary>Overall loading progress, 0 to 1, as last computed.</summary>
    public float Progress => progress;

    protected override void OnStart()
    {
        LoadLevel();
        TotalLoadRes = 4;
    }

    protected override void OnUpdate()
    {
        CV = AnalyticsManager.GetInstance()?.IsCorvidInitialized == true ? 1 : 0;
        nimB = AnalyticsManager.GetInstance()?.IsNimbusInitialized == true ? 1 : 0;
        AD = AD_Manager.GetInstance()?.IsAdInit == true ? 1 : 0;
        progress = MathEx.Clamp01((scene + AD + CV + nimB) / TotalLoadRes);
        if (loadingText.IsLive()) loadingText!.text = Percent(progress);
    }

    /// <summary>"{0:F0}%" of the progress, halves rounded away from zero.</summary>
    internal static string Percent(float progress)
    {
        int whole = (int)Math.Round(progress * 100f, MidpointRounding.AwayFromZero);
        return string.Format(CultureInfo.InvariantCulture, "{0:F0}%", whole);
    }

    /// <summary>Begins waiting for the SDKs and the time limit.</summary>
    public void LoadLevel()
    {
        StartRoutine(CheckStatus());
        StartRoutine(Timer());
    }

    private static bool AllReady()
    {
        var analytics = AnalyticsManager.GetInstance();
        var ads = AD_Manager.GetInstance();
        return analytics is not null && ads is not null
            && analytics.IsCorvidInitialized && analytics.IsNimbusInitialized && ads.IsAdInit;
    }

    private static int StoredLevel() => Store.GetInt(StoredKeys.LevelNumber);

    private IEnumerator CheckStatus()
    {
        while (true)
        {
            if (IsLoad) yield break;
            if (AllReady())
            {
                StartRoutine(LoadSceneAsync(StoredLevel()));
                IsLoad = true;
            }

            yield return null;
        }
    }

    private IEnumerator Timer()
    {
        yield return Wait.Seconds(TimeLimit);
        if (IsLoad) yield break;
        IsLoad = true;
        if (loadingBar.IsLive()) loadingBar!.fillAmount = 1f;
        StartRoutine(LoadSceneAsync(StoredLevel()));
        var status = string.Format(CultureInfo.InvariantCulture, "CV:{0}_Nim:{1}_AD{2}", CV, nimB, AD);
        AnalyticsManager.GetInstance()?.app_init(status);
        Log.Info(status);
    }

    private IEnumerator LoadSceneAsync(int level)
    {
        // A stored level without a scene (an edited save, Next after the last level) or whose file cannot
        // be built would leave the boot screen up for good: the highest level below it that loads is
        // played instead, as itself, and "level_fallback" says so. "app_init" keeps to the services'
        // readiness, and the stored level is kept for when the file is mended.
        var analytics = AnalyticsManager.GetInstance();
        int? playable = SceneLoader.Resolve(level);
        if (playable is not { } n)
        {
            analytics?.app_init("Good");
            analytics?.level_fallback(Fallback("NoLevel", level, null));
            LevelNotice.ShowNothingPlayable();
            yield break;
        }

        var load = SceneManager.LoadSceneAsync(SceneLoader.SceneName(n));
        analytics?.app_init("Good");
        if (n != level) analytics?.level_fallback(Fallback("NoLevel", level, n));
        while (true)
        {
            while (!load.isDone)
            {
                scene = MathEx.Clamp01(load.progress / 0.9f);
                yield return null;
            }

            // Only a scene that failed to load leaves this boot scene running.
            if (load.Error is null) yield break;
            int failed = n;
            playable = SceneLoader.Resolve(failed, below: failed);
            analytics?.level_fallback(Fallback("LoadFailed", failed, playable));
            scene = 0;
            if (playable is not { } lower)
            {
                LevelNotice.ShowNothingPlayable();
                yield break;
            }

            n = lower;
            LevelNotice.Show(failed, n);
            load = SceneManager.LoadSceneAsync(SceneLoader.SceneName(n));
        }
    }

    private static string Fallback(string why, int asked, int? played) =>
        string.Format(CultureInfo.InvariantCulture, "{0}:{1}_Load:{2}", why, asked, played?.ToString(CultureInfo.InvariantCulture) ?? "none");
}
