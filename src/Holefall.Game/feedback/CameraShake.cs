using Holefall.Engine;

namespace Holefall.Game.Feedback;

/// <summary>Shakes the main camera for a short time when asked by its flags.</summary>
public class CameraShake : Behaviour
{
    public AnimationCurve ShakeCurve = AnimationCurve.EaseInOut(0, 1, 1, 0);
    public float Duration = 2f;
    public float Speed = 15f;
    public float Magnitude = 1f;
    public float DistanceForce = 100f;
    public float RotationDamper = 2f;
    public bool IsEnabled = true;
    public bool isPlaying;
    public bool canUpdate;
}
