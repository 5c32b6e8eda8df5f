using System.Collections;
using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Feedback;

/// <summary>Shakes the main camera for a short time when asked by its flags.</summary>
/// <remarks>
/// Mostly a noisy wobble of the camera's rotation, plus a sway along the line from the camera to
/// this object (none when it sits on the camera). The strength follows <see cref="ShakeCurve"/> over
/// the run and fades to nothing at <see cref="DistanceForce"/>. A run leaves the camera where its
/// last step put it: the curve has fallen to almost nothing by then.
/// </remarks>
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

    private readonly List<CameraShake> _all = new();

    protected override void OnUpdate()
    {
        if (!isPlaying || !IsEnabled) return;
        isPlaying = false;
        StartRoutine(Shake());
    }

    /// <summary>Asks for a shake and makes this the only shaker whose runs go on.</summary>
    public void allow_to_shake()
    {
        isPlaying = true;
        GameObject.FindObjectsOfType(_all);
        foreach (var shaker in _all) shaker.canUpdate = false;
        _all.Clear();
        canUpdate = true;
    }

    /// <summary>Starts a run at once, whatever the flags say.</summary>
    public void PlayShake() => StartRoutine(Shake());

    /// <summary>One run: a step now and one every frame until the duration is over or <see cref="canUpdate"/> is cleared.</summary>
    public IEnumerator Shake()
    {
        float elapsed = 0;
        var cam = Camera.main;
        if (!cam.IsLive()) yield break;
        var camera = cam!.transform;
        var originalCamRotation = MathEx.ToEuler(camera.rotation);
        var toThis = transform.position - camera.position;
        float length = toThis.Length();
        var direction = length > 0.00001f ? toThis / length : Vector3.Zero;
        float time = 0;
        float randomStart = Rng.Range(-1000f, 1000f);
        float distanceDamper = 1f - Math.Clamp(Vector3.Distance(camera.position, transform.position) / DistanceForce, 0f, 1f);
        var oldRotation = Vector3.Zero;

        while (true)
        {
            if (elapsed >= Duration || !canUpdate || !camera.IsAlive) yield break;
            float dt = Time.deltaTime;
            elapsed += dt;
            float progress = elapsed / Duration;
            float strength = ShakeCurve.Evaluate(progress) * distanceDamper;
            time += strength * dt;
            float s = MathF.Sin(time * Speed);
            camera.position += direction * (dt * s * strength * Magnitude * -0.5f);

            float c = randomStart + (progress * Speed / 10f);
            float nA = Noise.Perlin(c, 0);
            float nB = Noise.Perlin(c + 1000f, c + 1000f);
            float nC = Noise.Perlin(0, c);

            // Something else turned the camera since the last step: wobble about where it is now.
            if (Quaternion.Dot(Quaternion.Normalize(camera.rotation), Quaternion.Normalize(MathEx.FromEuler(originalCamRotation + oldRotation))) <= 0.999999f)
                originalCamRotation = MathEx.ToEuler(camera.rotation);

            float k = RotationDamper * Magnitude * strength * s;
            oldRotation = new Vector3(k * ((2 * nB) - 1 + 0.5f), k * ((2 * nA) - 1 + 0.3f), k * ((2 * nC) - 1 + 0.3f));
            camera.rotation = MathEx.FromEuler(originalCamRotation + oldRotation);
            yield return null;
        }
    }
}
