/*
 * Checks how a finished rewarded advertisement becomes a level skip, first on a bare
 * RewardedManager beside an AD_Manager, then through the real menus of a MenuRig. The first class
 * raises OnReward and FailRewardedDelegate by hand and reads the subscriber counts and the
 * isRewarded flag. The second loses a level, presses the skip button and follows the reward to the
 * stored level number and the menus on screen.
 */
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Foundation;
using Holefall.Game.Tests.Flow;

namespace Holefall.Game.Tests.Ads;

public sealed class RewardDispatchTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly AD_Manager _ads;

    public RewardDispatchTests()
    {
        // Must exist before Service() is called, because the tests compare its subscriber counts
        // from before and after a service appears.
        _ads = new GameObject("AD_Manager").AddComponent<AD_Manager>();
    }

    public void Dispose() => _rt.Dispose();

    private RewardedManager Service() => new GameObject("RewardedManager").AddComponent<RewardedManager>();

    [Fact]
    public void At_creation_it_listens_for_the_reward_and_the_rewarded_failure()
    {
        int rewards = _ads.OnReward.Count, failures = _ads.FailRewardedDelegate.Count;
        var service = Service();
        Assert.Equal((rewards + 1, failures + 1), (_ads.OnReward.Count, _ads.FailRewardedDelegate.Count));
        Assert.False(service.isRewarded);

        _ads.FailRewardedDelegate.Raise();
        Assert.False(service.isRewarded);
        _ads.OnReward.Raise();
        Assert.True(service.isRewarded);
    }

    [Fact]
    public void A_second_service_neither_listens_nor_grants_the_reward_twice()
    {
        var first = Service();
        int listeners = _ads.OnReward.Count;
        var second = Service();
        // Compared before a frame runs, so the second service must have declined to subscribe at
        // creation, not merely unsubscribed when it was destroyed.
        Assert.Equal(listeners, _ads.OnReward.Count);
        _rt.Frame(1 / 60f);
        Assert.False(second.IsAlive);
        Assert.Same(first, RewardedManager.GetInstance());
    }

    [Fact]
    public void A_reward_with_no_level_menu_live_sets_the_flag_and_says_so()
    {
        var service = Service();
        _ads.OnReward.Raise();
        Assert.True(service.isRewarded);
        Assert.True(_rt.Log.ContainsPart("[RewardedManager] a reward arrived with no level menu"));
    }
}

/// <summary>The level skip through the real menus: skip button, a completed (or abandoned) rewarded advertisement, next level.</summary>
public sealed class LevelSkipTests : IDisposable
{
    private readonly MenuRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Level 1 is stored as 2 after the skip, 59 stays 59 because the number does not rise there,
    /// and an abandoned advertisement leaves 1 as it was.
    /// </summary>
    [Theory]
    [InlineData(1, true, 2)]
    [InlineData(59, true, 59)]
    [InlineData(1, false, 1)]
    public void A_completed_rewarded_advertisement_skips_a_lost_level_with_routines_that_run_on_the_service(int level, bool completed, int stored)
    {
        _rig.Start(level);
        _rig.Press("Play");
        _rig.Lose();
        _rig.Wait(1.1f);
        var menu = _rig.Menu;
        Assert.True(MenuRig.Shown(menu.RetryMenu!.transform));
        var rewards = RewardedManager.GetInstance()!;
        int asked = 0;
        AD_Manager.GetInstance()!.ShowRewardedDelegate.Subscribe(() => asked++);

        _rig.Press("SkipLvl");
        Assert.Equal(1, asked);
        Assert.False(_rig.Object("RetryMenu").transform.Find("SkipLvl")!.gameObject.activeSelf);
        if (completed) AD_Manager.GetInstance()!.OnReward.Raise();
        // The menu manager's own routines may stop; the reward's belong to the service.
        menu.StopAllRoutines();
        _rig.Wait(0.6f);

        Assert.Equal(completed, rewards.isRewarded);
        Assert.Equal(stored, _rig.Store.GetInt(StoredKeys.LevelNumber));
        Assert.Equal(completed, MenuRig.Hidden(menu.RetryMenu!.transform));
        Assert.Equal(completed, MenuRig.Shown(menu.NextLvlMenu!.transform));
        // The skip pays out no gems, whether or not the advertisement was completed.
        Assert.Equal(0, _rig.Store.GetInt(StoredKeys.GemAmount));
        if (!completed) return;

        _rig.Press("NextLevel");
        // Moving on uses up the flag, and no interstitial follows the rewarded advertisement.
        Assert.False(rewards.isRewarded);
        Assert.Equal(0, _rig.Interstitials);
    }
}
