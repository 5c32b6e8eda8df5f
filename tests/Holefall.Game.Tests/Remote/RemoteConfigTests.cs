/*
 * Checks how Remote_Base turns Nimbus remote-config values into the interstitialDelay of
 * AD_Manager and the text of a widget. Sdks prepares a simulated SDK with short delays, and Fetch
 * builds a runtime with the ad facade, the widget and the service, starts a fetch and advances
 * until it has ended. The keys in Remote_Base.Keys are applied in order, so a later true key
 * overrides an earlier one. With no true key, the scene's own delay stays and the mode is
 * "default". Tests that must act in the middle of a fetch, or without one, load the scene
 * themselves.
 */
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Remote;
using Holefall.Game.Tests.Ads;
using Holefall.Platform.Common;

namespace Holefall.Game.Tests.Remote;

public sealed class RemoteConfigTests : IDisposable
{
    private const string Widget = """{"name":"RemoteText","components":[{"type":"Text"}]}""";
    private const string Service = """{"name":"Remote_Base","components":[{"type":"Remote_Base","Remote":{"ref":"/RemoteText"}}]}""";

    private Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// The callback runs last, so a test can override the delays set here as well as add server
    /// values.
    /// </summary>
    private static PlatformConfig Sdks(Action<NimbusConfig> set)
    {
        var sdks = ServiceKit.QuietSdks();
        // Defaults, fetch and activation take 0.1 + 0.25 + 0 = 0.35 seconds in all, inside the 0.5
        // seconds that Fetch advances.
        sdks.Nimbus.SetDefaultsDelay = 0.1;
        sdks.Nimbus.FetchDelay = 0.25;
        sdks.Nimbus.ActivateDelay = 0;
        // Created here because the callbacks write into it by key, which would fail on null.
        sdks.Nimbus.ServerValues = new();
        set(sdks.Nimbus);
        return sdks;
    }

    /// <summary>
    /// Disposes the previous runtime, so objects from an earlier scene must not be used after it.
    /// sceneDelay is the pacing the facade starts with, and so the value expected when no key is
    /// true.
    /// </summary>
    private (Remote_Base Remote, AD_Manager Ads) Fetch(PlatformConfig sdks, int sceneDelay = 20)
    {
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(sdks: sdks);
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(sceneDelay), Widget, Service);
        _rt.Frame(0);
        var remote = Remote_Base.GetInstance()!;
        remote.FetchThis();
        _rt.Advance(0.5f, 0.125f);
        return (remote, AD_Manager.GetInstance()!);
    }

    private string WidgetText() => GameObject.Find("RemoteText")!.GetComponent<Text>()!.text;

    /// <summary>
    /// For "end_level once_every_15 once_every_30" the delay goes to 0, then 15, then 30, and 30
    /// remains. For the empty row each key is sent as "false", so the scene's 20 stays.
    /// </summary>
    [Theory]
    [InlineData("", 20, "default")]
    [InlineData("once_every_15", 15, "once_every_15")]
    [InlineData("end_level", 0, "end_level")]
    [InlineData("end_level once_every_30", 30, "once_every_30")]
    [InlineData("end_level once_every_15 once_every_30", 30, "once_every_30")]
    [InlineData("end_level once_every_15", 15, "once_every_15")]
    public void The_last_true_key_sets_the_pacing_delay_and_the_widget(string trueKeys, int delay, string shown)
    {
        var (remote, ads) = Fetch(Sdks(n =>
        {
            foreach (var key in Remote_Base.Keys) n.ServerValues![key] = trueKeys.Split(' ').Contains(key) ? "true" : "false";
        }));

        Assert.Equal(delay, ads.interstitialDelay);
        Assert.Equal(shown, WidgetText());
        Assert.Equal(shown, remote.ThisBool);
        Assert.True(remote.isFetched);
        foreach (var key in Remote_Base.Keys)
            Assert.True(_rt.Log.Contains(key + ": " + (trueKeys.Split(' ').Contains(key) ? "True" : "False")));
    }

    [Fact]
    public void A_successful_fetch_logs_each_step_in_order()
    {
        // The server sends one key only; the other two are still read and logged as False.
        Fetch(Sdks(n => n.ServerValues!["once_every_15"] = "true"));

        var lines = _rt.Log.Texts.ToList();
        string[] expected =
        [
            "<color=cyan>FethStart</color>", "Fetching data...", "RemoteConfig configured and ready!", "Fetch completed successfully!",
            "end_level: False", "once_every_15: True", "once_every_30: False",
        ];
        // Filtering the log down to the expected lines keeps their order, so this checks both the
        // sequence and that each line appears once, while other lines may stand between them.
        Assert.Equal(expected, lines.Where(expected.Contains));
        // Matched by its beginning only, as the line goes on with the time of the fetch.
        Assert.Contains(lines, l => l.StartsWith("Remote data loaded and ready (last fetch time ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two outcomes differ only in the task line. The keys are read even so, and since no
    /// server value became active they are false, which leaves 20 and "default".
    /// </summary>
    [Theory]
    [InlineData(FetchOutcome.Error, "Fetch encountered an error.", "Fetch failed for unknown reason")]
    [InlineData(FetchOutcome.Cancelled, "Fetch canceled.", "Fetch failed for unknown reason")]
    public void A_failed_fetch_logs_why_and_still_applies_the_active_values(FetchOutcome outcome, string taskLine, string reasonLine)
    {
        var (remote, ads) = Fetch(Sdks(n => n.FetchOutcome = outcome));

        Assert.True(_rt.Log.Contains(taskLine));
        Assert.True(_rt.Log.Contains(reasonLine));
        Assert.False(_rt.Log.Contains("Fetch completed successfully!"));
        Assert.True(_rt.Log.Contains("once_every_30: False"));
        Assert.Equal(20, ads.interstitialDelay);
        Assert.Equal("default", WidgetText());
        Assert.True(remote.isFetched);
    }

    [Fact]
    public void A_throttled_fetch_logs_until_when()
    {
        // With a limit of 1 the fetch made by the helper uses up the allowance, so the next one is
        // refused.
        var (remote, _) = Fetch(Sdks(n => n.ThrottleLimit = 1));
        // Proves that the first fetch was not throttled, so the message found later belongs to the
        // second.
        Assert.False(_rt.Log.ContainsPart("throttled"));

        remote.FetchDataAsync();
        _rt.Advance(0.5f, 0.125f);

        Assert.Contains(_rt.Log.Texts, t => t.StartsWith("Fetch throttled until ", StringComparison.Ordinal));
        Assert.True(_rt.Log.Contains("Fetch encountered an error."));
        Assert.Equal("default", remote.ThisBool);
    }

    [Fact]
    public void FetchDataAsync_hands_back_the_fetch_itself_and_still_applies_the_keys()
    {
        var sdks = Sdks(n => n.ServerValues!["once_every_15"] = "true");
        var (remote, ads) = Fetch(sdks);
        // The running SDK reads this same configuration object, so the change affects the next
        // fetch though the runtime already exists.
        sdks.Nimbus.FetchOutcome = FetchOutcome.Error;

        var fetch = remote.FetchDataAsync();
        _rt.Advance(0.5f, 0.125f);

        // A continuation that logs the failure and finishes normally would not be faulted, so the
        // returned task must be the fetch itself. The 15 below comes from the values the first
        // fetch activated.
        Assert.True(fetch.IsFaulted);
        Assert.True(_rt.Log.Contains("Fetch encountered an error."));
        Assert.Equal(15, ads.interstitialDelay);
    }

    [Fact]
    public void Keys_read_before_the_defaults_are_in_place_show_Remote_null()
    {
        // The helper advances only 0.5 seconds, well short of the 2 seconds the defaults now need.
        var (remote, _) = Fetch(Sdks(n => n.SetDefaultsDelay = 2));

        Assert.Equal("Remote = null", WidgetText());
        // Brings the total to 2.5 seconds, enough for the defaults (2) and the fetch (0.25), after
        // which the mode is set.
        _rt.Advance(2f, 0.125f);
        Assert.Equal("default", remote.ThisBool);
    }

    [Fact]
    public void A_fetch_that_ends_after_the_widget_is_gone_still_applies_the_delay()
    {
        var sdks = Sdks(n => n.ServerValues!["once_every_15"] = "true");
        // Built by hand because the Fetch helper returns only after the fetch has ended, and here
        // the widget must be destroyed while it is still under way.
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(sdks: sdks);
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(20), Widget, Service);
        _rt.Frame(0);
        Remote_Base.GetInstance()!.FetchThis();
        GameObject.Destroy(GameObject.Find("RemoteText")!);

        _rt.Advance(0.5f, 0.125f);

        Assert.Equal(15, AD_Manager.GetInstance()!.interstitialDelay);
    }

    /// <summary>
    /// Indices 3 and -1 lie just outside the range on either side. They leave the scene's 20 in
    /// place and ThisBool null, not "default", since no fetch has run here.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "end_level")]
    [InlineData(1, 15, "once_every_15")]
    [InlineData(2, 30, "once_every_30")]
    [InlineData(3, 20, null)]
    [InlineData(-1, 20, null)]
    public void Only_the_three_known_indices_change_anything(int index, int delay, string? mode)
    {
        _rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(20), Widget, Service);
        var remote = Remote_Base.GetInstance()!;

        remote.SetDataToAd(index);

        Assert.Equal(delay, AD_Manager.GetInstance()!.interstitialDelay);
        Assert.Equal(mode, remote.ThisBool);
    }
}
