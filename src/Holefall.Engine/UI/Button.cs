using System.Numerics;

namespace Holefall.Engine;

/// <summary>A clickable element; its rectangle is its object's <see cref="UIRect"/>.</summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;

    /// <summary>Listeners called in order on a click.</summary>
    public ButtonClickedEvent onClick { get; } = new();

    /// <summary>True when this button would take a press at a canvas point now.</summary>
    public bool Accepts(Vector2 canvasPoint)
    {
        if (!interactable || !isActiveAndEnabled) return false;
        var g = GetComponent<Graphic>();
        if (g is not null && !g.ReceivesInput) return false;
        if (g is null && !GroupsAllow()) return false;
        var r = GetComponent<UIRect>();
        return r is not null && r.Contains(canvasPoint);
    }

    private bool GroupsAllow()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var cg = t.gameObject.GetComponent<CanvasGroup>();
            if (cg is not null && (!cg.blocksRaycasts || !cg.interactable)) return false;
        }

        return true;
    }

    /// <summary>Clicks the button as a player would (listeners run now).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}

/// <summary>The listeners of a button's click.</summary>
public sealed class ButtonClickedEvent : SceneEvent
{
}
