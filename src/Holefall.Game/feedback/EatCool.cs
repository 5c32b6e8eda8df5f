using Holefall.Engine;

namespace Holefall.Game.Feedback;

/// <summary>The swallow trigger: a box entering it plays the swallow sound.</summary>
public class EatCool : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("box")) AudioSourceManager.GetInstance()?.PlayClip(0);
    }
}
