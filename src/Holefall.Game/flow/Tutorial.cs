using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>The one-page tutorial shown when play begins on levels 0 and 2.</summary>
public class Tutorial : Behaviour
{
    public Image? TutImg;
    public string? First;
    public string? Second;
    public Text? Title;
    public Image? TutPanel;

    public void open_Tut(int level)
    {
    }

    public void close_Tut()
    {
    }
}
