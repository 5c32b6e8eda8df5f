using Holefall.Engine;
using Holefall.Game.Ads;

namespace Holefall.Game.Tests.Ads;

public sealed class RewardDispatchTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();
    private readonly AD_Manager _ads;

    public RewardDispatchTests()
    {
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
