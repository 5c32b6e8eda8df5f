/*
 * Tests AD_Manager without a running ad SDK: scenes are built from JSON text, and requests are
 * observed by subscribing to its notification lists and counting the calls. Time is set by hand
 * with SetUtc, relative to ServiceKit.Noon, because the interstitial gate compares the clock with
 * LastAdWatch. The scene strings are shared with the other ad tests.
 */
using Holefall.Engine;
using Holefall.Game.Ads;

namespace Holefall.Game.Tests.Ads;

public sealed class AdFacadeTests : IDisposable
{
    private Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// With three dollar signs only triple braces interpolate, so the JSON braces stay literal. The
    /// bool is spelled out because C# would print "True", which is not JSON. The itsATest reference
    /// points into the Canvas scene text, so the two are loaded together.
    /// </summary>
    internal static string Facade(int delay = 0, bool isTest = false) =>
        $$$"""{"name":"AD_Manager","components":[{"type":"AD_Manager","interstitialDelay":{{{delay}}},"isTest":{{{(isTest ? "true" : "false")}}},"itsATest":{"ref":"/Canvas/TEST"}}]}""";

    internal const string Canvas = """{"name":"Canvas","components":[{"type":"Canvas"}],"children":[{"name":"TEST","components":[{"type":"Text","text":"TEST"}]}]}""";

    /// <summary>
    /// Loads the facade and runs one frame of zero length, so that it starts at exactly Noon. The
    /// count comes back as a function because it changes after this method returns, and an out int
    /// would stay at 0.
    /// </summary>
    private AD_Manager StartFacade(int delay, out Func<int> passes)
    {
        _rt.LoadScene(Canvas, Facade(delay));
        _rt.Frame(0);
        var ads = AD_Manager.GetInstance()!;
        int count = 0;
        ads.ShowInterstitialDelegate.Subscribe(() => count++);
        passes = () => count;
        return ads;
    }

    /// <summary>
    /// The pairs around each limit fix the comparison as strict: 15.0 seconds does not pass a delay
    /// of 15, while 15.001 does. Even a delay of 0 needs some time to go by.
    /// </summary>
    [Theory]
    [InlineData(15, 10.0, false)]
    [InlineData(15, 16.0, true)]
    [InlineData(15, 15.0, false)]
    [InlineData(15, 15.001, true)]
    [InlineData(30, 29.9, false)]
    [InlineData(30, 31.0, true)]
    [InlineData(0, 0.0, false)]
    [InlineData(0, 0.001, true)]
    public void The_gate_passes_only_when_strictly_more_than_the_delay_has_gone_by_since_start(int delay, double seconds, bool passes)
    {
        var ads = StartFacade(delay, out var count);
        Assert.Equal(ServiceKit.Noon, ads.LastAdWatch);

        _rt.SetUtc(ServiceKit.Noon.AddSeconds(seconds));
        // Despite its name, GetTime is the gated request: it raises ShowInterstitialDelegate once
        // the delay has been exceeded.
        ads.GetTime();

        Assert.Equal(passes ? 1 : 0, count());
    }

    [Fact]
    public void The_interval_restarts_at_the_close_of_an_interstitial_and_at_nothing_else()
    {
        var ads = StartFacade(15, out var count);
        var adapter = Medley_Manager.GetInstance()!;

        _rt.SetUtc(ServiceKit.Noon.AddSeconds(100));
        adapter.InterstitialAdClosed();
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(110));
        // Only 10 of the 15 seconds have passed since the close at 100, although 110 have passed
        // since the start.
        ads.GetTime();
        Assert.Equal(0, count());

        // A rewarded advertisement, a refused or failed request: the interval stays where it was.
        adapter.RewardedAdClosed();
        ads.OnReward.Raise();
        adapter.OnInterstitialAdFailedToShow("x");
        // 116 is 16 seconds after the close but only 6 after the calls just made, so if one of
        // those had restarted the interval, GetTime below would not pass.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(116));
        ads.ShowInterstitial();
        Assert.Equal(1, count());
        // Passing again at once shows that a request by itself does not restart the interval
        // either.
        ads.GetTime();
        Assert.Equal(2, count());
        Assert.Equal(ServiceKit.Noon.AddSeconds(100), ads.LastAdWatch);
    }

    [Fact]
    public void Before_the_adapter_initialises_a_due_request_does_nothing_observable()
    {
        _rt.LoadScene(Canvas, Facade(0));
        _rt.Frame(0);
        var ads = AD_Manager.GetInstance()!;
        int lines = _rt.Log.Lines.Count;

        // With a delay of 0 the request is due, so the silence below is not the gate's doing.
        _rt.SetUtc(ServiceKit.Noon.AddSeconds(60));
        ads.GetTime();
        ads.ShowRewardedVideo();

        Assert.False(ads.IsShow);
        Assert.Equal(lines, _rt.Log.Lines.Count);
    }

    [Fact]
    public void Failure_notifications_each_log_one_line()
    {
        _rt.LoadScene(Canvas, Facade());
        var ads = AD_Manager.GetInstance()!;

        ads.FailInterstitialDelegate.Raise();
        ads.FailRewardedDelegate.Raise();

        Assert.Equal(1, _rt.Log.Count("OnFailInterstitial"));
        Assert.Equal(1, _rt.Log.Count("OnFailReward"));
    }

    /// <summary>
    /// The expected flag is the scene's own value or DEBUG being true, whichever is on. Quotes and
    /// letter case are ignored ("TRUE" in quotes counts), other words such as yes do not count, and
    /// DEBUG=false cannot switch off a scene's test mode.
    /// </summary>
    [Theory]
    [InlineData("", false, false)]
    [InlineData("DEBUG=", false, false)]
    [InlineData("DEBUG=yes", false, false)]
    [InlineData("DEBUG=false", false, false)]
    [InlineData("DEBUG=false", true, true)]
    [InlineData("DEBUG=true", false, true)]
    [InlineData("DEBUG=\"TRUE\"", false, true)]
    [InlineData("", true, true)]
    public void The_DEBUG_flag_only_ever_turns_test_mode_on_and_the_marker_follows(string env, bool sceneIsTest, bool isTest)
    {
        // The environment text is given when the runtime is created, so the one from the field has
        // to be replaced.
        _rt.Dispose();
        _rt = ServiceKit.NewRuntime(env: env);
        _rt.LoadScene(Canvas, Facade(isTest: sceneIsTest));

        var ads = AD_Manager.GetInstance()!;
        Assert.Equal(isTest, ads.isTest);
        Assert.Equal(isTest, ads.itsATest!.activeSelf);
    }

    [Fact]
    public void Notification_lists_call_every_subscriber_in_order_and_an_empty_one_is_harmless()
    {
        var list = new AD_Manager.Rewarded();
        list.Raise();
        var calls = new List<string>();
        list.Subscribe(() => calls.Add("a"));
        // Subscribing from inside a callback must neither break the running Raise nor join it:
        // "late" first appears in the second round. That round subscribes another one, which is
        // not called yet, hence a single "late" at the end.
        list.Subscribe(() =>
        {
            calls.Add("b");
            list.Subscribe(() => calls.Add("late"));
        });

        list.Raise();
        Assert.Equal(["a", "b"], calls);
        list.Raise();
        Assert.Equal(["a", "b", "a", "b", "late"], calls);
    }
}
