using System.Collections;
using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Analytics;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>The play loop: start menu, play, retry, win, next level and restart.</summary>
public partial class Menu_Score_Manager
{
    /// <summary>Seconds from a loss to the retry menu.</summary>
    public const float RetryMenuDelay = 1f;

    /// <summary>Seconds from a press of retry to the menu hiding and the level reloading.</summary>
    public const float RestartDelay = 0.2f;

    /// <summary>Seconds from a win to the next-level menu.</summary>
    public const float NextMenuDelay = 0.5f;

    /// <summary>Seconds of camera flight before the next level loads.</summary>
    public const float LeaveDelay = 2.5f;

    /// <summary>Play button: leaves the start menu and starts play (the tutorial first on levels 0 and 2).</summary>
    public void Play()
    {
        if (SceneNumber is 0 or 2)
        {
            var tutorial = GameObject.FindObjectOfType<Tutorial>();
            if (tutorial is not null) tutorial.open_Tut(SceneNumber);
        }

        if (GlideTouch.IsLive() && !GlideTouch!.activeSelf) GlideTouch.SetActive(true);
        SetSuction(true);
        AnalyticsManager.GetInstance()?.level_X_start(PlayedLevel);
        if (StartMenu.IsLive()) StartMenu!.SetActive(false);
        PlayOptions("Options_rev");
        options_drop_down = true;
        Hide(Options_btn);
        Show(Home_btn);
        SetVisible(Progress_obj, true);
        SetVisible(gem, true);
    }

    /// <summary>Home button (and the level start after the next-level button): back to the start menu without reloading.</summary>
    public void MainMenu_btn()
    {
        if (StartMenu.IsLive()) StartMenu!.SetActive(true);
        Show(Options_btn);
        SetSuction(false);
        if (GlideTouch.IsLive()) GlideTouch!.SetActive(false);
    }

    /// <summary>Retry button: an interstitial when the pacing allows, then the level reloads.</summary>
    public void retrty_btn()
    {
        AD_Manager.GetInstance()?.GetTime();
        StartRoutine(Retrymenu_Hide());
        StartRoutine(Restart(RestartDelay));
    }

    /// <summary>Next button: an interstitial unless a reward was just granted, then on to the next level.</summary>
    public void nextlvl_btn()
    {
        Hide(NextLvlMenu);
        Store.SetInt(StoredKeys.ShowTheHoleEnter, 1);
        var rewards = RewardedManager.GetInstance();
        if (rewards is not null && rewards.isRewarded) rewards.isRewarded = false;
        else AD_Manager.GetInstance()?.GetTime();
        StartRoutine(GoToNextLvl(LeaveDelay));
    }

    /// <summary>
    /// Raises the level number by one and moves on, with no interstitial. The number stops at the
    /// last level, as the win sequence's does, so the last level plays again; after a level played
    /// in place of a broken one it stays at the level the player had reached.
    /// </summary>
    public void Next()
    {
        SceneNumber = SceneLoader.NextLevel(PlayedLevel);
        SetText(level_no, Digits(SceneNumber));
        Store.SetInt(StoredKeys.LevelNumber, SceneNumber);
        StartRoutine(GoToNextLvl(LeaveDelay));
    }

    /// <summary>The loss presentation: the retry menu a second after the bomb.</summary>
    /// <remarks>Runs on the swallow counter; it ends quietly when the level has gone in the meantime.</remarks>
    public IEnumerator Retrymenu_show()
    {
        yield return Wait.Seconds(RetryMenuDelay);
        if (!IsAlive) yield break;
        Show(RetryMenu);
        SetVisible(Progress_obj, false);
        SetVisible(gem, false);
        Hide(Options_btn);
        WriteRetryTexts();
    }

    /// <summary>Hides the retry menu after a short wait.</summary>
    public IEnumerator Retrymenu_Hide()
    {
        yield return Wait.Seconds(RestartDelay);
        if (!IsAlive) yield break;
        Hide(RetryMenu);
    }

    /// <summary>The win presentation (also a rewarded skip): rank, win effects, then the next-level menu with the new level stored.</summary>
    /// <remarks>Runs on the swallow counter or the reward service; it ends quietly when the level has gone in the meantime.</remarks>
    public IEnumerator nextlvl()
    {
        RankVoid(SceneNumber + 1, 0);
        Hide(RetryMenu);
        Hide(Options_btn);
        SetVisible(gem, false);
        foreach (var card in Cards)
        {
            if (card.IsLive()) card!.Play();
        }

        yield return Wait.Seconds(NextMenuDelay);
        if (!IsAlive) yield break;
        SetVisible(Progress_obj, false);
        // Never past the last level: its scene repeats. A win of a level played in place of a broken
        // one keeps the level reached, so the broken level is tried again next.
        SceneNumber = SceneLoader.NextLevel(PlayedLevel);
        Store.SetInt(StoredKeys.LevelNumber, SceneNumber);
        WriteWinTexts();
        Show(NextLvlMenu);
        WriteNextMenuBest();
    }

    private IEnumerator Restart(float wait)
    {
        yield return Wait.Seconds(wait);
        Store.SetInt(StoredKeys.ShowTheHoleEnter, 0);
        // The level lost is the one played again, whichever level was stored.
        int level = PlayedLevel;
        SceneLoader.LoadLevel(level);
        AnalyticsManager.GetInstance()?.level_X_restart(level);
        yield return null;
        Recover(level);
    }

    private IEnumerator GoToNextLvl(float wait)
    {
        var flight = _mainCamera.IsLive() ? _mainCamera!.GetComponent<seeksteer>() : null;
        if (flight is not null) flight.enabled = true;
        yield return Wait.Seconds(wait);
        if (flight.IsLive()) flight!.enabled = false;
        SceneLoader.LoadLevel(StoredValues.Level);
        yield return null;
        Recover(StoredValues.Level);
    }

    /// <summary>
    /// Still running a frame after a level load: the level's file could not be built (the load
    /// logged why). This level loaded before, so it starts again on its start menu instead of
    /// leaving the player in front of hidden menus; the stored progress is kept.
    /// </summary>
    private void Recover(int level)
    {
        if (!IsAlive) return;
        Log.Error($"[Menu_Score_Manager] level {level} could not be loaded; level \"{LevelName}\" starts again");
        LevelNotice.Show(level, int.TryParse(LevelName, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int played) ? played : level);
        if (LevelName != level.ToString(System.Globalization.CultureInfo.InvariantCulture)) SceneManager.LoadScene(LevelName);
        else MainMenu_btn();
    }

    private void PlayOptions(string state)
    {
        if (OptionsAnimation.IsLive()) OptionsAnimation!.Play(state);
    }
}
