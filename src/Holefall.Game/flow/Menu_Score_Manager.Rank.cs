using System.Globalization;
using Holefall.Engine;
using Holefall.Game.Foundation;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>The rank ladder and the level and result texts of the menus.</summary>
public partial class Menu_Score_Manager
{
    /// <summary>
    /// The rank display for level number <paramref name="SceneNumber"/>: mode <paramref name="s"/>
    /// 1 at level start (a rank's end level already shows the next rank, empty), 0 after a win (the
    /// rank just completed, nearly full). From level 59 on, the top rank, full.
    /// </summary>
    public void RankVoid(int SceneNumber, int s)
    {
        int n = SceneNumber;
        if (n > LevelRank[^1] - 1)
        {
            if (CurrentRank.IsLive()) CurrentRank!.gameObject.SetActive(false);
            SetPicture(RankEndFilled, Up(5));
            SetPicture(RankFilledNext, Up(5));
            SetPicture(RankUpNext, Down(5));
            SetFill(RankEndFilled, 1f);
            SetFill(RankFilledNext, 1f);
            SetFill(StatusFilled, 1f);
            return;
        }

        float f = 0;
        int d = 0, a = 0, m = 0;
        for (int b = 1; b <= 5; b++)
        {
            int q = 100 / LevelBackRank[b];
            if (s == 1 && n > 2 && CurrentRank.IsLive()) CurrentRank!.gameObject.SetActive(true);
            if (s == 1 && LevelRank[b] == n)
            {
                f = 0;
                d = b + 1;
                a = b;
                m = n;
                LogRank(f, b, "q");
                continue;
            }

            if (s != 1 && LevelRank[b] == n)
            {
                f = Fill(q, n - LevelRank[b - 1]);
                d = b;
                a = b - 1;
                m = n;
                LogRank(f, b, "w");
                break;
            }

            if (LevelRank[b] > n && LevelRank[b - 1] < n)
            {
                f = Fill(q, n - LevelRank[b - 1]);
                d = b;
                a = b - 1;
                m = LevelRank[b];
                LogRank(f, b, s == 1 ? "e" : "r");
                break;
            }
        }

        SetText(RankText, string.Format(CultureInfo.InvariantCulture, "{0}/{1}", n, m));
        SetPicture(RankEndUp, Down(d));
        SetPicture(RankEndFilled, Up(d));
        SetPicture(RankUpNext, Down(d));
        SetPicture(RankFilledNext, Up(d));
        SetFill(RankFilledNext, f);
        SetFill(RankEndFilled, f);
        SetFill(StatusFilled, f);
        SetPicture(CurrentRank, Up(a));
    }

    // The integer step times the integer distance, divided in single precision: 33 × 3 gives 0.99, never 1.
    private static float Fill(int step, int distance) => step * distance / 100f;

    private static void LogRank(float fill, int rank, string tag) =>
        Log.Info(fill.ToString(CultureInfo.InvariantCulture) + "-" + rank.ToString(CultureInfo.InvariantCulture) + tag);

    private string? Down(int rank) => rank < RankStatusDown.Length ? RankStatusDown[rank] : null;

    private string? Up(int rank) => rank < RankStatusUp.Length ? RankStatusUp[rank] : null;

    private static void SetPicture(Image? image, string? picture)
    {
        if (image.IsLive()) image!.sprite = picture;
    }

    private static void SetFill(Image? image, float fill)
    {
        if (image.IsLive()) image!.fillAmount = fill;
    }

    private static string Digits(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Start menu: this level and the next, counted from 1.</summary>
    private void WriteLevelTexts()
    {
        SetText(Current_lvl_txt, Digits(SceneNumber + 1));
        SetText(Next_lvl_txt, Digits(SceneNumber + 2));
    }

    /// <summary>Retry menu: best score and the share of the level cleared, whole percent rounded down, sign first.</summary>
    private void WriteRetryTexts()
    {
        SetText(retry_Score_txt, "Best: " + Digits(Store.GetInt(StoredKeys.BestScore)));
        var counter = deactive_boxes.DeactiveBoxes;
        float cleared = counter.IsLive() && float.IsFinite(counter!.Cleaned_percentage) ? Math.Clamp(counter.Cleaned_percentage, 0f, 100f) : 0f;
        SetText(Percentage_txt, "%" + Digits((int)MathF.Floor(cleared)));
    }

    /// <summary>Next-level menu, once the new level is stored: its label and the rate line.</summary>
    private void WriteWinTexts()
    {
        SetText(level_no, "Level " + Digits(SceneNumber));
        SetText(RateTxt, string.Format(CultureInfo.InvariantCulture, "You have progressed further than {0}% of the players", SceneNumber));
    }

    private void WriteNextMenuBest() => SetText(NextLevel_score_txt, "Best: " + Digits(Store.GetInt(StoredKeys.BestScore)));
}
