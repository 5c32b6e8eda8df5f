using Holefall.Engine;
using Holefall.Platform.Env;
using Utility;

namespace Holefall.Game.Ads;

/// <summary>
/// The one place the game asks for advertisements: the interstitial pacing gate, the advertising
/// status flags, and the notification lists that join the askers to the mediation adapter.
/// </summary>
public sealed class AD_Manager : Singleton<AD_Manager>
{
    /// <summary>A rewarded advertisement was watched to its end.</summary>
    public sealed class Rewarded : NotificationList;

    /// <summary>Request: show a rewarded advertisement now.</summary>
    public sealed class RewardedDelegate : NotificationList;

    /// <summary>Request: show an interstitial now.</summary>
    public sealed class InterstitialDelegate : NotificationList;

    /// <summary>An interstitial failed to load or to show.</summary>
    public sealed class FailInterstitial : NotificationList;

    /// <summary>A rewarded advertisement failed to load.</summary>
    public sealed class FailRewarded : NotificationList;

    /// <summary>An advertisement was asked for and has not finished.</summary>
    public bool IsShow;

    /// <summary>Level-end counter, mirrored to the stored "lose".</summary>
    public int LosOrWinCount;

    /// <summary>Minimum seconds from the close of one interstitial to the next.</summary>
    public int interstitialDelay;

    /// <summary>Start of the current pacing interval (UTC).</summary>
    public DateTime LastAdWatch;

    /// <summary>Marker shown in test mode.</summary>
    public GameObject? itsATest;

    /// <summary>The mediation SDK finished initialising, whether or not it succeeded.</summary>
    public bool IsAdInit;

    /// <summary>The pacing interval was started once in this run (memory only).</summary>
    public bool FirstLaunch;

    /// <summary>Test mode: the adapter asks the SDK for test advertisements.</summary>
    public bool isTest;

    public readonly Rewarded OnReward = new();

    public readonly RewardedDelegate ShowRewardedDelegate = new();

    public readonly InterstitialDelegate ShowInterstitialDelegate = new();

    public readonly FailInterstitial FailInterstitialDelegate = new();

    public readonly FailRewarded FailRewardedDelegate = new();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        FailInterstitialDelegate.Subscribe(OnFailInterstitial);
        FailRewardedDelegate.Subscribe(OnFailReward);
        if (BuildEnv.TryParseEnvironmentVariable("DEBUG", out bool debug) && debug) isTest = true;
        // A facade made on demand has no marker.
        if (itsATest.IsLive()) itsATest!.SetActive(isTest);
    }

    protected override void OnStart()
    {
        if (IsDuplicate || FirstLaunch) return;
        FirstLaunch = true;
        LastAdWatch = Time.UtcNow;
    }

    /// <summary>The pacing gate: asks for an interstitial when more than the delay has passed since the last one closed.</summary>
    public void GetTime()
    {
        double elapsed = (Time.UtcNow - LastAdWatch).TotalSeconds;
        double delay = interstitialDelay;
        if (elapsed > delay) ShowInterstitialDelegate.Raise();
    }

    /// <summary>Same as <see cref="GetTime"/>.</summary>
    public void ShowInterstitial() => GetTime();

    /// <summary>Asks for a rewarded advertisement; these are not paced.</summary>
    public void ShowRewardedVideo() => ShowRewardedDelegate.Raise();

    public void OnFailInterstitial() => Log.Info("OnFailInterstitial");

    public void OnFailReward() => Log.Info("OnFailReward");
}
