using Utility;

namespace Holefall.Game.Ads;

/// <summary>Grants the level skip when a rewarded advertisement was watched to its end.</summary>
public class RewardedManager : Singleton<RewardedManager>
{
    /// <summary>A reward was granted and the next-level button has not been pressed since.</summary>
    public bool isRewarded;

    public void GetReward()
    {
    }

    public void FailRewarded()
    {
    }
}
