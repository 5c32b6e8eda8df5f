using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>
/// Put in the boot scene: requests consent when the scene starts and raises <see cref="onCompleted"/>
/// (then <see cref="Completed"/>) once, on the main thread, when it has been answered.
/// </summary>
public sealed class MedleyConsentRequest : Behaviour
{
    private bool _requested;

    /// <summary>What to ask (optional).</summary>
    public ConsentRequestParameters? parameters;

    /// <summary>Request as soon as the scene starts; off leaves it to <see cref="RequestNow"/>.</summary>
    public bool requestOnStart = true;

    /// <summary>Listeners run when the request is answered.</summary>
    public ListenerList onCompleted { get; } = new();

    /// <summary>Raised with the answer when the request is answered, after <see cref="onCompleted"/>.</summary>
    public event Action<ConsentStatus>? Completed;

    /// <summary>True once answered.</summary>
    public bool IsCompleted { get; private set; }

    /// <summary>The answer, once completed.</summary>
    public ConsentStatus Status { get; private set; }

    /// <summary>Starts the request (once; later calls do nothing).</summary>
    public void RequestNow()
    {
        if (_requested) return;
        _requested = true;
        MedleyConsent.Request(parameters, OnAnswered);
    }

    protected override void OnStart()
    {
        if (requestOnStart) RequestNow();
    }

    private void OnAnswered(ConsentStatus status)
    {
        if (IsCompleted) return;
        IsCompleted = true;
        Status = status;
        onCompleted.Invoke();
        Listeners.Each(Completed, h => h(status), "Medley");
    }
}
