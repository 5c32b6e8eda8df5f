namespace Holefall.Engine;

/// <summary>
/// A panel group: its alpha multiplies the opacity of its object and everything under it, and
/// with input off (<see cref="interactable"/> or <see cref="blocksRaycasts"/> false) no press
/// reaches any of them, nor is blocked by them. Opacity and input are independent: a panel at
/// alpha 0 that still receives input takes presses, as the game's panels expect.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity of the subtree, 0 to 1.</summary>
    public float alpha = 1f;

    /// <summary>Buttons under the group can be pressed.</summary>
    public bool interactable = true;

    /// <summary>Elements under the group are hit by presses (and so hide what lies below them).</summary>
    public bool blocksRaycasts = true;

    /// <summary>Shown: opacity 1 and receiving input.</summary>
    public void Show()
    {
        alpha = 1f;
        interactable = blocksRaycasts = true;
    }

    /// <summary>Hidden: opacity 0 and no input.</summary>
    public void Hide()
    {
        alpha = 0f;
        interactable = blocksRaycasts = false;
    }

    /// <summary>Visible or invisible by opacity alone; input stays as it was.</summary>
    public void SetVisible(bool visible) => alpha = visible ? 1f : 0f;

    /// <summary>True when input reaches the subtree through this group.</summary>
    public bool ReceivesInput => interactable && blocksRaycasts;
}
