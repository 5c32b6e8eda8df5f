using Holefall.Engine;
using Holefall.Platform.Glide;

namespace Holefall.Game.Gameplay;

/// <summary>
/// Starts play in a level scene without a menu: on the first finger press (or at once) it turns
/// the suction on and switches the touch input object on.
/// </summary>
public class LevelStarter : Behaviour
{
    /// <summary>Start play on the first frame instead of waiting for a press.</summary>
    public bool startImmediately;

    private GameObject? _touch;
    private bool _started;

    protected override void OnCreate()
    {
        // Found while still active, then held off until play begins.
        _touch = GameObject.Find(GlideTouch.ObjectName);
        if (_touch is null) Log.Error($"[LevelStarter] the scene has no active object \"{GlideTouch.ObjectName}\"");
        else _touch.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (_started) return;
        if (!startImmediately && !AnyFingerDown()) return;
        _started = true;
        if (EatTheBoxes.eatTheBoxes.IsLive()) EatTheBoxes.eatTheBoxes!.Starttoeat = true;
        if (_touch.IsLive()) _touch!.SetActive(true);
    }

    private static bool AnyFingerDown()
    {
        foreach (var f in Runtime.Current.Input.Fingers)
        {
            if (f.Down) return true;
        }

        return false;
    }
}
