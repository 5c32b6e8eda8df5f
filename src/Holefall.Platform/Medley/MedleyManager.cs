#pragma warning disable CS0067 // raised once the manager is built out
namespace Holefall.Platform.Medley;

/// <summary>
/// A mediation manager: loads interstitial and rewarded advertisements by itself after
/// initialisation and again after every show, shows them as a full-window overlay, and reports
/// everything as events on the main thread.
/// </summary>
public sealed class MedleyManager
{
    internal MedleyManager(string managerId, bool testAds)
    {
        ManagerId = managerId;
        TestAds = testAds;
    }

    public string ManagerId { get; }

    /// <summary>Test advertisements are served (and marked).</summary>
    public bool TestAds { get; }

    /// <summary>Initialisation has ended (successfully or not).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>An advertisement is on screen.</summary>
    public bool IsShowing { get; private set; }

    public event Action<AdType>? AdLoaded;

    /// <summary>A load failed: type and error text.</summary>
    public event Action<AdType, string>? AdFailedToLoad;

    public event Action<string>? InterstitialAdFailedToShow;

    public event Action? InterstitialAdShown;

    public event Action? InterstitialAdClicked;

    public event Action? InterstitialAdClosed;

    public event Action<ImpressionData>? InterstitialAdImpressionOpening;

    public event Action<string>? RewardedAdFailedToShow;

    public event Action? RewardedAdShown;

    public event Action? RewardedAdClicked;

    /// <summary>A rewarded advertisement was watched to its end: grant the reward.</summary>
    public event Action? RewardedAdCompleted;

    public event Action? RewardedAdClosed;

    public event Action<ImpressionData>? RewardedAdImpressionOpening;

    /// <summary>True when an advertisement of this type can be shown now.</summary>
    public bool IsAdReady(AdType type) => false;

    /// <summary>Shows an advertisement of this type; the outcome arrives as events.</summary>
    public void ShowAd(AdType type)
    {
    }

    internal void Initialize(Action<bool, string>? onComplete)
    {
    }
}
