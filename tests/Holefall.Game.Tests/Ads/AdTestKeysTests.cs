using Holefall.Engine;
using Holefall.Game.Ads;

namespace Holefall.Game.Tests.Ads;

public sealed class AdTestKeysTests
{
    [Theory]
    [InlineData(true, "I", 1, 0)]
    [InlineData(true, "R", 0, 1)]
    [InlineData(false, "I", 0, 0)] // a release build ignores the keys
    [InlineData(false, "R", 0, 0)]
    public void Keys_ask_for_ads_in_test_builds_only(bool testBuild, string key, int interstitials, int rewarded)
    {
        using var rt = new Runtime(new RuntimeOptions { RethrowExceptions = true });
        var ads = AD_Manager.GetInstance()!;
        ads.isTest = testBuild;
        ads.interstitialDelay = 0;
        int shownI = 0, shownR = 0;
        ads.ShowInterstitialDelegate.Subscribe(() => shownI++);
        ads.ShowRewardedDelegate.Subscribe(() => shownR++);
        ads.gameObject.AddComponent<AdTestKeys>();
        rt.Frame();
        // The gate needs strictly more than the delay, even at 0, so the clock jumps a minute
        // ahead after the first frame.
        rt.Clock.UtcClock = () => DateTime.UtcNow.AddMinutes(1);

        rt.Input.KeysPressed.Add(key);
        rt.Frame();

        Assert.Equal((interstitials, rewarded), (shownI, shownR));
    }
}
