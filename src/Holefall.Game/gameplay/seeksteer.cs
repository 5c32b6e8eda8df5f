using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>Steers its object along a list of waypoints (the camera's flight between levels).</summary>
/// <remarks>
/// The heading turns towards the target on every physics step and is not normalised, so the object
/// slows as it nears a waypoint. Without <see cref="loop"/> the component disables itself after the
/// last waypoint.
/// </remarks>
#pragma warning disable CS8981 // the game's own lower-case name
public class seeksteer : Behaviour
#pragma warning restore CS8981
{
    public Transform[]? waypoints;
    public float waypointRadius = 1.5f;
    public float damping = 0.1f;
    public bool loop;
    public float speed = 2f;
    public bool faceHeading = true;
    public Vector3 currentHeading;
    public Vector3 targetHeading;
    public int targetwaypoint;
    public Transform? xform;

    protected override void OnStart()
    {
        xform = transform;
        currentHeading = transform.forward;
        if (waypoints is null || waypoints.Length == 0)
        {
            Log.Info($"No waypoints on {name}");
            enabled = false;
        }

        targetwaypoint = 0;
    }

    protected override void OnPhysicsStep()
    {
        if (Target() is not { } target) return;
        targetHeading = target.position - xform!.position;
        currentHeading += (targetHeading - currentHeading) * Math.Clamp(damping * Time.deltaTime, 0f, 1f);
    }

    protected override void OnUpdate()
    {
        if (xform is null) return;
        xform.position += currentHeading * (Time.deltaTime * speed);
        if (faceHeading) xform.LookAt(xform.position + currentHeading, Vector3.UnitY);
        if (Target() is not { } target || Vector3.Distance(xform.position, target.position) > waypointRadius) return;
        targetwaypoint++;
        if (targetwaypoint >= waypoints!.Length)
        {
            targetwaypoint = 0;
            if (!loop) enabled = false;
        }
    }

    private Transform? Target() =>
        xform is not null && waypoints is { Length: > 0 } w && targetwaypoint < w.Length && w[targetwaypoint].IsLive() ? w[targetwaypoint] : null;
}
