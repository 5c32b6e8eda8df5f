using Holefall.Engine;

namespace Holefall.Game.Ads;

/// <summary>
/// Test builds only: key I asks the pacing gate for an interstitial, key R asks for a rewarded ad,
/// so ad placements can be tried (and scripted) without playing to a level's end.
/// </summary>
public sealed class AdTestKeys : Behaviour
{
    protected override void OnUpdate()
    {
        var keys = Runtime.Current.Input.KeysPressed;
        if (keys.Count == 0) return;
        var ads = AD_Manager.GetInstance();
        if (!ads.IsLive() || !ads!.isTest) return;
        if (keys.Contains("I")) ads.GetTime();
        if (keys.Contains("R")) ads.ShowRewardedVideo();
    }
}
