using Holefall.Engine;

namespace Holefall.Platform.Glide;

/// <summary>
/// The gesture input service. Translate components receive finger movement only while this
/// component's object is active, so switching that object off stops every drag at once.
/// </summary>
/// <remarks>It belongs on the scene object named <see cref="ObjectName"/>, which the game switches on and off.</remarks>
public sealed class GlideTouch : Behaviour
{
    /// <summary>Name of the scene object the service sits on.</summary>
    public const string ObjectName = "GlideTouch";

    /// <summary>Screen density the package's movement is measured against.</summary>
    public const float DefaultReferenceDpi = 200f;

    private static readonly RuntimeStatic<GlideTouch?> ActiveSlot = new(null);

    /// <summary>Screen density that gives a scaling factor of 1.</summary>
    public float referenceDpi = DefaultReferenceDpi;

    /// <summary>The service that delivers fingers now; none while its object is inactive.</summary>
    public static GlideTouch? Active => ActiveSlot.Value is { } t && t.isActiveAndEnabled ? t : null;

    /// <summary>Factor from screen pixels to gesture pixels: reference dpi over screen dpi, 1 when the screen reports none.</summary>
    public float ScalingFactor
    {
        get
        {
            float dpi = Screen.dpi;
            return dpi > 0 && float.IsFinite(dpi) && referenceDpi > 0 ? referenceDpi / dpi : 1f;
        }
    }

    protected override void OnCreate()
    {
        // The game gates input by switching this object by name; elsewhere that gate would not hold.
        if (name != ObjectName) Log.Error($"[Glide] the input service sits on '{name}', not on '{ObjectName}'");
    }

    protected override void OnEnable() => ActiveSlot.Value = this;

    protected override void OnDisable()
    {
        if (ActiveSlot.Value == this) ActiveSlot.Value = null;
    }

    /// <summary>Adds the fingers touching the screen now, filtered against the user interface.</summary>
    /// <param name="results">Cleared, then filled.</param>
    /// <param name="ignoreStartedOverGui">Leave out fingers that went down over an element that takes input.</param>
    /// <param name="ignoreIsOverGui">Leave out fingers that are over such an element now.</param>
    public void GetFingers(List<Finger> results, bool ignoreStartedOverGui, bool ignoreIsOverGui)
    {
        results.Clear();
        var input = Runtime.Current.Input;
        foreach (var f in input.Fingers)
        {
            if (!f.Set || f.Up) continue;
            if (ignoreStartedOverGui && f.StartedOverGui) continue;
            if (ignoreIsOverGui && (input.IsOverGui ?? UIInput.IsOverGui)(f.ScreenPosition)) continue;
            results.Add(f);
        }
    }
}
