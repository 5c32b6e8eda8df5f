using Holefall.Engine;
using Holefall.Game.Gameplay;

namespace Holefall.Game.Flow;

/// <summary>
/// Fades its panel out once the main camera starts its flight to the next level, so the dive ends in
/// a clean dark instead of the level road hanging over it; the panel stays out until the scene goes.
/// </summary>
public sealed class HideWhileCameraFlies : Behaviour
{
    /// <summary>Seconds the fade takes.</summary>
    public float fadeSeconds = 0.3f;

    private CanvasGroup? _group;
    private seeksteer? _flight;
    private bool _flown;

    protected override void OnStart()
    {
        _group = GetComponent<CanvasGroup>();
        _flight = Camera.main?.GetComponent<seeksteer>();
    }

    protected override void OnLateUpdate()
    {
        if (!_group.IsLive()) return;
        // The flight switches itself off near its last waypoint, in the dark: the panel must not come back then.
        _flown |= _flight.IsLive() && _flight!.isActiveAndEnabled;
        if (!_flown) return;
        _group!.alpha = fadeSeconds <= 0 ? 0 : Math.Max(0, _group.alpha - (Time.unscaledDeltaTime / fadeSeconds));
    }
}
