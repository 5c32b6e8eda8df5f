/*
 * Turns each reported step of play or advertising into a fixed event name with no parameter or one
 * text parameter. The public methods go through the private Send helpers to SendEvent, which
 * passes the event to the receivers at once. Nothing is queued or checked here, so an event raised
 * before IsNimbusInitialized is set skips the cloud backend for good.
 */
using System.Globalization;

namespace Holefall.Game.Analytics;

// The event catalogue: one operation per event, each with at most one parameter.
public sealed partial class AnalyticsManager
{
    /// <summary>
    /// Hands over the one shared empty list, so SendEvent must only read it: an entry added there
    /// would show up in later events.
    /// </summary>
    private void Send(string name) => SendEvent(name, NoParameters);

    /// <summary>
    /// A new list with a single entry, so SendEvent's duplicate-name check cannot stop these
    /// events.
    /// </summary>
    private void Send(string name, string parameter, string value) => SendEvent(name, [new EventParameter(parameter, value)]);

    /// <summary>
    /// The number travels as culture-independent text beside an unchanging name: level_X_start(7)
    /// sends "level_start" with level = "7".
    /// </summary>
    private void SendLevel(string name, int levelNumber) => Send(name, "level", levelNumber.ToString(CultureInfo.InvariantCulture));

    public void level_X_start(int levelNumber) => SendLevel("level_start", levelNumber);

    public void level_X_restart(int levelNumber) => SendLevel("level_restart", levelNumber);

    public void level_X_finish(int levelNumber) => SendLevel("level_finish", levelNumber);

    public void level_X_fail(int levelNumber) => SendLevel("level_fail", levelNumber);

    public void pass_X_reward(int levelNumber) => SendLevel("pass_reward", levelNumber);

    public void revival_X_reward(int levelNumber) => SendLevel("revival_reward", levelNumber);

    /// <summary>
    /// The item goes into the event name as well as the parameter, so each distinct item makes its
    /// own event: "key" sends "bonus_item_key_reward" with item = "key".
    /// </summary>
    public void bonus_item_name_reward(string Item) => Send("bonus_item_" + Item + "_reward", "item", Item);

    public void ad_interstitial_try_show() => Send("ad_interstitial_try_show");

    public void ad_interstitial_request() => Send("ad_interstitial_request");

    public void ad_interstitial_upload() => Send("ad_interstitial_upload");

    public void ad_interstitial_run() => Send("ad_interstitial_run");

    public void ad_interstitial_click() => Send("ad_interstitial_click");

    public void ad_interstitial_end() => Send("ad_interstitial_end");

    public void ad_interstitial_error(string error) => Send("ad_interstitial_error", "error", error);

    public void ad_reward_try_show() => Send("ad_reward_try_show");

    public void ad_reward_request() => Send("ad_reward_request");

    public void ad_rewaded_upload() => Send("ad_rewaded_upload");

    public void ad_reward_run() => Send("ad_reward_run");

    public void ad_reward_click() => Send("ad_reward_click");

    public void ad_reward_end() => Send("ad_reward_end");

    public void ad_reward_error(string error) => Send("ad_reward_error", "error", error);

    public void ad_banner_click() => Send("ad_banner_click");

    public void push_n_levels() => Send("push_n_levels");

    public void push_new_level() => Send("push_new_level");

    public void push_market_start_app() => Send("push_market_start_app");

    public void push_skip() => Send("push_skip");

    public void app_init(string status) => Send("app_init", "status", status);

    /// <summary>
    /// A level was played in place of the one asked for, or none could be: "NoLevel:8_Load:7" (no
    /// scene for level 8), "LoadFailed:7_Load:5" (level 7's file could not be built), "_Load:none"
    /// when no level can be.
    /// </summary>
    public void level_fallback(string status) => Send("level_fallback", "status", status);

    /// <summary>
    /// Sent from InitializeNimbus only while the stored FirstLaunch key is absent; the key is
    /// written just before, so later runs skip it.
    /// </summary>
    public void install_app() => Send("install_app");

    /// <summary>
    /// Follows install_app on a first launch, after IsNimbusInitialized is set, so the backend
    /// receives both.
    /// </summary>
    public void start_app() => Send("start_app");
}
