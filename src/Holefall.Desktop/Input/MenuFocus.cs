using System.Numerics;
using Holefall.Engine;

namespace Holefall.Desktop;

/// <summary>
/// Keyboard and gamepad focus over the buttons of the menu on screen: those a press at their
/// centre would reach now, that can be seen and that do something. The arrow keys (and the d-pad)
/// move it to the nearest such button that way; Enter, Space and A press it. Nothing in the game's
/// menus knows about it: whatever the scene shows, a press reaches, so the focus can reach.
/// </summary>
public sealed class MenuFocus
{
    /// <summary>The button a screen starts on when it has one of these, first found first; else its largest button.</summary>
    public static readonly string[] Preferred = ["Resume", "ConsentAccept", "AdClose", "CloseTutorial", "NextLevel", "Retry", "Play"];

    /// <summary>
    /// Never a screen's first choice: an advertisement's card, which an Enter pressed while waiting for
    /// its close button would otherwise click. The arrows can still reach it.
    /// </summary>
    public static readonly string[] NeverFirst = ["AdClick"];

    // Below this opacity a button is not seen, whatever it would take.
    private const float MinAlpha = 0.05f;

    // A button this small (reference pixels) is folded away, not on show.
    private const float MinSize = 4f;

    // A step aside counts this much more than a step along the arrow's way.
    private const float AsideWeight = 3f;

    private readonly List<Button> _all = new();
    private readonly List<Button> _candidates = new();

    /// <summary>The button with the focus, or null.</summary>
    public Button? Focused { get; private set; }

    /// <summary>The focus is drawn: once keys or a gamepad moved or used it, until a finger (the mouse) goes down.</summary>
    public bool Visible { get; private set; }

    /// <summary>A button left out of the menu now (the home button in the corner during play).</summary>
    public Button? Excluded { get; set; }

    /// <summary>The buttons of the menu on screen now, in drawing order (the same list, refilled on each call).</summary>
    public List<Button> Candidates()
    {
        _all.Clear();
        _candidates.Clear();
        GameObject.FindObjectsOfType(_all);
        foreach (var b in _all)
        {
            if (b != Excluded && Reachable(b)) _candidates.Add(b);
        }

        _all.Clear();
        return _candidates;
    }

    /// <summary>True when a player could see the button and a press at its centre would click it.</summary>
    public static bool Reachable(Button? b)
    {
        if (!b.IsLive() || !b!.interactable || !b.isActiveAndEnabled || b.onClick.Count == 0) return false;
        var rect = b.GetComponent<UIRect>();
        if (rect is null) return false;
        var place = rect.GetCanvasPlacement();
        if (MathF.Abs(place.Size.X) < MinSize || MathF.Abs(place.Size.Y) < MinSize) return false;
        if (b.GetComponent<Graphic>() is { } g && g.EffectiveAlpha < MinAlpha) return false;
        return UIInput.ButtonAt(Canvas.ToScreen(place.Center)) == b;
    }

    /// <summary>The focused button when it is still on screen, else the screen's first choice (the focus moves there).</summary>
    public Button? Current()
    {
        if (Focused != Excluded && Reachable(Focused)) return Focused;
        Focused = Default(Candidates());
        return Focused;
    }

    /// <summary>The button a screen starts on: a preferred name, else the largest (the first drawn of equals), never one of <see cref="NeverFirst"/>.</summary>
    public static Button? Default(IReadOnlyList<Button> candidates)
    {
        // Indexed loops: a foreach over the interface would box its enumerator every frame.
        foreach (var name in Preferred)
        {
            for (int i = 0; i < candidates.Count; i++)
            {
                if (candidates[i].gameObject.name == name) return candidates[i];
            }
        }

        Button? best = null;
        float bestArea = -1;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (Array.IndexOf(NeverFirst, b.gameObject.name) >= 0) continue;
            var s = b.GetComponent<UIRect>()!.GetCanvasPlacement().Size;
            float area = MathF.Abs(s.X * s.Y);
            if (area > bestArea + 1e-3f)
            {
                best = b;
                bestArea = area;
            }
        }

        return best;
    }

    /// <summary>
    /// An arrow: shows the focus where it is when it was hidden, else moves it to the nearest
    /// button that way (canvas direction, y up), weighing a step aside more than a step along.
    /// </summary>
    public void Move(Vector2 direction)
    {
        var from = Current();
        if (!Visible || from is null)
        {
            Visible = from is not null;
            return;
        }

        var at = from.GetComponent<UIRect>()!.GetCanvasPlacement().Center;
        var dir = Vector2.Normalize(direction);
        Button? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in Candidates())
        {
            if (b == from) continue;
            var d = b.GetComponent<UIRect>()!.GetCanvasPlacement().Center - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float aside = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            // Beyond 60 degrees off the arrow's way is not that way.
            if (aside > along * 1.75f) continue;
            float score = along + (aside * AsideWeight);
            if (score < bestScore)
            {
                best = b;
                bestScore = score;
            }
        }

        if (best is not null) Focused = best;
    }

    /// <summary>Enter, Space or A: clicks the focused button, or the screen's first choice; true when something was pressed.</summary>
    public bool Press()
    {
        var target = Visible ? Current() : Default(Candidates());
        if (target is null) return false;
        Focused = target;
        Visible = true;
        target.Click();
        return true;
    }

    /// <summary>Shows the focus on the screen's first choice (a screen opened from the keyboard).</summary>
    public void ShowOn(Button? button)
    {
        Focused = button;
        Visible = button is not null;
    }

    /// <summary>A finger went down: the focus is no longer drawn (it stays where it was).</summary>
    public void Hide() => Visible = false;
}
