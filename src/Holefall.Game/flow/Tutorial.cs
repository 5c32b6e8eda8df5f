using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>The one-page tutorial shown when play begins on levels 0 and 2.</summary>
public class Tutorial : Behaviour
{
    /// <summary>The first page's text (level 0).</summary>
    public const string FirstText = "1. <color=orange>Move</color> your finger to control the hole\n2. <color=orange>Consume</color> all objects in the level";

    /// <summary>The second page's text (level 2).</summary>
    public const string SecondText = "<color=orange>Avoid</color> bombs";

    public Image? TutImg;
    public string? First;
    public string? Second;
    public Text? Title;
    public Image? TutPanel;

    /// <summary>Fills the panel with the page of level <paramref name="level"/> and shows it.</summary>
    public void open_Tut(int level)
    {
        if (level == 2) Page(Second, SecondText);
        if (level == 0) Page(First, FirstText);
        Menu_Score_Manager.Show(TutPanel);
    }

    /// <summary>Hides the panel.</summary>
    public void close_Tut() => Menu_Score_Manager.Hide(TutPanel);

    private void Page(string? picture, string text)
    {
        if (TutImg.IsLive()) TutImg!.sprite = picture;
        if (Title.IsLive()) Title!.text = text;
    }
}
