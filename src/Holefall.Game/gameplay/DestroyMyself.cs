using Holefall.Engine;

namespace Holefall.Game.Gameplay;

/// <summary>Switches its object off one second after the object is first shown (it is not destroyed).</summary>
public class DestroyMyself : Behaviour
{
    protected override void OnStart() => StartRoutine(SwitchOff());

    private System.Collections.IEnumerator SwitchOff()
    {
        yield return Wait.Seconds(1f);
        gameObject.SetActive(false);
    }
}
