/*
 * Carries the facade's ad requests to the mediation SDK and the SDK's events back to the facade,
 * analytics and log. OnConsentCallback runs Initialize once, which subscribes the two show methods
 * to AD_Manager's request lists, builds the manager and hooks its events; until then facade
 * requests reach nothing here. Shown, clicked and closed events pass through the public listener
 * lists, while loads, failures, rewards and impressions go straight to handlers. IsShow on the
 * facade is raised by a request and cleared when nothing is ready or when the ad fails, closes or
 * pays out.
 */
using Holefall.Engine;
using Holefall.Game.Analytics;
using Holefall.Platform.Common;
using Holefall.Platform.Medley;
using Utility;

namespace Holefall.Game.Ads;

/// <summary>
/// Binds the ad facade to the mediation SDK: once consent is answered it builds the SDK's manager,
/// shows advertisements when the facade asks, and turns every SDK event into facade state,
/// notifications, analytics events, revenue reports and log lines.
/// </summary>
public sealed class Medley_Manager : Singleton<Medley_Manager>
{
    /// <summary>The consent answer as read at initialisation.</summary>
    public ConsentStatus userConsent;

    /// <summary>The SDK's mediation manager, once initialisation began.</summary>
    public MedleyManager? manager;

    /// <summary>The consent module's request parameters (the scene's; not read here).</summary>
    public ConsentRequestParameters? parameters;

    /// <summary>The SDK's initialisation settings.</summary>
    public MedleySettings? MedleyInitSettings;

    /// <summary>
    /// Silent until Initialize ties it to the manager's event; like the five lists below, it also
    /// carries this class's own handler.
    /// </summary>
    public ListenerList OnInterstitialAdClickedE { get; } = new();

    public ListenerList OnInterstitialAdClosedE { get; } = new();

    public ListenerList OnInterstitialAdShownE { get; } = new();

    public ListenerList OnRewardedAdClickedE { get; } = new();

    public ListenerList OnRewardedAdClosedE { get; } = new();

    public ListenerList OnRewardedAdShownE { get; } = new();

    /// <summary>For scene listeners; never raised here.</summary>
    public ListenerList OnConsent { get; } = new();

    /// <summary>
    /// Set before Initialize runs and never cleared, so a start that stops at the missing-settings
    /// error is not tried again by a later consent answer.
    /// </summary>
    private bool _initialized;

    /// <summary>
    /// Looked up at each use. The handlers dereference it without a null check, so a facade must be
    /// obtainable by the time consent is answered; Analytics calls are skipped when there is none.
    /// </summary>
    private static AD_Manager? Ads => AD_Manager.GetInstance();

    private static AnalyticsManager? Analytics => AnalyticsManager.GetInstance();

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        // Copied once, ahead of Initialize handing the settings to the builder; a later change of
        // isTest does not reach them.
        if (MedleyInitSettings.IsLive()) MedleyInitSettings!.isTestAds = Ads?.isTest ?? false;
    }

    /// <summary>The consent request was answered: initialise the SDK (once).</summary>
    public void OnConsentCallback()
    {
        // A second run would subscribe every handler again and double every event and reward.
        if (_initialized)
        {
            Log.Info("[Medley_Manager] consent answered again; already initialised, ignored");
            return;
        }

        _initialized = true;
        Initialize();
    }

    /// <summary>Whether a rewarded advertisement is ready.</summary>
    public bool CheckLoad() => manager?.IsAdReady(AdType.Rewarded) ?? false;

    private void Initialize()
    {
        // Subscribed ahead of the settings check, so with advertising off a request still arrives,
        // finds no manager and has its IsShow flag cleared.
        var ads = Ads!;
        ads.ShowRewardedDelegate.Subscribe(ShowRewardedVideo);
        ads.ShowInterstitialDelegate.Subscribe(ShowInterstitial);
        userConsent = MedleyConsent.Status;
        // The handlers write facade fields and raise game listeners without locking, so
        // main-thread delivery is chosen before any event is hooked.
        MedleySdk.InvokeEventsOnMainThread = true;

        if (!MedleyInitSettings.IsLive() || MedleyInitSettings!.managerIds.Count == 0)
        {
            Log.Error("[Medley_Manager] no mediation settings with a manager identifier; advertising stays off");
            return;
        }

        manager = MedleyManagerBuilder.FromSettings(MedleyInitSettings, MedleyInitSettings.managerIds[0])
            .WithInitializationCompleteListener((_, _) => Ads!.IsAdInit = true)
            .Build();

        manager.AdLoaded += OnAdLoaded;
        manager.AdFailedToLoad += OnAdFailedAdFailedToLoad;
        manager.InterstitialAdFailedToShow += OnInterstitialAdFailedToShow;
        manager.InterstitialAdShown += OnInterstitialAdShownE.Invoke;
        manager.InterstitialAdClicked += OnInterstitialAdClickedE.Invoke;
        manager.InterstitialAdClosed += OnInterstitialAdClosedE.Invoke;
        manager.InterstitialAdImpressionOpening += OnImpressionOpening;
        manager.RewardedAdFailedToShow += OnRewardedAdFailedToShow;
        manager.RewardedAdShown += OnRewardedAdShownE.Invoke;
        manager.RewardedAdClicked += OnRewardedAdClickedE.Invoke;
        // The reward hangs on completion, not on closing, so an ad closed early pays nothing.
        manager.RewardedAdCompleted += GetReward;
        manager.RewardedAdClosed += OnRewardedAdClosedE.Invoke;
        manager.RewardedAdImpressionOpening += OnImpressionOpening;

        OnInterstitialAdShownE.AddListener(InterstitialAdShown);
        OnInterstitialAdClickedE.AddListener(InterstitialAdClicked);
        // The IsShow reset and the pacing restart after an interstitial run only through this
        // list.
        OnInterstitialAdClosedE.AddListener(InterstitialAdClosed);
        OnRewardedAdShownE.AddListener(RewardedAdShown);
        OnRewardedAdClickedE.AddListener(RewardedAdClicked);
        OnRewardedAdClosedE.AddListener(RewardedAdClosed);
    }

    /// <summary>The facade's pacing gate passed: show an interstitial if one is ready.</summary>
    public void ShowInterstitial()
    {
        Analytics?.ad_interstitial_try_show();
        var ads = Ads!;
        // Raised before ShowAd, so a failure event arriving during that call has the last word on
        // the flag.
        ads.IsShow = true;
        // When none is ready LastAdWatch stays as it was, so the pacing gate can ask again at the
        // next call.
        if (manager is not null && manager.IsAdReady(AdType.Interstitial))
        {
            manager.ShowAd(AdType.Interstitial);
            return;
        }

        // Nothing goes on screen, so nothing would ever clear the flag, and pauses would stop reporting.
        ads.IsShow = false;
    }

    /// <summary>Shows a rewarded advertisement if one is ready.</summary>
    public void ShowRewardedVideo()
    {
        Analytics?.ad_reward_try_show();
        var ads = Ads!;
        ads.IsShow = true;
        if (manager is not null && manager.IsAdReady(AdType.Rewarded))
        {
            manager.ShowAd(AdType.Rewarded);
            return;
        }

        Log.Error("Rewarded Video Ad are not ready. Please try again later.");
        ads.IsShow = false;
    }

    public void OnAdLoaded(AdType type)
    {
        switch (type)
        {
            case AdType.Interstitial:
                Analytics?.ad_interstitial_upload();
                Log.Info("Loaded1" + type);
                break;
            case AdType.Rewarded:
                Analytics?.ad_rewaded_upload();
                Log.Info("Loaded2" + type);
                break;
        }
    }

    public void OnAdFailedAdFailedToLoad(AdType type, string error)
    {
        switch (type)
        {
            case AdType.Interstitial:
                Analytics?.ad_interstitial_error("Message: " + error);
                Log.Info("NotLoaded" + type + error);
                Ads!.FailInterstitialDelegate.Raise();
                break;
            case AdType.Rewarded:
                // Passed on bare, so null is made empty here; the concatenations already treat
                // null as empty.
                Analytics?.ad_reward_error(error ?? "");
                Log.Info("NotLoaded" + type + error);
                Ads!.FailRewardedDelegate.Raise();
                break;
        }

        // Runs after the switch, for ad types without a case too.
        Ads!.IsShow = false;
    }

    public void OnInterstitialAdFailedToShow(string error)
    {
        var ads = Ads!;
        // Listeners run while IsShow is still true. LastAdWatch is untouched, so a failed show
        // does not restart the pacing interval.
        ads.FailInterstitialDelegate.Raise();
        ads.IsShow = false;
        Analytics?.ad_interstitial_error("Message: " + error);
        Log.Info("FailedShow" + error);
    }

    public void InterstitialAdShown() => Analytics?.ad_interstitial_run();

    public void InterstitialAdClicked() => Analytics?.ad_interstitial_click();

    public void InterstitialAdClosed()
    {
        var ads = Ads!;
        ads.IsShow = false;
        Analytics?.ad_interstitial_end();
        // Pacing counts from the close, not the show. With interstitialDelay 60 and a close at
        // 12:00:00, GetTime asks again only after 12:01:00, as its comparison is strict.
        ads.LastAdWatch = Time.UtcNow;
    }

    public void OnRewardedAdFailedToShow(string error)
    {
        Ads!.IsShow = false;
        Analytics?.ad_reward_error("Message: " + error);
        Log.Info("FailedShow" + error);
    }

    public void RewardedAdShown() => Analytics?.ad_reward_run();

    public void RewardedAdClicked() => Analytics?.ad_reward_click();

    public void RewardedAdClosed()
    {
        Analytics?.ad_reward_end();
        // Needed besides the reset in GetReward, which an ad closed before completion never
        // reaches.
        Ads!.IsShow = false;
        Log.Info("Closed");
    }

    private void GetReward()
    {
        var ads = Ads!;
        // Cleared before the listeners run, so one that asks for another ad does not have its new
        // flag wiped.
        ads.IsShow = false;
        ads.OnReward.Raise();
    }

    private void OnImpressionOpening(ImpressionData impression)
    {
        var accuracy = impression.PriceAccuracy;
        string adFormat = impression.AdType.ToString();
        // Cpm is a price per thousand impressions, so one impression earns a thousandth: 2.5 gives
        // 0.0025. An undisclosed price is still reported, as 0.
        float value = accuracy == PriceAccuracy.Undisclosed ? 0f : (float)impression.Cpm / 1000f;
        Analytics?.SendRevenue(RevenueSource.Ad, adFormat, value, "USD");
    }
}
