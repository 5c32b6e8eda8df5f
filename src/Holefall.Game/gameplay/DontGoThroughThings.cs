using System.Numerics;
using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Keeps a fast body from passing through thin colliders between two physics steps: when it moved
/// farther than its smallest half-extent, the path is swept; a solid collider on it puts the body
/// back just short of it, and a trigger on it hears the body enter.
/// </summary>
public class DontGoThroughThings : Behaviour
{
    public LayerMask layerMask = LayerMask.All;
    public float skinWidth = 0.1f;
    public float minimumExtent;
    public float partialExtent;
    public float sqrMinimumExtent;
    public Vector3 previousPosition;
    public Rigidbody? myRigidbody;
    public Collider? myCollider;

    protected override void OnStart()
    {
        myRigidbody = GetComponent<Rigidbody>();
        myCollider = GetComponent<Collider>();
        if (myRigidbody is null || myCollider is null)
        {
            Log.Error($"[DontGoThroughThings] '{name}' needs a body and a collider on its object");
            enabled = false;
            return;
        }

        previousPosition = myRigidbody.position;
        var (min, max) = myCollider.bounds;
        var half = (max - min) * 0.5f;
        minimumExtent = MathF.Min(MathF.Min(half.X, half.Y), half.Z);
        partialExtent = minimumExtent * (1f - skinWidth);
        sqrMinimumExtent = minimumExtent * minimumExtent;
    }

    protected override void OnPhysicsStep()
    {
        if (!myRigidbody.IsLive()) return;
        var movement = myRigidbody!.position - previousPosition;
        float sqrLength = movement.LengthSquared();
        if (sqrLength > sqrMinimumExtent)
        {
            float length = MathF.Sqrt(sqrLength);
            // The body's own colliders lie at the end of the path: the sweep looks past them.
            if (Physics.Raycast(previousPosition, movement, out var hit, length, layerMask, myRigidbody))
            {
                if (!hit.collider.IsLive()) return;
                if (hit.collider.isTrigger)
                {
                    Physics.RaiseTriggerEnter(hit.collider, myCollider!);
                }
                else
                {
                    var back = hit.point - (movement / length * partialExtent);
                    transform.position = back;
                    previousPosition = back;
                    return;
                }
            }
        }

        previousPosition = myRigidbody.position;
    }
}
