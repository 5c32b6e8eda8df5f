namespace Holefall.Engine;

/// <summary>How a force given to a <see cref="Rigidbody"/> changes its motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force: divided by the mass and applied over the physics step.</summary>
    Force,

    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,

    /// <summary>A continuous acceleration, whatever the mass, applied over the physics step.</summary>
    Acceleration,

    /// <summary>A change of velocity, whatever the mass, applied at once.</summary>
    VelocityChange,
}
