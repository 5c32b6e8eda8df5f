using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Switches off every object whose body touches this object's collider: the plain catcher under
/// the opening, so that what falls through leaves play until the level has a swallow counter.
/// </summary>
public class SwitchOffOnContact : Behaviour
{
    protected override void OnContact(Collision collision) => collision.gameObject.SetActive(false);
}
