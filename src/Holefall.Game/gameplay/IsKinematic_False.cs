using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>A trigger volume that sets frozen boxes and bombs free as they enter it.</summary>
public class IsKinematic_False : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (!go.CompareTag("box") && !go.CompareTag("bomb")) return;
        go.transform.SetParent(null, worldPositionStays: true);
        var body = go.GetComponent<Rigidbody>();
        if (body is not null) body.isKinematic = false;
    }
}
