using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Platform.Common;
using Holefall.Platform.Medley;
using Holefall.Platform.Metrics;

namespace Holefall.Game.Tests.Ads;

/// <summary>The advertising part of a boot scene, and ways to watch what the adapter reports.</summary>
internal static class AdKit
{
    public const string Settings = """{"name":"MedleySettings","components":[{"type":"MedleySettings","managerIds":["holefall-test"]},{"type":"ConsentRequestParameters"}]}""";

    public const string Adapter = """{"name":"Medley_Manager","components":[{"type":"Medley_Manager","MedleyInitSettings":{"ref":"/MedleySettings"},"parameters":{"ref":"/MedleySettings"}}]}""";

    public const string Consent = """{"name":"Consent","components":[{"type":"MedleyConsentRequest","parameters":{"ref":"/MedleySettings"},"onCompleted":[{"ref":"/Medley_Manager","call":"Medley_Manager.OnConsentCallback"}]}]}""";

    /// <summary>Stand-ins that start quickly: consent dialog, initialisation and loads within a second.</summary>
    public static PlatformConfig FastAds(double cpm = 1.5, PriceAccuracy accuracy = PriceAccuracy.Bid, bool initSucceeds = true)
    {
        var sdks = ServiceKit.QuietSdks();
        sdks.Medley = new MedleyConfig
        {
            InitDelay = 0.2,
            InitSucceeds = initSucceeds,
            ConsentDialogDelay = 0.1,
            CloseButtonDelay = 0.5,
            RewardedDuration = 1,
            RewardedCloseDelay = 0.25,
            Interstitial = new AdUnitConfig { LoadDelay = 0.25, Cpm = cpm, PriceAccuracy = accuracy },
            Rewarded = new AdUnitConfig { LoadDelay = 0.25, Cpm = cpm, PriceAccuracy = accuracy },
        };
        return sdks;
    }

    /// <summary>Loads the facade, the adapter and the consent request, and answers the dialog.</summary>
    public static AD_Manager BootAds(this Runtime rt, int delay = 0)
    {
        rt.LoadScene(AdFacadeTests.Canvas, AdFacadeTests.Facade(delay), Settings, Adapter, Consent);
        rt.Advance(0.25f, 0.125f);
        rt.Press("ConsentAccept");
        rt.Advance(1f, 0.125f);
        var ads = AD_Manager.GetInstance()!;
        Assert.True(ads.IsAdInit);
        return ads;
    }

    public static void Press(this Runtime rt, string button)
    {
        var go = GameObject.Find(button);
        Assert.True(go is not null, $"no active button '{button}'");
        go!.GetComponent<Button>()!.Click();
    }

    /// <summary>Events as the metrics SDK got them (it gets every one): "name" or "name=value".</summary>
    public static List<string> Events() =>
        MetricsClient.SharedInstance.Events.Select(e => e.Parameters.Count == 0 ? e.Name : e.Name + "=" + e.Parameters.Values.Single()).ToList();
}
