namespace Holefall.Engine;

/// <summary>Something drawn on a canvas.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>Receives pointer input (buttons need it on their graphic).</summary>
    public bool raycastTarget = true;

    public UIRect? rect => GetComponent<UIRect>();

    /// <summary>Colour alpha times every canvas group's alpha above.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = color.a;
            for (var t = transform; t is not null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null) a *= g.alpha;
            }

            return a;
        }
    }

    /// <summary>True when every canvas group above lets input through.</summary>
    public bool ReceivesInput
    {
        get
        {
            if (!raycastTarget || !isActiveAndEnabled) return false;
            for (var t = transform; t is not null; t = t.parent)
            {
                var g = t.gameObject.GetComponent<CanvasGroup>();
                if (g is not null && (!g.blocksRaycasts || !g.interactable)) return false;
            }

            return true;
        }
    }
}
