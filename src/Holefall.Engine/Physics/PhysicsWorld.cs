namespace Holefall.Engine;

/// <summary>
/// The runtime's physics world. Placeholder until the rigid-body layer lands: it steps nothing.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Runtime _runtime;

    internal PhysicsWorld(Runtime runtime) => _runtime = runtime;

    internal void Step(float dt) { }

    internal void DispatchNotifications() { }

    public void Dispose() { }
}
