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
        // A stored level without a scene (an edited save, Next after the last level) would leave the boot
        // screen up for good; the highest level that loads is played instead, and "app_init" says so.
        string status = "Good";
        if (SceneLoader.Resolve(level) is not { } playable) yield break;
        if (playable != level) status = string.Format(CultureInfo.InvariantCulture, "NoLevel:{0}_Load:{1}", level, playable);

        while (true)
        {
            var load = SceneManager.LoadSceneAsync(SceneLoader.SceneName(playable));
            bool complete = load.isDone;
            AnalyticsManager.GetInstance()?.app_init(status);
            if (!complete)
            {
                while (!load.isDone)
                {
                    scene = MathEx.Clamp01(load.progress / 0.9f);
                    yield return null;
                }
            }

            // Only a scene that failed to load leaves this boot scene running.
            if (load.Error is null) yield break;
            int failed = playable;
            if (SceneLoader.Resolve(failed, below: failed) is not { } lower) yield break;
            playable = lower;
            LevelNotice.Show(failed, playable);
            scene = 0;
            status = string.Format(CultureInfo.InvariantCulture, "LoadFailed:{0}_Load:{1}", failed, playable);
        }
    }
}
