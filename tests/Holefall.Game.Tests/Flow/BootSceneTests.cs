/*
 * Loads the boot scene by name and follows it into level 0, checking the services that must live
 * on after it. The constructor gives the SDK doubles short delays, adds a one-object level 0 and
 * points uploads at a closed endpoint. Tests then answer the consent dialog, or leave it open
 * until the loader's ten-second limit, advance game time and wait for scene 0. Services are
 * reached through GetInstance, and their events, log lines and stored keys are compared.
 */
using global::PostSender;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Feedback;
using Holefall.Game.Foundation;
using Holefall.Game.Remote;
using Holefall.Game.Tests.Ads;
using Holefall.Platform.Medley;

namespace Holefall.Game.Tests.Flow;

/// <summary>The real boot scene, headless, with SDK stand-ins that start within a second.</summary>
public sealed class BootSceneTests : IDisposable
{
    private readonly Runtime _rt;

    public BootSceneTests()
    {
        // The delays have to be set before the runtime is given the SDKs. Even one after another,
        // the four for Nimbus add up to 0.95 s, which fits in the 1.25 s the consent test plays
        // before it looks for the level.
        var sdks = AdKit.FastAds();
        sdks.Nimbus.DependencyCheckDelay = 0.3;
        sdks.Nimbus.SetDefaultsDelay = 0.05;
        sdks.Nimbus.FetchDelay = 0.2;
        sdks.Nimbus.TokenDelay = 0.4;
        sdks.Corvid.InitDelay = 0.3;
        _rt = ServiceKit.NewRuntime(Holefall.Tests.TestPaths.NewScratchDir("boot"), env: "DEBUG=false", sdks: sdks);
        _rt.Content.AddScene("0", """{"objects":[{"name":"Level0"}]}""");
        // Uploads then fail at the connection, so a test that runs long enough for one sees a
        // logged error and no outside traffic.
        _rt.SetService(new EndpointSetting(Holefall.Tests.DeadEndpoint.Url()));
    }

    public void Dispose() => _rt.Dispose();

    private List<string> AppInits() => AdKit.Events().Where(e => e.StartsWith("app_init")).ToList();

    [Fact]
    public void A_fresh_install_answers_consent_and_lands_in_level_0_with_every_service_alive()
    {
        Assert.True(_rt.LoadSceneNow("boot"));
        // Taken before the level loads, so that the Same check below can prove the object itself
        // lived on and was not built anew.
        var ads = AD_Manager.GetInstance()!;
        Assert.False(GameObject.Find("BootCanvas/TEST") is not null);
        _rt.Advance(0.25f, 0.125f);
        Assert.True(MedleyConsent.IsDialogShown);

        // The ads are held back until consent is given, so this press is what lets the last of the
        // three SDKs become ready before the time limit.
        _rt.Press("ConsentAccept");
        _rt.Advance(1f, 0.125f);
        _rt.PumpUntil(() => _rt.ActiveScene.name == "0");

        Assert.Same(ads, AD_Manager.GetInstance());
        Assert.True(ads.IsAdInit);
        Assert.Equal(30, ads.interstitialDelay);
        Assert.True(AnalyticsManager.GetInstance()!.IsNimbusInitialized);
        Assert.True(AnalyticsManager.GetInstance()!.IsCorvidInitialized);
        Assert.NotNull(Medley_Manager.GetInstance()!.manager);
        Assert.Equal("default", Remote_Base.GetInstance()!.ThisBool);
        // The sender's cycle runs (no upload in flight before its first ten seconds) and holds the boot's events in order.
        var sender = PostEventSender.GetInstance()!;
        Assert.True(sender.Sended);
        Assert.Empty(sender.package);
        var pending = sender.Hendler.events.Select(e => e.en).ToList();
        // Other events may lie between these three; filtering first checks their order without
        // fixing what else is queued.
        Assert.Equal(["install_app", "start_app", "app_init"], pending.Where(e => e is "install_app" or "start_app" or "app_init"));
        Assert.Contains("update_token", pending); // the endpoint's own event
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(["install_app", "start_app"], AdKit.Events().Where(e => e.EndsWith("_app")));
        foreach (var key in new[] { StoredKeys.UserId, StoredKeys.Market, StoredKeys.FirstLaunch })
            Assert.True(_rt.Store.HasKey(key), key);
        Assert.Equal(0, _rt.Store.GetInt(StoredKeys.Market));
        Assert.True(_rt.Log.Contains("Debug Mode is: OFF"));
        Assert.True(_rt.Log.Contains("Version 1.0.0"));
        Assert.Equal(0, _rt.Log.ErrorCount);

        // Passes the loader's ten-second limit after a good start: a second app_init would show
        // that the limit had not been called off.
        _rt.Advance(10f, 0.125f);
        Assert.Equal(["app_init=Good"], AppInits());
        Assert.Equal(1, _rt.Store.GetInt(StoredKeys.Token));
    }

    [Fact]
    public void The_sound_and_reward_services_of_the_boot_scene_outlive_it()
    {
        Assert.True(_rt.LoadSceneNow("boot"));
        // Nobody answers the consent dialog here, so the level comes through the time limit,
        // reached at ten seconds with two frames to spare.
        _rt.Advance(10.25f, 0.125f);
        _rt.PumpUntil(() => _rt.ActiveScene.name == "0");

        var sound = AudioSourceManager.GetInstance()!;
        // The order matters to callers that pick a source by index: music is the fourth, and the
        // next line relies on it being at 3.
        Assert.Equal(["swallow", "bomb", "win", "music"], sound.AS.Select(s => s!.clip!.name));
        Assert.True(sound.AS[3]!.isPlaying && sound.AS[3]!.loop);
        // Silent until a level applies the stored switch.
        Assert.All(sound.AS, s => Assert.Equal(0f, s!.volume));
        Assert.True(sound.Saund.IsLive());
        Assert.NotNull(sound.Saund!.GetComponent<EatCool>());
        Assert.True(sound.Saund.transform.position.Y < -100, "the template waits far below play");

        var reward = RewardedManager.GetInstance()!;
        Assert.Single(GameObject.FindObjectsOfType<RewardedManager>());
        // Raised after the scene change, this shows that the reward service is still subscribed to
        // the ad service, not just that both objects exist.
        AD_Manager.GetInstance()!.OnReward.Raise();
        Assert.True(reward.isRewarded);
    }

    [Fact]
    public void Consent_never_answered_still_loads_the_level_after_ten_seconds()
    {
        Assert.True(_rt.LoadSceneNow("boot"));

        _rt.Advance(10.25f, 0.125f);
        _rt.PumpUntil(() => _rt.ActiveScene.name == "0");

        // Only the ads digit is 0: both analytics SDKs start without consent, while the ads wait
        // for the answer.
        Assert.Equal(["app_init=Good", "app_init=CV:1_Nim:1_AD0"], AppInits());
        Assert.False(AD_Manager.GetInstance()!.IsAdInit);
    }

    [Fact]
    public void Consent_answered_after_the_level_loaded_still_starts_the_ads()
    {
        Assert.True(_rt.LoadSceneNow("boot"));
        _rt.Advance(10.25f, 0.125f);
        _rt.PumpUntil(() => _rt.ActiveScene.name == "0");
        // The dialog has to outlive the boot scene, or a player who was slow to answer could never
        // start the ads.
        Assert.True(MedleyConsent.IsDialogShown);

        _rt.Press("ConsentAccept");
        _rt.Advance(1f, 0.125f);

        Assert.True(AD_Manager.GetInstance()!.IsAdInit);
        Assert.Contains("ad_interstitial_upload", AdKit.Events());
        // The only error is the first upload to the closed test endpoint.
        Assert.All(_rt.Log.Lines.Where(l => l.Level == LogLevel.Error), l => Assert.StartsWith("Cannot connect", l.Text));
    }

    [Fact]
    public void Loading_the_boot_scene_again_keeps_the_live_services_and_sets_nothing_up_twice()
    {
        Assert.True(_rt.LoadSceneNow("boot"));
        _rt.Frame(0);
        var ads = AD_Manager.GetInstance()!;
        // Kept to compare after the second load: a setup that ran again could give the same player
        // a new id.
        var uid = _rt.Store.GetString(StoredKeys.UserId);

        Assert.True(_rt.LoadSceneNow("boot"));
        _rt.Frame(0);

        Assert.Same(ads, AD_Manager.GetInstance());
        Assert.Single(GameObject.FindObjectsOfType<AD_Manager>());
        Assert.Single(GameObject.FindObjectsOfType<Medley_Manager>());
        Assert.Single(GameObject.FindObjectsOfType<PostEventSender>());
        Assert.Single(GameObject.FindObjectsOfType<MedleySettings>());
        Assert.Equal(uid, _rt.Store.GetString(StoredKeys.UserId));
        // The handler logs one line for each subscription, so a count of 1 proves the second load
        // did not subscribe again.
        ads.FailInterstitialDelegate.Raise();
        Assert.Equal(1, _rt.Log.Count("OnFailInterstitial"));
    }

    [Fact]
    public void A_test_build_shows_the_marker_and_asks_for_test_ads()
    {
        // The constructor has set DEBUG=false, and this replaces it. It must come before the scene
        // loads, as the marker and the ad settings are checked straight after.
        BuildEnvUse("DEBUG=true\nVERSION_NUMBER=7");
        Assert.True(_rt.LoadSceneNow("boot"));

        Assert.NotNull(GameObject.Find("BootCanvas/TEST"));
        Assert.True(GameObject.FindObjectOfType<MedleySettings>()!.isTestAds);
        Assert.True(_rt.Log.Contains("Debug Mode is: ON"));
    }

    private static void BuildEnvUse(string env) => Holefall.Platform.Env.BuildEnv.Use(Holefall.Platform.Env.EnvFile.Parse(env));
}
