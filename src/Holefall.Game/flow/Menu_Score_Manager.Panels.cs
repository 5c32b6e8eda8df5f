using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>
/// Panel visibility through the panel group of an element's object: shown is opacity 1 with input,
/// hidden is opacity 0 without; making visible or invisible changes the opacity alone.
/// </summary>
public partial class Menu_Score_Manager
{
    /// <summary>Opacity 1 and input on.</summary>
    internal static void Show(Component? element) => Show(element.IsLive() ? element!.gameObject : null);

    /// <summary>Opacity 1 and input on.</summary>
    internal static void Show(GameObject? panel)
    {
        GroupOf(panel)?.Show();
    }

    /// <summary>Opacity 0 and input off.</summary>
    internal static void Hide(Component? element) => Hide(element.IsLive() ? element!.gameObject : null);

    /// <summary>Opacity 0 and input off.</summary>
    internal static void Hide(GameObject? panel)
    {
        GroupOf(panel)?.Hide();
    }

    /// <summary>Opacity 1 or 0; input stays as it was.</summary>
    internal static void SetVisible(Component? element, bool visible) => SetVisible(element.IsLive() ? element!.gameObject : null, visible);

    /// <summary>Opacity 1 or 0; input stays as it was.</summary>
    internal static void SetVisible(GameObject? panel, bool visible)
    {
        GroupOf(panel)?.SetVisible(visible);
    }

    // A panel without a group gets one, so a scene that forgot it still shows and hides.
    private static CanvasGroup? GroupOf(GameObject? panel) =>
        panel.IsLive() ? panel!.GetComponent<CanvasGroup>() ?? panel.AddComponent<CanvasGroup>() : null;
}
