using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Platform.Medley;
using Holefall.Platform.Metrics;
using Holefall.Platform.Nimbus;
using Holefall.Platform.Tally;

namespace Holefall.Game.Tests.Ads;

public sealed class MediationAdapterTests : IDisposable
{
    private Runtime _rt = ServiceKit.NewRuntime(sdks: AdKit.FastAds());

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Call this before loading a scene or fetching an instance, since those belong to the runtime
    /// that is disposed here.
    /// </summary>
    private void Restart(Holefall.Platform.Common.PlatformConfig sdks)
    {
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(sdks: sdks);
    }

    /// <summary>
    /// Columns: the call to make, the metrics event, the new log lines split at "|", the
    /// interstitial and rewarded failure notifications, and whether IsShow stays set. The outcomes
    /// differ by case: a failed rewarded load notifies its subscribers while a failed rewarded show
    /// does not, and a failed banner load clears the flag without any report.
    /// </summary>
    [Theory]
    [InlineData("loaded Interstitial", "ad_interstitial_upload", "Loaded1Interstitial", 0, 0, true)]
    [InlineData("loaded Rewarded", "ad_rewaded_upload", "Loaded2Rewarded", 0, 0, true)]
    [InlineData("loaded Banner", "", null, 0, 0, true)]
    [InlineData("loadFailed Interstitial No fill", "ad_interstitial_error=Message: No fill", "NotLoadedInterstitialNo fill|OnFailInterstitial", 1, 0, false)]
    [InlineData("loadFailed Interstitial", "ad_interstitial_error=Message: ", "NotLoadedInterstitial|OnFailInterstitial", 1, 0, false)]
    [InlineData("loadFailed Rewarded No fill", "ad_reward_error=No fill", "NotLoadedRewardedNo fill|OnFailReward", 0, 1, false)]
    [InlineData("loadFailed Rewarded", "ad_reward_error=", "NotLoadedRewarded|OnFailReward", 0, 1, false)]
    [InlineData("loadFailed Banner x", "", null, 0, 0, false)]
    [InlineData("interstitialShowFailed boom", "ad_interstitial_error=Message: boom", "OnFailInterstitial|FailedShowboom", 1, 0, false)]
    [InlineData("rewardedShowFailed boom", "ad_reward_error=Message: boom", "FailedShowboom", 0, 0, false)]
    [InlineData("InterstitialAdShown", "ad_interstitial_run", null, 0, 0, true)]
    [InlineData("InterstitialAdClicked", "ad_interstitial_click", null, 0, 0, true)]
    [InlineData("InterstitialAdClosed", "ad_interstitial_end", null, 0, 0, false)]
    [InlineData("RewardedAdShown", "ad_reward_run", null, 0, 0, true)]
    [InlineData("RewardedAdClicked", "ad_reward_click", null, 0, 0, true)]
    [InlineData("RewardedAdClosed", "ad_reward_end", "Closed", 0, 0, false)]
    public void Each_sdk_event_becomes_its_report_log_line_notification_and_flag(
        string call, string events, string? logLines, int interstitialFails, int rewardedFails, bool stillShowing)
    {
        // The consent object is left out, so the SDK is not initialised and the handler called
        // below is the only source of events.
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), AdKit.Settings, AdKit.Adapter);
        var ads = AD_Manager.GetInstance()!;
        var adapter = Medley_Manager.GetInstance()!;
        int iFails = 0, rFails = 0, rewards = 0;
        ads.FailInterstitialDelegate.Subscribe(() => iFails++);
        ads.FailRewardedDelegate.Subscribe(() => rFails++);
        ads.OnReward.Subscribe(() => rewards++);
        // Set by hand because no ad is really on screen; otherwise a handler that clears the flag
        // could not be told from one that leaves it.
        ads.IsShow = true;
        // Loading the scene may log as well, so only lines after this point are compared.
        int lines = _rt.Log.Lines.Count;

        // The limit of 3 keeps spaces in the message: "loadFailed Rewarded No fill" gives "No
        // fill" as its third part. Without a third part the text is empty.
        var words = call.Split(' ', 3);
        string text = words.Length > 2 ? words[2] : "";
        switch (words[0])
        {
            case "loaded": adapter.OnAdLoaded(Enum.Parse<AdType>(words[1])); break;
            case "loadFailed": adapter.OnAdFailedAdFailedToLoad(Enum.Parse<AdType>(words[1]), text); break;
            case "interstitialShowFailed": adapter.OnInterstitialAdFailedToShow(words[1]); break;
            case "rewardedShowFailed": adapter.OnRewardedAdFailedToShow(words[1]); break;
            // The other rows name a public handler without parameters, which is found by
            // reflection; renaming one of those handlers breaks its row only when the test runs.
            default: typeof(Medley_Manager).GetMethod(words[0])!.Invoke(adapter, null); break;
        }

        Assert.Equal(events.Length == 0 ? [] : [events], AdKit.Events());
        // AnalyticsManager logs lines of its own, which are left out so that the rows list only
        // the rest.
        var newLines = _rt.Log.Texts.Skip(lines).Where(t => !t.StartsWith("[AnalyticsManager]")).ToList();
        // Order counts too: on a failed interstitial show, the subscribers' "OnFailInterstitial"
        // comes before "FailedShowboom".
        Assert.Equal(logLines is null ? [] : logLines.Split('|'), newLines);
        // No handler may grant a reward here, not even RewardedAdClosed: closing an ad is not
        // completing it.
        Assert.Equal((interstitialFails, rewardedFails, 0), (iFails, rFails, rewards));
        Assert.Equal(stillShowing, ads.IsShow);
    }

    [Theory]
    [InlineData("show")]
    [InlineData("load")]
    public void A_throwing_failure_subscriber_still_lets_the_others_run_and_clears_the_flag(string failure)
    {
        _rt = Fresh(_rt);
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), AdKit.Settings, AdKit.Adapter);
        var ads = AD_Manager.GetInstance()!;
        var adapter = Medley_Manager.GetInstance()!;
        int after = 0;
        // The throwing subscriber is registered first, so the second one is reached only if the
        // list carries on after an exception.
        ads.FailInterstitialDelegate.Subscribe(() => throw new InvalidOperationException("menu gone"));
        ads.FailInterstitialDelegate.Subscribe(() => after++);
        ads.IsShow = true;

        if (failure == "show") adapter.OnInterstitialAdFailedToShow("boom");
        else adapter.OnAdFailedAdFailedToLoad(AdType.Interstitial, "No fill");

        Assert.Equal(1, after);
        Assert.False(ads.IsShow);
        // The log line names the list, the exception type and its message, so the failing
        // subscriber's error is not lost.
        Assert.True(_rt.Log.ContainsPart("[FailInterstitial] a callback failed: InvalidOperationException: menu gone"));
    }

    private static Runtime Fresh(Runtime old)
    {
        old.Dispose();
        return ServiceKit.NewRuntime(sdks: AdKit.FastAds());
    }

    [Fact]
    public void A_request_that_finds_nothing_ready_reports_its_try_and_clears_the_flag()
    {
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), AdKit.Settings, AdKit.Adapter);
        _rt.Frame(0);
        var ads = AD_Manager.GetInstance()!;
        var adapter = Medley_Manager.GetInstance()!;
        adapter.OnConsentCallback(); // initialising: nothing loaded yet
        int rFails = 0, rewards = 0;
        ads.FailRewardedDelegate.Subscribe(() => rFails++);
        ads.OnReward.Subscribe(() => rewards++);
        // Only the clock is moved. No frame runs, so the initialisation delay does not elapse and
        // nothing can load.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(5));

        ads.GetTime();
        Assert.False(ads.IsShow);
        ads.GetTime(); // the interval did not move: the gate passes again
        ads.ShowRewardedVideo();

        // Both interstitial tries are reported, and neither type adds an error event for finding
        // nothing ready.
        Assert.Equal(["ad_interstitial_try_show", "ad_interstitial_try_show", "ad_reward_try_show"], AdKit.Events());
        Assert.False(ads.IsShow);
        Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Rewarded Video Ad are not ready. Please try again later.");
        // A rewarded ad that is not ready logs an error but raises no failure notification, unlike
        // one that fails to load.
        Assert.Equal((0, 0), (rFails, rewards));
        Assert.Equal(ServiceKit.Noon, ads.LastAdWatch);
    }

    // Driven through the SDK stand-in, so a handler wired to the wrong SDK event shows up here.
    [Theory]
    [InlineData(AdType.Interstitial, "", "ad_interstitial_upload|ad_interstitial_try_show|ad_interstitial_run|ad_interstitial_click|ad_interstitial_end", "InterstitialShown|InterstitialClicked|InterstitialClosed", 0)]
    [InlineData(AdType.Rewarded, "", "ad_rewaded_upload|ad_reward_try_show|ad_reward_run|ad_reward_click|ad_reward_end", "RewardedShown|RewardedClicked|RewardedClosed", 1)]
    [InlineData(AdType.Interstitial, "load", "ad_interstitial_error=Message: No fill|ad_interstitial_try_show", "", 0)]
    [InlineData(AdType.Rewarded, "load", "ad_reward_error=No fill|ad_reward_try_show", "", 0)]
    [InlineData(AdType.Interstitial, "show", "ad_interstitial_upload|ad_interstitial_try_show|ad_interstitial_error=Message: boom", "", 0)]
    [InlineData(AdType.Rewarded, "show", "ad_rewaded_upload|ad_reward_try_show|ad_reward_error=Message: boom", "", 0)]
    public void Each_sdk_event_reaches_its_handler_and_relay(AdType type, string failure, string events, string relays, int rewards)
    {
        var sdks = AdKit.FastAds();
        // The fault goes into the configuration before Restart, so that it is in force from the
        // first load. "load" leaves no ad to show, while "show" lets the ad load and fails it on
        // opening.
        var unit = type == AdType.Interstitial ? sdks.Medley.Interstitial : sdks.Medley.Rewarded;
        if (failure == "load") unit.FailedLoads = -1;
        if (failure == "show") unit.ShowError = "boom";
        Restart(sdks);
        var ads = _rt.BootAds();
        var adapter = Medley_Manager.GetInstance()!;
        var relayed = new List<string>();
        // These are the adapter's own relays, separate from AD_Manager's lists; the failure rows
        // expect none of them.
        adapter.OnInterstitialAdShownE.AddListener(() => relayed.Add("InterstitialShown"));
        adapter.OnInterstitialAdClickedE.AddListener(() => relayed.Add("InterstitialClicked"));
        adapter.OnInterstitialAdClosedE.AddListener(() => relayed.Add("InterstitialClosed"));
        adapter.OnRewardedAdShownE.AddListener(() => relayed.Add("RewardedShown"));
        adapter.OnRewardedAdClickedE.AddListener(() => relayed.Add("RewardedClicked"));
        adapter.OnRewardedAdClosedE.AddListener(() => relayed.Add("RewardedClosed"));
        int granted = 0;
        ads.OnReward.Subscribe(() => granted++);

        // Interstitials have to pass the gate, which needs more than zero seconds even at a delay
        // of 0. Rewarded requests do not go through GetTime.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(1));
        if (type == AdType.Interstitial) ads.GetTime();
        else ads.ShowRewardedVideo();
        _rt.Frame(0);
        // The click button exists only while an ad is open, so the failure rows skip this block.
        if (GameObject.Find("AdClick") is not null)
        {
            _rt.Press("AdClick");
            // 1.5 seconds covers both types: the interstitial's close button comes after 0.5, and
            // the rewarded ad ends after 1 and closes itself 0.25 later. That is why AdClose is
            // pressed only if it is still there.
            _rt.Advance(1.5f, 0.125f);
            if (GameObject.Find("AdClose") is not null) _rt.Press("AdClose");
            _rt.Frame(0);
        }

        // "ad_rew" is as much as "ad_rewaded_upload" and the "ad_reward_" names have in common; a
        // longer prefix would drop the upload event.
        string prefix = type == AdType.Interstitial ? "ad_interstitial_" : "ad_rew";
        var ofType = AdKit.Events().Where(e => e.StartsWith(prefix)).ToList();
        // After a close the next ad loads and may add another upload event, so the list is cut
        // just after the first "_end". Where nothing was shown FindIndex gives -1 and the whole
        // list is compared.
        int end = ofType.FindIndex(e => e.EndsWith("_end"));
        Assert.Equal(events.Split('|'), end < 0 ? ofType : ofType.Take(end + 1));
        Assert.Equal(relays.Length == 0 ? [] : relays.Split('|'), relayed);
        Assert.Equal(rewards, granted);
        Assert.False(ads.IsShow);
    }

    [Fact]
    public void A_pause_after_a_request_that_found_nothing_ready_is_still_reported()
    {
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), AdKit.Settings, AdKit.Adapter);
        _rt.Frame(0);
        Medley_Manager.GetInstance()!.OnConsentCallback();
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(5));
        AD_Manager.GetInstance()!.GetTime();

        // IsShow was set and cleared again by the request. The pause must be reported as usual, as
        // no ad covers the game.
        _rt.Pause(true);

        Assert.Contains("background_app", AdKit.Events());
    }

    [Fact]
    public void A_second_consent_answer_is_ignored_instead_of_subscribing_everything_twice()
    {
        var ads = _rt.BootAds();
        var adapter = Medley_Manager.GetInstance()!;
        var first = adapter.manager;
        int rewards = 0;
        ads.OnReward.Subscribe(() => rewards++);

        // BootAds has already answered the dialog once, so this is the second answer.
        adapter.OnConsentCallback();

        Assert.Same(first, adapter.manager);
        // Each count would be 2 if the second answer had wired the handlers again.
        Assert.Equal(1, ads.ShowInterstitialDelegate.Count);
        Assert.Equal(1, ads.ShowRewardedDelegate.Count);
        Assert.Equal(1, adapter.OnInterstitialAdClosedE.Count);
        Assert.Contains(_rt.Log.Texts, t => t.Contains("consent answered again"));

        ads.ShowRewardedVideo();
        // Two seconds is more than the 1.25 a rewarded ad takes to finish and close, so a doubled
        // grant would have shown up by now.
        _rt.Advance(2f, 0.125f);
        Assert.Equal(1, rewards);
        Assert.Equal(1, AdKit.Events().Count(e => e == "ad_reward_run"));
    }

    [Fact]
    public void The_test_flag_reaches_the_sdk_settings_at_creation()
    {
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(env: "DEBUG=true", sdks: AdKit.FastAds());
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(), AdKit.Settings, AdKit.Adapter);

        // The scene's own isTest is false, so the true value comes from DEBUG. It must be in the
        // settings as soon as the scene is loaded, before any consent answer creates the SDK
        // manager from them.
        Assert.True(Medley_Manager.GetInstance()!.MedleyInitSettings!.isTestAds);
    }

    [Fact]
    public void A_failed_initialisation_still_marks_the_sdk_as_initialised()
    {
        Restart(AdKit.FastAds(initSucceeds: false));

        var ads = _rt.BootAds();

        // IsAdInit says that initialisation has ended, not that it succeeded, so code that waits
        // for it is not left hanging.
        Assert.True(ads.IsAdInit);
        Assert.Equal(ConsentStatus.Accepted, Medley_Manager.GetInstance()!.userConsent);
    }

    [Fact]
    public void An_interstitial_shown_and_closed_restarts_the_interval_and_reports_each_step()
    {
        var ads = _rt.BootAds(delay: 15);
        // 20 seconds is past the delay of 15, so the first request is let through.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(20));

        ads.GetTime();
        Assert.True(ads.IsShow);
        _rt.Advance(1f, 0.125f);
        Assert.NotNull(GameObject.Find("MedleyAd"));
        // The clock moves while the ad is open. LastAdWatch must then be 25, the moment of
        // closing, and not 20, when the ad was requested.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(25));
        _rt.Press("AdClose");
        _rt.Frame(0);

        Assert.False(ads.IsShow);
        Assert.Equal(ServiceKit.Noon.AddSeconds(25), ads.LastAdWatch);
        var events = AdKit.Events();
        // Upload events are left out because loading runs on its own schedule, and the next ad may
        // load after the close.
        Assert.Equal(
            ["ad_interstitial_try_show", "ad_interstitial_run", "ad_interstitial_end"],
            events.Where(e => e.StartsWith("ad_interstitial_") && e != "ad_interstitial_upload"));
        // 35 is only 10 seconds after the close, so this request is held back and the number of
        // tries stays at 1.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(35));
        ads.GetTime();
        Assert.Equal(1, AdKit.Events().Count(e => e == "ad_interstitial_try_show"));
    }

    [Fact]
    public void A_rewarded_advertisement_grants_on_completion_and_closing_early_grants_nothing()
    {
        var sdks = AdKit.FastAds();
        sdks.Medley.RewardedSkippable = true;
        Restart(sdks);
        var ads = _rt.BootAds();
        int rewards = 0;
        ads.OnReward.Subscribe(() => rewards++);

        ads.ShowRewardedVideo();
        // 0.625 falls between the close button's appearance at 0.5 and the end of the ad at 1, so
        // the ad can be closed but has not earned its reward.
        _rt.Advance(0.625f, 0.125f);
        _rt.Press("AdClose"); // before the countdown ends
        _rt.Frame(0);
        Assert.Equal(0, rewards);
        Assert.False(ads.IsShow);
        // Closing early is still reported as an end, which is why the total below is 2 ends for 1
        // reward.
        Assert.Contains("ad_reward_end", AdKit.Events());

        _rt.Advance(1f, 0.125f); // the next one loads
        ads.ShowRewardedVideo();
        // Longer than the 1 second ad plus its 0.25 closing delay, so this one completes and
        // closes without a press.
        _rt.Advance(1.5f, 0.125f);
        Assert.Equal(1, rewards);
        Assert.Equal(2, AdKit.Events().Count(e => e == "ad_reward_end"));
    }

    /// <summary>
    /// The cpm is a price per thousand impressions, so 2.5 becomes 0.0025 for one. Bid and floor
    /// prices are reported alike, while an undisclosed price is reported as 0 whatever the cpm
    /// says.
    /// </summary>
    [Theory]
    [InlineData(AdType.Rewarded, PriceAccuracy.Bid, 2.5, 0.0025f)]
    [InlineData(AdType.Interstitial, PriceAccuracy.Floor, 2.0, 0.002f)]
    [InlineData(AdType.Interstitial, PriceAccuracy.Bid, 1.5, 0.0015f)]
    [InlineData(AdType.Rewarded, PriceAccuracy.Undisclosed, 4.0, 0f)]
    public void Each_opening_impression_reports_its_revenue_to_attribution_metrics_and_the_backend(
        AdType type, PriceAccuracy accuracy, double cpm, float value)
    {
        Restart(AdKit.FastAds(cpm, accuracy));
        var ads = _rt.BootAds();
        var analytics = AnalyticsManager.GetInstance()!;
        analytics.TallyToken = "rev-token";
        // Set by hand, because the backend receives revenue only once this flag is on; the last
        // test covers the case without it.
        analytics.IsNimbusInitialized = true;

        _rt.SetUtc(ServiceKit.Noon.AddSeconds(1));
        if (type == AdType.Interstitial) ads.GetTime();
        else ads.ShowRewardedVideo();
        // Frames of zero length let no ad time pass, so the revenue is reported on opening and not
        // on completion.
        _rt.Frame(0);
        _rt.Frame(0);

        var tally = Assert.Single(TallySdk.Tracked);
        // The float is widened to double here just as in the reported value. Comparing with a
        // double literal such as 0.0025 would fail, since the widened float is
        // 0.0024999999441206455.
        Assert.Equal(new TallyTracked("rev-token", (double)value, "USD"), tally);
        var revenue = Assert.Single(MetricsClient.SharedInstance.Revenues);
        // Converting a float to decimal rounds to seven significant digits, so the metrics price
        // is a neat 0.0025 where attribution gets the long double.
        Assert.Equal(new decimal(value), revenue.Price);
        Assert.Equal(type.ToString(), revenue.ProductId);
        Assert.Equal("USD", revenue.Currency);
        Assert.NotNull(revenue.Receipt);
        // The chain of ?? is null only if all three are null: the receipt must exist but be empty.
        Assert.Null(revenue.Receipt!.Data ?? revenue.Receipt.Signature ?? revenue.Receipt.TransactionId);
        // The cast to object lets members of different types share one chain, which again demands
        // that all of them are null.
        Assert.Null(revenue.Quantity ?? (object?)revenue.PriceDouble ?? revenue.Payload);
        var nimbus = Assert.Single(NimbusAnalytics.Logged, e => e.Name == "app_revenue");
        Assert.Equal(["source=Medley", $"ad_format={type}", "currency=USD"], nimbus.Parameters.Where(p => !p.IsDouble).Select(p => p.ToString()));
        Assert.Equal("value", nimbus.Parameters[2].Name);
        // The value is the only parameter sent as a double. It stands third, between ad_format and
        // currency, and the text comparison above skips it.
        Assert.Equal((double)value, nimbus.Parameters[2].DoubleValue);
    }

    [Fact]
    public void Revenue_before_the_backend_is_ready_reaches_attribution_and_metrics_only()
    {
        var analytics = AnalyticsManager.GetInstance()!;

        // No scene and no backend flag are set up, so this call shows what is sent without them.
        analytics.SendRevenue(RevenueSource.Ad, "Rewarded", 2.5f / 1000f, "USD");

        Assert.Equal(0.0024999999441206455, TallySdk.Tracked.Single().Revenue);
        Assert.Equal(0.0025m, MetricsClient.SharedInstance.Revenues.Single().Price);
        Assert.DoesNotContain(NimbusAnalytics.Logged, e => e.Name == "app_revenue");
        // Revenue travels in its own list, so it must not turn up among the ordinary metrics
        // events as well.
        Assert.DoesNotContain(AdKit.Events(), e => e.Contains("revenue"));
    }
}
