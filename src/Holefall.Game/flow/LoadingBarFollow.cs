using Holefall.Engine;

namespace Holefall.Game.Flow;

/// <summary>
/// Lets the boot screen's bar grow with the loading percentage instead of sitting empty until the
/// time limit fills it; it never shrinks the bar, so the loader's own full fill stands.
/// </summary>
public sealed class LoadingBarFollow : Behaviour
{
    public Loader? loader;

    public Image? bar;

    /// <summary>Share of the bar it may grow per second, so steps of a quarter glide in.</summary>
    public float speed = 1.5f;

    protected override void OnLateUpdate()
    {
        if (!loader.IsLive() || !bar.IsLive()) return;
        float target = MathEx.Clamp01(loader!.Progress);
        float fill = bar!.fillAmount;
        if (fill >= target) return;
        bar.fillAmount = Math.Min(target, fill + (speed * Time.unscaledDeltaTime));
    }
}
