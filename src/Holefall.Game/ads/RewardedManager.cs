using Holefall.Engine;
using Holefall.Game.Flow;
using Utility;

namespace Holefall.Game.Ads;

/// <summary>Grants the level skip when a rewarded advertisement was watched to its end.</summary>
/// <remarks>
/// The skip ends the level as a win would: the retry menu goes and the next-level presentation
/// runs. Its routines run on this service, so they go on whatever the menu manager's own
/// routines do; they act on the menu manager live at the moment of the reward.
/// </remarks>
public class RewardedManager : Singleton<RewardedManager>
{
    /// <summary>A reward was granted and the next-level button has not been pressed since.</summary>
    public bool isRewarded;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        var ads = AD_Manager.GetInstance();
        if (ads is null) return;
        ads.OnReward.Subscribe(GetReward);
        ads.FailRewardedDelegate.Subscribe(FailRewarded);
    }

    /// <summary>Grants the level skip: no gems, no score.</summary>
    public void GetReward()
    {
        isRewarded = true;
        var menu = Menu_Score_Manager.MenuManager;
        if (!menu.IsLive())
        {
            Log.Error("[RewardedManager] a reward arrived with no level menu to skip");
            return;
        }

        StartRoutine(menu!.Retrymenu_Hide());
        StartRoutine(menu.nextlvl());
    }

    /// <summary>A rewarded advertisement failed to load: nothing to grant.</summary>
    public void FailRewarded()
    {
    }
}
