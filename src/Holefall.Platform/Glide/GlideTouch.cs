using System.Numerics;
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

    /// <summary>Cruise speed of key and stick steering at a full push, reference pixels per second.</summary>
    public float steerSpeed = GlideSteer.DefaultTopSpeed;

    /// <summary>Seconds key and stick steering take from rest to cruise.</summary>
    public float steerRampTime = GlideSteer.DefaultRampTime;

    private readonly GlideSteer _steer = new();
    private long _steerFrame = -1;
    private Vector2 _steerDelta;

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

    protected override void OnEnable()
    {
        ActiveSlot.Value = this;
        _steer.Reset();
    }

    protected override void OnDisable()
    {
        if (ActiveSlot.Value == this) ActiveSlot.Value = null;
    }

    /// <summary>
    /// This frame's movement from keys and sticks (the input's steering), in screen pixels as a
    /// finger's movement would be: eased in, cruising at <see cref="steerSpeed"/> reference pixels
    /// a second. Worked out once a frame, however many gestures ask.
    /// </summary>
    public Vector2 GetSteerDelta()
    {
        long frame = Time.frameCount;
        if (frame == _steerFrame) return _steerDelta;
        // A frame in which nobody asked ends the push: it must not carry on at speed later.
        if (frame != _steerFrame + 1) _steer.Reset();
        _steerFrame = frame;
        _steer.TopSpeed = steerSpeed;
        _steer.RampTime = steerRampTime;
        var delta = _steer.Advance(Runtime.Current.Input.Steer, Time.deltaTime) * Canvas.ScaleFactor;
        _steerDelta = MathEx.IsFinite(delta) ? delta : Vector2.Zero;
        return _steerDelta;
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
