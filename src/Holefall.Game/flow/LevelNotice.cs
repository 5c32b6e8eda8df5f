using System.Globalization;
using System.Numerics;
using Holefall.Engine;
using static Holefall.Engine.UIElements;

namespace Holefall.Game.Flow;

/// <summary>
/// A short banner over the start menu when the level the player was heading for could not be loaded
/// and another is played instead. Only the level numbers, as the menus show them; the log has the file
/// and the faults. Made in code on a canvas of its own that outlives the level load, it waits unseen
/// until the level played instead is on screen, then fades in, stays a few seconds and fades away.
/// </summary>
public sealed class LevelNotice : Behaviour
{
    public const string ObjectName = "LevelNotice";

    /// <summary>Above the level's canvas, below the desktop pause screen (30000) and the SDKs' overlays.</summary>
    public const int SortingOrder = 29000;

    /// <summary>Seconds of real time: fading in, fully shown, fading out.</summary>
    public const float FadeIn = 0.25f, Hold = 4f, FadeOut = 0.8f;

    private CanvasGroup? _group;
    private string? _waitFor;
    private float _shownFor;
    private int _refused;
    private bool _forGood;

    /// <summary>First line: the level that could not be loaded.</summary>
    public Text? Title { get; private set; }

    /// <summary>Second line: the level played instead.</summary>
    public Text? Detail { get; private set; }

    /// <summary>Opacity now; 0 while the level played instead is not on screen yet.</summary>
    public float Alpha => _group.IsLive() ? _group!.alpha : 0f;

    /// <summary>The notice on screen or waiting for its level, if any.</summary>
    public static LevelNotice? Current => GameObject.Find(ObjectName)?.GetComponent<LevelNotice>();

    /// <summary>
    /// Tells the player that <paramref name="refused"/> could not be loaded and <paramref name="played"/>
    /// is played instead (the same number: that level starts again). A notice already up is reworded,
    /// so a fall through several broken levels names the one asked for and the one played.
    /// </summary>
    public static LevelNotice Show(int refused, int played)
    {
        var notice = Current ?? Build();
        // Still waiting: the level it names was refused first, and the one it falls to now is refused too.
        if (notice._waitFor is null) notice._refused = refused;
        notice.Title!.text = $"Level {Shown(notice._refused)} could not be loaded";
        notice.Detail!.text = notice._refused == played ? "so it starts again" : $"so level {Shown(played)} is played instead";
        notice._waitFor = SceneLoader.SceneName(played);
        notice._shownFor = 0;
        notice._group!.alpha = 0;
        return notice;
    }

    /// <summary>
    /// Tells the player that no level at all can be loaded (the game's files are damaged), at once and
    /// for good, over the boot screen: the alternative is a loading screen that never ends.
    /// </summary>
    public static LevelNotice ShowNothingPlayable()
    {
        var notice = Current ?? Build();
        notice.Title!.text = "No level can be loaded";
        notice.Detail!.text = "the game's files are damaged: reinstall it";
        notice._waitFor = null;
        notice._forGood = true;
        notice._group!.alpha = 1;
        return notice;
    }

    // The menus count levels from 1.
    private static string Shown(int level) => ((long)level + 1).ToString(CultureInfo.InvariantCulture);

    protected override void OnUpdate()
    {
        if (_forGood) return;
        if (_waitFor is not null)
        {
            if (SceneManager.GetActiveScene().name != _waitFor) return;
            _waitFor = null;
        }

        _shownFor += Math.Max(0, Time.unscaledDeltaTime);
        _group!.alpha = FadeInHoldOut(_shownFor, FadeIn, Hold, FadeOut);
        if (_shownFor >= FadeIn + Hold + FadeOut) GameObject.Destroy(gameObject);
    }

    private static LevelNotice Build()
    {
        var group = Overlay(ObjectName, SortingOrder);
        var root = group.gameObject;

        // The start menu's dark pill, over the play area below the level strip.
        var banner = Element(root.transform, "LevelNoticeBanner", new Vector2(0, 20), new Vector2(960, 200));
        var back = banner.AddComponent<Image>();
        back.color = Rgb("#1C1140", 0.9f);
        back.roundness = 1f;
        back.raycastTarget = false;

        var notice = root.AddComponent<LevelNotice>();
        notice._group = group;
        notice.Title = Label(banner.transform, "LevelNoticeTitle", "", new Vector2(0, 32), new Vector2(880, 80), 60, Rgb("#FFC93C"), outline: true);
        notice.Detail = Label(banner.transform, "LevelNoticeDetail", "", new Vector2(0, -42), new Vector2(880, 60), 48, Color.white, outline: true);
        return notice;
    }
}
