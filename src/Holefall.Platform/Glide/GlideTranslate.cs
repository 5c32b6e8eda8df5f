using System.Numerics;
using Holefall.Engine;

namespace Holefall.Platform.Glide;

/// <summary>
/// Translate gesture: every frame, the mean movement of the filtered fingers, in scaled screen
/// pixels, with the steering of keys and sticks added as one more finger would move, is handed to
/// <see cref="Translate"/> (or <see cref="TranslateUI"/> on a user-interface element). Subclasses override <see cref="Translate"/> to decide what a drag does.
/// </summary>
public class GlideTranslate : Behaviour
{
    /// <summary>Deltas with a smaller squared length are not delivered.</summary>
    public const float MinimumSquaredDelta = 1e-10f;

    /// <summary>Leave out fingers that went down over a user-interface element that takes input.</summary>
    public bool IgnoreStartedOverGui = true;

    /// <summary>Leave out fingers that are over such an element now.</summary>
    public bool IgnoreIsOverGui;

    /// <summary>Exact number of fingers the gesture needs; 0 takes any number.</summary>
    public int RequiredFingerCount;

    /// <summary>When set, the gesture acts only while this is selected.</summary>
    public GlideSelectable? RequiredSelectable;

    /// <summary>Camera to measure the movement through; none lets the gesture choose.</summary>
    public Camera? Camera;

    private readonly List<Finger> _fingers = new();
    private bool _warnedNonFinite;

    /// <summary>Moves a user-interface element by a screen delta (used when this object has a <see cref="UIRect"/>).</summary>
    public virtual void TranslateUI(Vector2 screenDelta)
    {
        float k = Canvas.ScaleFactor;
        if (k <= 0) return;
        transform.localPosition += new Vector3(screenDelta / k, 0);
    }

    /// <summary>Moves the object in the plane facing the camera at its depth, by a screen delta.</summary>
    public virtual void Translate(Vector2 screenDelta)
    {
        var cam = Camera.IsLive() ? Camera : Engine.Camera.main;
        if (cam is null) return;
        var p = transform.position;
        var s = cam.WorldToScreenPoint(p);
        var w = cam.ScreenToWorldPoint(new Vector3(s.X + screenDelta.X, s.Y + screenDelta.Y, s.Z));
        if (MathEx.IsFinite(w)) transform.position = w;
    }

    /// <summary>
    /// The delta this frame's fingers give: their mean movement times the scaling factor, plus the
    /// steering of keys and sticks (<see cref="GlideTouch.GetSteerDelta"/>); zero without either.
    /// </summary>
    public Vector2 GetScreenDelta()
    {
        var service = GlideTouch.Active;
        if (service is null) return Vector2.Zero;
        if (RequiredSelectable is not null && !(RequiredSelectable.IsLive() && RequiredSelectable.IsSelected)) return Vector2.Zero;

        service.GetFingers(_fingers, IgnoreStartedOverGui, IgnoreIsOverGui);
        var sum = Vector2.Zero;
        int count = 0;
        foreach (var f in _fingers)
        {
            var d = f.ScreenDelta;
            if (!MathEx.IsFinite(d))
            {
                if (!_warnedNonFinite) Log.Error($"[Glide] '{name}': ignored a finger whose movement is not a finite number");
                _warnedNonFinite = true;
                continue;
            }

            sum += d;
            count++;
        }

        if (RequiredFingerCount > 0 && count != RequiredFingerCount) return Vector2.Zero;
        // Keys and sticks steer like one more finger, added to the fingers' mean; a gesture that
        // wants an exact number of fingers is about fingers and leaves them out.
        var steer = RequiredFingerCount == 0 ? service.GetSteerDelta() : Vector2.Zero;
        if (count == 0 && steer == Vector2.Zero) return Vector2.Zero;
        var delta = (count > 0 ? sum / count * service.ScalingFactor : Vector2.Zero) + steer;
        // Many huge finite moves can still add up past float range.
        return MathEx.IsFinite(delta) ? delta : Vector2.Zero;
    }

    protected override void OnUpdate()
    {
        var delta = GetScreenDelta();
        if (delta.LengthSquared() < MinimumSquaredDelta) return;
        if (GetComponent<UIRect>() is not null) TranslateUI(delta);
        else Translate(delta);
    }
}
