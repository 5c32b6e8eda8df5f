using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>Spins its object about its own up direction.</summary>
public class Circle_rotate : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed;

    protected override void OnUpdate() => transform.Rotate(transform.up * (Speed * Time.deltaTime));
}
