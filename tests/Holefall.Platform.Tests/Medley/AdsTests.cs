/*
 * Checks the Medley ad manager from initialisation through loading, showing, closing and loading
 * again. Each test scripts delays, prices and failures through the SdkRun config, gets a manager
 * from Build or from Ready, which also waits for an ad, and subscribes to its events before the
 * show it is testing. ShowAd puts up the overlay within the call but raises its events from a
 * later frame, so tests step a frame before they look. Ads run on real time, which Advance moves
 * in steps of 1/60 s.
 */
using Holefall.Engine;
using Holefall.Platform.Common;
using Holefall.Platform.Medley;
using Holefall.Platform.Tests.Common;

namespace Holefall.Platform.Tests.Medley;

public sealed class AdsTests
{
    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "no network")]
    public void Initialisation_completes_once_on_the_main_thread_after_its_delay(bool succeeds, string error)
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Medley.InitDelay = 1.0;
            c.Medley.InitSucceeds = succeeds;
            c.Medley.InitError = "no network";
            c.Medley.Interstitial.LoadDelay = 0.5;
        });
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new List<(bool, string, double, int)>();
        var m = Build(run, (ok, e) => calls.Add((ok, e, run.Now, Environment.CurrentManagedThreadId)));
        Assert.Empty(calls);
        // Three seconds cover the 1.0 s start and the 0.5 s load, so an interstitial that is
        // missing after a failed start was never loaded and is not just late.
        run.Advance(3);
        Assert.Equal([(succeeds, error)], calls.Select(c => (c.Item1, c.Item2)));
        Assert.InRange(calls[0].Item3, 1.0, 1.1);
        Assert.Equal(mainThread, calls[0].Item4);
        // True in both cases: it says that initialisation has ended, not that it succeeded. The
        // listener's flag tells the two apart.
        Assert.True(m.IsInitialized);
        // Only a successful start loads ads.
        Assert.Equal(succeeds, m.IsAdReady(AdType.Interstitial));
    }

    [Fact]
    public void Ads_load_after_their_delays_and_a_failed_load_reports_its_error_and_tries_again()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Medley.InitDelay = 0.5;
            c.Medley.Interstitial.LoadDelay = 2.0;
            c.Medley.Rewarded.LoadDelay = 1.0;
            c.Medley.Rewarded.FailedLoads = 1;
            c.Medley.Rewarded.LoadError = "No fill";
            c.Medley.Rewarded.RetryDelay = 4.0;
        });
        var log = new List<(string, double)>();
        var m = Build(run);
        m.AdLoaded += t => log.Add(($"loaded {t}", run.Now));
        m.AdFailedToLoad += (t, e) => log.Add(($"failed {t}: {e}", run.Now));

        // Loading starts when initialisation ends at 0.5 s. The rewarded ad fails at 0.5 + 1.0 =
        // 1.5 s; the interstitial is due at 0.5 + 2.0 = 2.5 s, so it is still missing at 2.4 and
        // there at 2.6.
        run.Advance(2.4);
        Assert.Equal(["failed Rewarded: No fill"], log.Select(l => l.Item1));
        Assert.False(m.IsAdReady(AdType.Interstitial));
        run.Advance(0.2);
        Assert.True(m.IsAdReady(AdType.Interstitial));
        run.Advance(5);
        Assert.Equal(["failed Rewarded: No fill", "loaded Interstitial", "loaded Rewarded"], log.Select(l => l.Item1));
        // The retry delay runs from the failure, and the new load then takes its full time again:
        // 1.5 + 4.0 + 1.0 = 6.5 s. FailedLoads = 1 lets this second load succeed.
        Assert.InRange(log[2].Item2, 0.5 + 1.0 + 4.0 + 1.0, 6.6);
        Assert.True(m.IsAdReady(AdType.Rewarded));
    }

    [Fact]
    public void An_interstitial_shows_as_an_overlay_whose_close_button_appears_after_the_set_time()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Medley.CloseButtonDelay = 3.0;
            c.Medley.Interstitial.Cpm = 2.0;
            c.Medley.Interstitial.PriceAccuracy = PriceAccuracy.Floor;
        });
        var m = Ready(run, AdType.Interstitial);
        var events = Record(m);
        Time.timeScale = 0; // the game pauses itself; the ad runs on real time

        m.ShowAd(AdType.Interstitial);
        Assert.Empty(events); // never inside the call
        Assert.NotNull(GameObject.Find("MedleyAd"));
        Assert.Null(GameObject.Find("AdTestMarker"));
        run.Frame();
        Assert.Equal(["shown", "impression Interstitial Floor 2"], events);
        // Showing uses the loaded ad up, so it stops being ready as soon as it is shown and not
        // only when it closes.
        Assert.False(m.IsAdReady(AdType.Interstitial));

        run.Press("AdClick");
        // With the frame already run this makes about 2.92 s, still short of the 3.0 s delay; the
        // next 0.2 s passes it.
        run.Advance(2.9);
        Assert.Null(GameObject.Find("AdClose"));
        run.Advance(0.2);
        run.Press("AdClose");
        run.Frame();
        Assert.Null(GameObject.Find("MedleyAd"));
        Assert.Equal(["shown", "impression Interstitial Floor 2", "clicked", "closed"], events);
        // Closing the ad leaves the time scale to the game: a game that paused itself is still
        // paused.
        Assert.Equal(0f, Time.timeScale);

        // It loads again after a show.
        run.RunUntil(() => m.IsAdReady(AdType.Interstitial));
    }

    [Fact]
    public void A_rewarded_ad_counts_down_then_completes_then_closes()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Medley.RewardedDuration = 5.0;
            c.Medley.RewardedCloseDelay = 0.5;
            c.Medley.Rewarded.Cpm = 2.5;
            c.Medley.Rewarded.PriceAccuracy = PriceAccuracy.Bid;
        });
        var m = Ready(run, AdType.Rewarded, testAds: true);
        var events = Record(m);
        m.ShowAd(AdType.Rewarded);
        run.Frame();
        Assert.NotNull(GameObject.Find("AdTestMarker"));
        Assert.Equal("Reward in 5 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.text);
        // About 2.02 s have now passed, so some 2.98 s remain. That shows as 3, so the countdown
        // does not cut off the fraction.
        run.Advance(2.0);
        Assert.Equal("Reward in 3 s", GameObject.Find("AdCountdown")!.GetComponent<Text>()!.text);
        Assert.Null(GameObject.Find("AdClose")); // not skippable by default
        // About 4.92 s in, still short of the 5 s duration, so there is no reward yet. The next
        // 0.2 s brings "completed", and the ad closes by itself 0.5 s after that, within the last
        // 0.6 s.
        run.Advance(2.9);
        Assert.Equal(["shown", "impression Rewarded Bid 2.5"], events);
        run.Advance(0.2);
        Assert.Equal(["shown", "impression Rewarded Bid 2.5", "completed"], events);
        run.Advance(0.6);
        Assert.Equal(["shown", "impression Rewarded Bid 2.5", "completed", "closed"], events);
        Assert.Null(GameObject.Find("MedleyAd"));
    }

    [Fact]
    public void A_skippable_rewarded_ad_closed_early_grants_nothing()
    {
        using var run = new SdkRun(configure: c =>
        {
            c.Medley.RewardedSkippable = true;
            c.Medley.CloseButtonDelay = 1.0;
        });
        var m = Ready(run, AdType.Rewarded);
        var events = Record(m);
        m.ShowAd(AdType.Rewarded);
        run.Advance(1.1);
        run.Press("AdClose");
        // Running on well after the press gives a countdown that had not stopped, or a second
        // close, time to show up in the list.
        run.Advance(10);
        Assert.DoesNotContain("completed", events);
        Assert.Equal("closed", events[^1]);
        Assert.Single(events, "closed");
    }

    [Theory]
    [InlineData(AdType.Interstitial, PriceAccuracy.Undisclosed, 0.0)]
    [InlineData(AdType.Rewarded, PriceAccuracy.Floor, 12.75)]
    public void Impression_data_carries_the_configured_price(AdType type, PriceAccuracy accuracy, double cpm)
    {
        using var run = new SdkRun(configure: c =>
        {
            var unit = type == AdType.Interstitial ? c.Medley.Interstitial : c.Medley.Rewarded;
            unit.Cpm = cpm;
            unit.PriceAccuracy = accuracy;
        });
        var m = Ready(run, type);
        ImpressionData? seen = null;
        // Both events feed the same variable, and the expected data names the ad type, so data of
        // the wrong type would fail the comparison. The comparison is by value, as the expected
        // object is a new one.
        m.InterstitialAdImpressionOpening += d => seen = d;
        m.RewardedAdImpressionOpening += d => seen = d;
        m.ShowAd(type);
        run.Frame();
        Assert.Equal(new ImpressionData(type, accuracy, cpm), seen);
        Assert.Equal(type.ToString(), seen!.AdType.ToString());
    }

    /// <summary>
    /// The first string picks the setup in the test below. "another showing" is listed for the
    /// rewarded ad only, because that setup opens an interstitial first.
    /// </summary>
    public static TheoryData<string, AdType, string> ShowFailures => new()
    {
        { "not loaded", AdType.Interstitial, "Ad is not ready" },
        { "not loaded", AdType.Rewarded, "Ad is not ready" },
        { "show error", AdType.Interstitial, "Renderer crashed" },
        { "show error", AdType.Rewarded, "Renderer crashed" },
        { "another showing", AdType.Rewarded, "Another ad is being shown" },
    };

    [Theory]
    [MemberData(nameof(ShowFailures))]
    public void Showing_what_cannot_be_shown_raises_failed_to_show_on_a_later_frame(string situation, AdType type, string error)
    {
        using var run = new SdkRun(configure: c =>
        {
            if (situation == "show error") (type == AdType.Interstitial ? c.Medley.Interstitial : c.Medley.Rewarded).ShowError = "Renderer crashed";
        });
        var m = Build(run);
        // "not loaded" skips this wait, so ShowAd comes right after Build, before any frame has
        // run. The other cases wait for both ads, so that a missing ad cannot be the reason for
        // the failure.
        if (situation != "not loaded") run.RunUntil(() => m.IsAdReady(AdType.Interstitial) && m.IsAdReady(AdType.Rewarded));
        // No frame runs between the two shows, so the first ad must count as showing from within
        // its own ShowAd call.
        if (situation == "another showing") m.ShowAd(AdType.Interstitial);
        var failures = new List<string>();
        m.InterstitialAdFailedToShow += e => failures.Add($"Interstitial: {e}");
        m.RewardedAdFailedToShow += e => failures.Add($"Rewarded: {e}");
        int shown = 0;
        m.RewardedAdShown += () => shown++;

        m.ShowAd(type);
        Assert.Empty(failures);
        run.Frame();
        // The prefix comes from the event that was raised, so this also checks that the failure
        // went to the event of the ad asked for, once.
        Assert.Equal([$"{type}: {error}"], failures);
        Assert.Equal(0, shown);
        if (situation == "show error") run.RunUntil(() => m.IsAdReady(type)); // a failed show loads another
    }

    [Fact]
    public void Shows_and_their_prices_are_recorded()
    {
        using var run = new SdkRun();
        var m = Ready(run, AdType.Interstitial);
        m.ShowAd(AdType.Interstitial);
        run.Frame();
        var show = Assert.Single(SdkJournal.For("medley").OfKind("show"));
        Assert.Equal("Interstitial", show.Name);
        // This test configures no price, so 1.5 is the interstitial's default in PlatformConfig.
        Assert.Equal(1.5, (double)show.Data["cpm"]!);
    }

    /// <summary>
    /// Creates the settings component and builds a manager for its first id. Building also starts
    /// initialisation, so config changes belong in the SdkRun constructor, before this call.
    /// Without a listener a callback that does nothing is used.
    /// </summary>
    private static MedleyManager Build(SdkRun run, Action<bool, string>? onComplete = null, bool testAds = false)
    {
        var settings = new GameObject("MedleySettings").AddComponent<MedleySettings>();
        settings.isTestAds = testAds;
        MedleySdk.InvokeEventsOnMainThread = true;
        return MedleyManagerBuilder.FromSettings(settings, settings.managerIds[0])
            .WithInitializationCompleteListener(onComplete ?? ((_, _) => { }))
            .Build();
    }

    /// <summary>
    /// Steps frames until this type of ad has loaded; the other type may still be loading. If it
    /// never loads, RunUntil fails the test after 30 s of runtime time and does not loop for ever.
    /// </summary>
    private static MedleyManager Ready(SdkRun run, AdType type, bool testAds = false)
    {
        var m = Build(run, testAds: testAds);
        run.RunUntil(() => m.IsAdReady(type));
        return m;
    }

    /// <summary>
    /// Writes the events of both ad types into one list in the order they arrive. Only impressions
    /// name their type, so the list is clear only while a single ad is shown. Call it before ShowAd
    /// and keep the list: it goes on filling as frames run.
    /// </summary>
    private static List<string> Record(MedleyManager m)
    {
        var events = new List<string>();
        m.InterstitialAdShown += () => events.Add("shown");
        m.InterstitialAdClicked += () => events.Add("clicked");
        m.InterstitialAdClosed += () => events.Add("closed");
        m.InterstitialAdImpressionOpening += d => events.Add($"impression {d.AdType} {d.PriceAccuracy} {d.Cpm}");
        m.RewardedAdShown += () => events.Add("shown");
        m.RewardedAdClicked += () => events.Add("clicked");
        m.RewardedAdCompleted += () => events.Add("completed");
        m.RewardedAdClosed += () => events.Add("closed");
        m.RewardedAdImpressionOpening += d => events.Add($"impression {d.AdType} {d.PriceAccuracy} {d.Cpm}");
        return events;
    }
}
