using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>Keeps this object at its target's world position (the hole's companion objects ride along).</summary>
public class FollowTransform : Behaviour
{
    public Transform? target;

    protected override void OnPhysicsStep() => Follow();

    protected override void OnLateUpdate() => Follow();

    private void Follow()
    {
        if (target.IsLive()) transform.position = target!.position;
    }
}
