using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Flow;
using static Holefall.Engine.UIElements;

namespace Holefall.Desktop;

/// <summary>
/// Tells the player, once, on the start menu, that the last run stopped with a fault and where its
/// report is. Made in code on a canvas of its own that outlives level loads; it waits unseen until a
/// start menu is up, then fades in, stays long enough to read a path and fades away.
/// </summary>
public sealed class CrashNotice : Behaviour
{
    public const string ObjectName = "CrashNotice";
    public const string Title = "The last run stopped with a fault";

    /// <summary>Above the level's notices, below the pause screen.</summary>
    public const int SortingOrder = 29100;

    /// <summary>Seconds of real time: fading in, fully shown, fading out.</summary>
    public const float FadeIn = 0.25f, Hold = 9f, FadeOut = 0.8f;

    private CanvasGroup? _group;
    private bool _waiting = true;
    private float _shownFor;

    /// <summary>The line naming the report.</summary>
    public Text? Where { get; private set; }

    public float Alpha => _group.IsLive() ? _group!.alpha : 0f;

    public static CrashNotice Show(string reportPath)
    {
        var group = Overlay(ObjectName, SortingOrder);
        var root = group.gameObject;

        // Over the middle of the ground, between the start menu's hint and its buttons.
        var banner = Element(root.transform, "CrashNoticeBanner", new Vector2(0, -150), new Vector2(1000, 250));
        var back = banner.AddComponent<Image>();
        back.color = Rgb("#1C1140", 0.9f);
        back.roundness = 0.5f;
        back.raycastTarget = false;

        var notice = root.AddComponent<CrashNotice>();
        notice._group = group;
        Label(banner.transform, "CrashNoticeTitle", Title, new Vector2(0, 72), new Vector2(940, 70), 50, Rgb("#FFC93C"), outline: true);
        Label(banner.transform, "CrashNoticeLead", "A report was written to", new Vector2(0, 8), new Vector2(940, 50), 36, Color.white, outline: true);
        notice.Where = Label(banner.transform, "CrashNoticePath", reportPath, new Vector2(0, -60), new Vector2(960, 70), Math.Clamp(1700f / Math.Max(1, reportPath.Length), 22f, 36f), Color.white, outline: true);
        return notice;
    }

    protected override void OnUpdate()
    {
        if (_waiting)
        {
            var menu = GameObject.FindObjectOfType<Menu_Score_Manager>();
            if (menu is null || !menu.StartMenu.IsLive() || !menu.StartMenu!.activeInHierarchy) return;
            _waiting = false;
        }

        _shownFor += Math.Max(0, Time.unscaledDeltaTime);
        _group!.alpha = FadeInHoldOut(_shownFor, FadeIn, Hold, FadeOut);
        if (_shownFor >= FadeIn + Hold + FadeOut) GameObject.Destroy(gameObject);
    }
}
