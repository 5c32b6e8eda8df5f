using global::PostSender;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Foundation;
using Holefall.Game.Tests.Ads;
using Holefall.Platform.Common;
using Holefall.Platform.Corvid;
using Holefall.Platform.Nimbus;

namespace Holefall.Game.Tests.Analytics;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Start replaces it with a runtime that has the test's own SDK settings;
    /// Dispose releases whichever came last.
    /// </summary>
    private Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    /// <summary>Backend and social SDK ready after a fraction of a second.</summary>
    private static PlatformConfig ReadySdks(DependencyStatus status = DependencyStatus.Available)
    {
        // The quiet settings never finish anything, so shortening only these two delays leaves the
        // third SDK uninitialized throughout.
        var sdks = ServiceKit.QuietSdks();
        sdks.Nimbus.DependencyCheckDelay = 0.1;
        sdks.Nimbus.DependencyStatus = status;
        sdks.Corvid.InitDelay = 0.1;
        return sdks;
    }

    /// <summary>
    /// Calling this twice with the same dataDirectory acts as two launches of one installation,
    /// since the stored keys carry over. Without a directory of its own a test gets whatever
    /// NewRuntime does with null.
    /// </summary>
    private AnalyticsManager Start(PlatformConfig? sdks = null, string? dataDirectory = null)
    {
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(dataDirectory, sdks: sdks ?? ReadySdks());
        var analytics = AnalyticsManager.GetInstance()!;
        // Runs 0.5 s in steps of 0.125 s, so the 0.1 s SDK delays have ended on return while a
        // delay of several seconds is still running.
        _rt.Advance(0.5f, 0.125f);
        return analytics;
    }

    /// <summary>
    /// Joins name and data as queued, where the quotes inside the data are still escaped with a
    /// backslash: level 12 failing gives level_fail {\"level\":\"12\"}.
    /// </summary>
    private static List<string> HttpRecords() =>
        PostEventSender.GetInstance()!.Hendler.events.Select(e => e.en + " " + e.data).ToList();

    /// <summary>
    /// Each row holds the method to call, the event name expected from it, and its one parameter as
    /// key=value, or null for none. The method is found by reflection and the name compared as
    /// text, so spellings such as ad_rewaded_upload have to match the code exactly.
    /// </summary>
    public static TheoryData<string, string, string?> Catalogue() => new()
    {
        { "level_X_start", "level_start", "level=7" },
        { "level_X_restart", "level_restart", "level=7" },
        { "level_X_finish", "level_finish", "level=7" },
        { "level_X_fail", "level_fail", "level=7" },
        { "pass_X_reward", "pass_reward", "level=7" },
        { "revival_X_reward", "revival_reward", "level=7" },
        { "bonus_item_name_reward", "bonus_item_gem_reward", "item=gem" },
        { "ad_interstitial_try_show", "ad_interstitial_try_show", null },
        { "ad_interstitial_request", "ad_interstitial_request", null },
        { "ad_interstitial_upload", "ad_interstitial_upload", null },
        { "ad_interstitial_run", "ad_interstitial_run", null },
        { "ad_interstitial_click", "ad_interstitial_click", null },
        { "ad_interstitial_end", "ad_interstitial_end", null },
        { "ad_interstitial_error", "ad_interstitial_error", "error=oops" },
        { "ad_reward_try_show", "ad_reward_try_show", null },
        { "ad_reward_request", "ad_reward_request", null },
        { "ad_rewaded_upload", "ad_rewaded_upload", null },
        { "ad_reward_run", "ad_reward_run", null },
        { "ad_reward_click", "ad_reward_click", null },
        { "ad_reward_end", "ad_reward_end", null },
        { "ad_reward_error", "ad_reward_error", "error=oops" },
        { "ad_banner_click", "ad_banner_click", null },
        { "push_n_levels", "push_n_levels", null },
        { "push_new_level", "push_new_level", null },
        { "push_market_start_app", "push_market_start_app", null },
        { "push_skip", "push_skip", null },
        { "app_init", "app_init", "status=oops" },
        { "install_app", "install_app", null },
        { "start_app", "start_app", null },
    };

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_operation_sends_its_event_to_all_four_receivers(string operation, string eventName, string? parameter)
    {
        var analytics = Start();
        var method = typeof(AnalyticsManager).GetMethod(operation)!;
        // Picks the argument by signature: nothing for a method without parameters, 7 for an int,
        // otherwise a text. These values must agree with the right-hand sides in Catalogue.
        object[] args = method.GetParameters() switch
        {
            [] => [],
            [{ ParameterType: var t }] when t == typeof(int) => [7],
            _ => [operation == "bonus_item_name_reward" ? "gem" : "oops"],
        };
        // Start-up has already logged events of its own, so these counts mark where the new ones
        // begin; Single below then proves that one call sends exactly one event.
        int nimbusBefore = NimbusAnalytics.Logged.Count, corvidBefore = CorvidSdk.AppEvents.Count;

        method.Invoke(analytics, args);

        var nimbus = NimbusAnalytics.Logged.Skip(nimbusBefore).Single();
        Assert.Equal(eventName, nimbus.Name);
        Assert.Equal(parameter is null ? [] : [parameter], nimbus.Parameters.Select(p => p.ToString()));
        var corvid = CorvidSdk.AppEvents.Skip(corvidBefore).Single();
        Assert.Equal(eventName, corvid.Name);
        Assert.Null(corvid.ValueToSum);
        // The metrics record keeps the value but drops the key: level=7 is expected as
        // level_start=7.
        Assert.Equal(eventName + (parameter is null ? "" : "=" + parameter.Split('=')[1]), AdKit.Events().Last());
        // Builds the escaped JSON text, turning level=7 into {\"level\":\"7\"} with the
        // backslashes included; the number travels as a string.
        string data = parameter is null ? "{}" : $"{{\\\"{parameter.Split('=')[0]}\\\":\\\"{parameter.Split('=')[1]}\\\"}}";
        Assert.Equal(eventName + " " + data, HttpRecords().Last());
        // The log line prints the dictionary through ToString, so it shows the type name and not
        // the parameters.
        Assert.Equal(
            "[AnalyticsManager] Send event: " + eventName + " parameter: System.Collections.Generic.Dictionary`2[System.String,System.Object]",
            _rt.Log.Texts.Last(t => t.StartsWith("[AnalyticsManager]")));
    }

    [Fact]
    public void The_first_run_reports_the_install_then_the_start_and_later_runs_only_the_start()
    {
        // Both starts share this directory, so the FirstLaunch key written by the first is found
        // by the second and holds back install_app.
        var dir = Holefall.Tests.TestPaths.NewScratchDir("install");
        Start(dataDirectory: dir);
        var names = AdKit.Events().Where(e => e.EndsWith("_app")).ToList();
        Assert.Equal(["install_app", "start_app"], names);
        Assert.True(_rt.Store.HasKey(StoredKeys.FirstLaunch));
        Assert.True(_rt.Log.Contains("Nimbus initialized."));

        Start(dataDirectory: dir);
        Assert.Equal(["start_app"], AdKit.Events().Where(e => e.EndsWith("_app")));
    }

    [Fact]
    public void A_failed_backend_check_sends_neither_and_the_install_comes_with_the_first_good_run()
    {
        var dir = Holefall.Tests.TestPaths.NewScratchDir("install");
        var analytics = Start(ReadySdks(DependencyStatus.UnavailableMissing), dir);
        Assert.False(analytics.IsNimbusInitialized);
        Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Could not resolve all Nimbus dependencies: UnavailableMissing");
        Assert.DoesNotContain(AdKit.Events(), e => e.EndsWith("_app"));
        // The key must stay unset after a failed check; were it written here, the next good run
        // would take itself for a later launch and the install would never be reported.
        Assert.False(_rt.Store.HasKey(StoredKeys.FirstLaunch));

        Start(dataDirectory: dir);
        Assert.Equal(["install_app", "start_app"], AdKit.Events().Where(e => e.EndsWith("_app")));
    }

    [Fact]
    public void An_event_before_the_backend_is_ready_never_reaches_it_but_reaches_the_others()
    {
        var sdks = ReadySdks();
        // Start covers only 0.5 s, so the backend is still checking when the event is sent; the 6
        // s below carry it past the 5 s delay and show that the event is not delivered late.
        sdks.Nimbus.DependencyCheckDelay = 5;
        var analytics = Start(sdks);
        Assert.True(analytics.IsCorvidInitialized);

        analytics.app_init("CV:1_Nim:0_AD0");
        _rt.Advance(6f, 0.125f);

        Assert.True(analytics.IsNimbusInitialized);
        Assert.DoesNotContain(NimbusAnalytics.Logged, e => e.Name == "app_init");
        Assert.Contains(CorvidSdk.AppEvents, e => e.Name == "app_init");
        Assert.Contains("app_init=CV:1_Nim:0_AD0", AdKit.Events());
        Assert.Contains(HttpRecords(), r => r.StartsWith("app_init "));
    }

    [Fact]
    public void Without_the_social_sdk_events_still_reach_the_other_receivers()
    {
        var sdks = ReadySdks();
        // Initialization still ends after 0.1 s, but with a failure, so this covers a refused SDK
        // and not merely a slow one.
        sdks.Corvid.InitSucceeds = false;
        var analytics = Start(sdks);

        analytics.level_X_fail(12);

        Assert.False(analytics.IsCorvidInitialized);
        Assert.True(_rt.Log.Contains("Couldn't initialize"));
        Assert.Empty(CorvidSdk.AppEvents);
        Assert.Contains("level_fail=12", AdKit.Events());
        Assert.Contains("level_fail {\\\"level\\\":\\\"12\\\"}", HttpRecords());
    }

    [Fact]
    public void A_parameter_given_twice_ends_the_send_after_the_backend_with_an_error()
    {
        var analytics = Start();
        int metrics = AdKit.Events().Count;

        // The repeated key passes through the Nimbus send, which comes first, and then breaks the
        // rest: neither metrics nor Corvid sees the event. The exception does not reach this
        // caller even though the runtime rethrows; it ends as an error in the log that names the
        // event.
        analytics.SendEvent("dup", [new("a", "1"), new("a", "2")]);

        Assert.Contains(NimbusAnalytics.Logged, e => e.Name == "dup");
        Assert.Equal(metrics, AdKit.Events().Count);
        Assert.DoesNotContain(CorvidSdk.AppEvents, e => e.Name == "dup");
        Assert.Contains(_rt.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("dup"));
    }

    [Fact]
    public void The_social_sdk_covering_the_game_stops_time_until_it_uncovers_it()
    {
        Start();

        // The argument tells whether the game is visible again: false stops the clock, true lets
        // it run at normal speed.
        CorvidSdk.SimulateHide(false);
        _rt.Frame(0);
        Assert.Equal(0f, _rt.Clock.TimeScale);
        CorvidSdk.SimulateHide(true);
        _rt.Frame(0);
        Assert.Equal(1f, _rt.Clock.TimeScale);
    }

    [Fact]
    public void Pausing_with_no_ad_showing_reports_and_flushes_and_with_one_showing_does_neither()
    {
        var analytics = Start();
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade());
        var sender = PostEventSender.GetInstance()!;
        _rt.Frame(0);
        _rt.SetService(new EndpointSetting(Holefall.Tests.DeadEndpoint.Url()));
        var ads = AD_Manager.GetInstance()!;

        // With an advertisement marked as showing, a pause and resume must leave the queued json
        // in place and the package empty, so no event is added and no flush begins.
        ads.IsShow = true;
        _rt.Pause(true);
        _rt.Pause(false);
        Assert.DoesNotContain(AdKit.Events(), e => e.EndsWith("ground_app"));
        Assert.NotEqual("", sender.json);
        Assert.Empty(sender.package);

        ads.IsShow = false;
        _rt.Pause(true);
        Assert.Equal("", sender.json);
        // The flush moves the queued text from json to TempJson. Finding background_app there
        // shows that the event is recorded before the flush, so it leaves with that batch.
        Assert.Contains("\"en\":\"background_app\"", sender.TempJson);
        Assert.True(_rt.Log.Contains("Nimbus event app: True"));
        _rt.Pause(false);
        Assert.Equal("foreground_app", AdKit.Events().Last());
        Assert.True(_rt.Log.Contains("Nimbus event app: False"));
        Assert.Contains(NimbusAnalytics.Logged, e => e.Name == "background_app" && e.Parameters.Count == 0);
        // The resume event is queued after the flush and is therefore still in the sender's list,
        // with empty data.
        Assert.Equal("{}", sender.Hendler.events.Single(e => e.en == "foreground_app").data);
        Assert.True(analytics.IsNimbusInitialized);
    }
}
