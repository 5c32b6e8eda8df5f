using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Platform.Nimbus;
using Utility;

namespace Holefall.Game.Remote;

/// <summary>
/// Fetches three remote switches once per run and turns the last true one into the interstitial
/// pacing delay; shows the chosen mode's name.
/// </summary>
public sealed class Remote_Base : Singleton<Remote_Base>
{
    /// <summary>The remote keys in key order; index i selects mode i.</summary>
    internal static readonly string[] Keys = ["end_level", "once_every_15", "once_every_30"];

    /// <summary>Shows the selected mode's name.</summary>
    public Text? Remote;

    private readonly bool[] test = new bool[3];

    /// <summary>The selected mode: none at creation, "default" once the in-app defaults are in, then the key applied last.</summary>
    public string? ThisBool;

    /// <summary>A fetch has completed, whatever its outcome.</summary>
    public bool isFetched;

    private static NimbusRemoteConfig Config => NimbusRemoteConfig.DefaultInstance;

    /// <summary>Sets the in-app defaults and fetches; called once the backend is ready.</summary>
    public void FetchThis()
    {
        GetStandart();
        Log.Info("<color=cyan>FethStart</color>");
        FetchDataAsync();
    }

    /// <summary>Starts a fetch and returns it; <see cref="FetchComplete"/> runs on the main thread when it ends.</summary>
    public Task FetchDataAsync()
    {
        Log.Info("Fetching data...");
        var fetchTask = Config.FetchAsync(TimeSpan.Zero);
        fetchTask.ContinueWithOnMainThread(FetchComplete);
        return fetchTask;
    }

    /// <summary>Writes the three keys' current values to the log.</summary>
    public void ShowData()
    {
        foreach (var key in Keys) Log.Info(key + ": " + (Config.GetValue(key).BooleanValue ? "True" : "False"));
    }

    /// <summary>Reads the keys and applies every true one in key order, so the highest index wins.</summary>
    public void GetData()
    {
        for (int i = 0; i < Keys.Length; i++) test[i] = Config.GetValue(Keys[i]).BooleanValue;
        for (int i = 0; i < Keys.Length; i++)
        {
            if (test[i]) SetDataToAd(i);
        }

        // The boot scene (and its widget) may already be gone when a late fetch ends.
        if (Remote.IsLive()) Remote!.text = ThisBool ?? "Remote = null";
    }

    /// <summary>Applies one mode by its index: 0 → 0 s, 1 → 15 s, 2 → 30 s; other indices change nothing.</summary>
    public void SetDataToAd(int Time)
    {
        int delay;
        switch (Time)
        {
            case 0:
                delay = 0;
                break;
            case 1:
                delay = 15;
                break;
            case 2:
                delay = 30;
                break;
            default:
                return;
        }

        ThisBool = Keys[Time];
        var ads = AD_Manager.GetInstance();
        if (ads is not null) ads.interstitialDelay = delay;
    }

    private void GetStandart()
    {
        var defaults = new Dictionary<string, object>();
        foreach (var key in Keys) defaults[key] = false;
        Config.SetDefaultsAsync(defaults).ContinueWithOnMainThread(_ =>
        {
            ThisBool = "default";
            Log.Info("RemoteConfig configured and ready!");
        });
    }

    private void FetchComplete(Task fetchTask)
    {
        if (fetchTask.IsCanceled) Log.Info("Fetch canceled.");
        else if (fetchTask.IsFaulted) Log.Info("Fetch encountered an error.");
        else if (fetchTask.IsCompleted) Log.Info("Fetch completed successfully!");

        var info = Config.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                _ = Config.ActivateAsync();
                isFetched = true;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).", info.FetchTime));
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Info("Fetch throttled until " + info.ThrottledEndTime.ToString(CultureInfo.InvariantCulture));
                        break;
                    case FetchFailureReason.Error:
                        Log.Info("Fetch failed for unknown reason");
                        break;
                }

                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }

        ShowData();
        GetData();
        isFetched = true;
    }
}
