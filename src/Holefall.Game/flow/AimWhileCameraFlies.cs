using System.Numerics;
using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>
/// Keeps the camera looking at a point while its flight to the next level moves it, so the hole it
/// dives into stays in the middle of the picture, and turns the picture a quarter turn on the way
/// down, so the near kerb ends up beside the narrow sides of a tall screen and is out of sight
/// before the hole fills it.
/// </summary>
/// <remarks>
/// The flight's own <see cref="seeksteer.faceHeading"/> should be off: this component does the
/// turning. The first turn towards the point is eased over <see cref="turnSeconds"/>, so the camera
/// does not snap from where it looked when the flight began; after that the point stays exactly in
/// the middle.
/// </remarks>
public sealed class AimWhileCameraFlies : Behaviour
{
    /// <summary>What the camera looks at (the hole, which has gone back to its start by then).</summary>
    public Transform? target;

    /// <summary>
    /// Once the camera comes lower than this above the target, it looks at a point this far beneath
    /// itself instead, so it goes on looking down as it passes the target's height.
    /// </summary>
    public float clearance = 1f;

    /// <summary>Seconds over which the view turns from where it looked when the flight began to the point; after that it stays on it.</summary>
    public float turnSeconds = 0.6f;

    /// <summary>Degrees the picture turns about the view on the way down.</summary>
    public float roll = 90f;

    /// <summary>Heights of the camera between which that turn is made: it starts at the first and is done by the second.</summary>
    public Vector2 rollHeights = new(7f, 4.5f);

    private seeksteer? _flight;
    private bool _flying;
    private Quaternion _from;
    private float _time;

    protected override void OnStart() => _flight = GetComponent<seeksteer>();

    protected override void OnLateUpdate()
    {
        if (!_flight.IsLive() || !_flight!.isActiveAndEnabled || !target.IsLive())
        {
            _flying = false;
            return;
        }

        var t = transform;
        if (!_flying)
        {
            _flying = true;
            _from = t.rotation;
            _time = 0;
        }

        _time += Time.deltaTime;
        var at = target!.position;
        at.Y = Math.Min(at.Y, t.position.Y - Math.Max(0.01f, clearance));
        var dir = at - t.position;
        if (dir.LengthSquared() < 1e-8f || !MathEx.IsFinite(dir)) return;

        // The up hint is the world's forward turned about the vertical: with no turn it gives the
        // rig's own upright picture, and it never lines up with a view that points down.
        float range = rollHeights.X - rollHeights.Y;
        float s = range == 0 ? (t.position.Y <= rollHeights.Y ? 1 : 0) : MathEx.SmoothStep01((rollHeights.X - t.position.Y) / range);
        float a = roll * s * MathEx.Deg2Rad;
        var up = new Vector3(-MathF.Sin(a), 0, MathF.Cos(a));
        var aim = MathEx.LookRotation(dir, up);
        float w = turnSeconds > 0 ? MathEx.SmoothStep01(_time / turnSeconds) : 1;
        t.rotation = w >= 1 ? aim : Quaternion.Normalize(Quaternion.Slerp(_from, aim, w));
    }
}
