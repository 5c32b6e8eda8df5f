/*
 * Runs one interstitial and one rewarded unit through loading, ready, showing and loading again,
 * on timers from the SDK scheduler. Initialize starts the first loads; ShowAd checks the unit and
 * passes it to Begin, which builds the overlay and schedules what happens during the show. Close
 * removes the overlay and starts the next load. Both units share one overlay, so a single
 * advertisement shows at a time, and a show number tells late timers and presses that their show
 * is over.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Medley;

/// <summary>
/// A mediation manager: loads interstitial and rewarded advertisements by itself after
/// initialisation and again after every show, shows them as a full-window overlay on real time, and
/// reports everything as events on the main thread, always on a frame after the call that caused them.
/// </summary>
public sealed class MedleyManager
{
    private readonly Runtime _rt;
    private readonly MedleyConfig _cfg;
    private readonly Dictionary<AdType, Unit> _units;
    private AdOverlay? _overlay;
    private AdType _showingType;
    /// <summary>
    /// Number of the latest show. Begin raises it, and timers and button callbacks keep the number
    /// of their own show: a countdown tick from show 1 that fires during show 2 finds 1 != 2 and
    /// does nothing.
    /// </summary>
    private int _showId;
    /// <summary>
    /// Cleared by Begin and set by Complete; Close only records it in the journal, so a skippable
    /// rewarded ad closed early is logged as not completed.
    /// </summary>
    private bool _rewardGranted;

    internal MedleyManager(string managerId, bool testAds)
    {
        _rt = Runtime.Current;
        _cfg = PlatformConfig.Current.Medley;
        ManagerId = managerId;
        TestAds = testAds;
        _units = new()
        {
            [AdType.Interstitial] = new Unit(AdType.Interstitial, _cfg.Interstitial),
            [AdType.Rewarded] = new Unit(AdType.Rewarded, _cfg.Rewarded),
        };
    }

    public string ManagerId { get; }

    /// <summary>Test advertisements are served (and marked).</summary>
    public bool TestAds { get; }

    /// <summary>Initialisation has ended (successfully or not).</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>An advertisement is on screen.</summary>
    public bool IsShowing => _overlay is not null;

    /// <summary>Advertisements shown so far.</summary>
    public int ShowCount { get; private set; }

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

    private static SdkJournal Journal => SdkJournal.For(MedleySdk.JournalName);

    private static SdkScheduler Scheduler => PlatformServices.Scheduler;

    /// <summary>True when an advertisement of this type has loaded and can be shown now.</summary>
    public bool IsAdReady(AdType type) => IsInitialized && _units.TryGetValue(type, out var u) && u.State == UnitState.Ready;

    /// <summary>Shows an advertisement of this type; the outcome arrives as events ("failed to show" when none is ready).</summary>
    public void ShowAd(AdType type)
    {
        if (!_units.TryGetValue(type, out var unit))
        {
            _rt.Log.Write(LogLevel.Error, $"[Medley] ShowAd({type}): this manager serves only interstitial and rewarded advertisements");
            return;
        }

        Journal.Add("show_request", type.ToString());
        // The first matching reason wins. While a rewarded ad is up, asking for another rewarded
        // one gives "Ad is not ready", because its unit is Showing; asking for a loaded
        // interstitial gives "Another ad is being shown".
        string? failure = !IsInitialized || unit.State != UnitState.Ready ? "Ad is not ready"
            : IsShowing ? "Another ad is being shown"
            : unit.Config.ShowError;
        if (failure is not null)
        {
            // Only the configured ShowError uses up the loaded ad. A request refused because
            // another ad is up leaves its unit Ready for a later try.
            if (unit.State == UnitState.Ready && unit.Config.ShowError is not null && !IsShowing)
            {
                // The loaded ad is spent by the failed show; fetch another, as after a show.
                unit.State = UnitState.Idle;
                Load(unit);
            }

            Journal.Add("show_failed", type.ToString(), new JsonObject { ["error"] = failure });
            if (type == AdType.Interstitial) Raise(() => Listeners.Each(InterstitialAdFailedToShow, h => h(failure), "Medley"));
            else Raise(() => Listeners.Each(RewardedAdFailedToShow, h => h(failure), "Medley"));
            return;
        }

        Begin(unit);
    }

    internal void Initialize(Action<bool, string>? onComplete)
    {
        Journal.Add("init", "start", new JsonObject { ["managerId"] = ManagerId, ["testAds"] = TestAds, ["mainThreadEvents"] = MedleySdk.InvokeEventsOnMainThread });
        Scheduler.After(_cfg.InitDelay, () =>
        {
            // Set on failure too, but then no load starts below, so ShowAd goes on answering "Ad
            // is not ready".
            IsInitialized = true;
            bool ok = _cfg.InitSucceeds;
            string error = ok ? "" : _cfg.InitError;
            Journal.Add("init", ok ? "complete" : "failed", new JsonObject { ["error"] = error });
            Raise(() => onComplete?.Invoke(ok, error));
            if (!ok) return;
            foreach (var u in _units.Values) Load(u);
        });
    }

    /// <summary>
    /// Callers must not have a load under way for the unit: nothing here checks, and each call
    /// schedules an attempt of its own.
    /// </summary>
    private void Load(Unit unit)
    {
        unit.State = UnitState.Loading;
        Scheduler.After(unit.Config.LoadDelay, () =>
        {
            unit.Attempts++;
            var cfg = unit.Config;
            // Attempts is never reset, so FailedLoads counts from the unit's first load on: with
            // 2, attempts 1 and 2 fail and later ones succeed. A negative value fails every
            // attempt, with a retry after each RetryDelay.
            if (cfg.FailedLoads < 0 || unit.Attempts <= cfg.FailedLoads)
            {
                unit.State = UnitState.Idle;
                Journal.Add("load_failed", unit.Type.ToString(), new JsonObject { ["error"] = cfg.LoadError });
                Raise(() => Listeners.Each(AdFailedToLoad, h => h(unit.Type, cfg.LoadError), "Medley"));
                Scheduler.After(cfg.RetryDelay, () =>
                {
                    if (unit.State == UnitState.Idle) Load(unit);
                });
                return;
            }

            unit.State = UnitState.Ready;
            Journal.Add("loaded", unit.Type.ToString());
            Raise(() => Listeners.Each(AdLoaded, h => h(unit.Type), "Medley"));
        });
    }

    private void Begin(Unit unit)
    {
        var type = unit.Type;
        int id = ++_showId;
        unit.State = UnitState.Showing;
        _showingType = type;
        _rewardGranted = false;
        // ShowCount goes in before it is raised, so the first ad has index 0; the overlay wraps it
        // over its three products, and index 3 shows the first again.
        _overlay = new AdOverlay(type, TestAds, ShowCount, () => Click(id), () => Close(id));
        ShowCount++;
        var impression = new ImpressionData(type, unit.Config.PriceAccuracy, unit.Config.Cpm);
        Journal.Add("show", type.ToString(), new JsonObject
        {
            ["cpm"] = impression.Cpm,
            ["priceAccuracy"] = impression.PriceAccuracy.ToString(),
            ["testAd"] = TestAds,
        });

        if (type == AdType.Interstitial)
        {
            Raise(() => Listeners.Each(InterstitialAdShown, h => h(), "Medley"));
            Raise(() => Listeners.Each(InterstitialAdImpressionOpening, h => h(impression), "Medley"));
            Scheduler.After(_cfg.CloseButtonDelay, () => IfShowing(id, () => _overlay!.ShowCloseButton()));
            return;
        }

        Raise(() => Listeners.Each(RewardedAdShown, h => h(), "Medley"));
        Raise(() => Listeners.Each(RewardedAdImpressionOpening, h => h(impression), "Medley"));
        double duration = _cfg.RewardedDuration;
        // One tick per started second. With a duration of 2.5 the loop runs for s = 0, 1 and 2 and
        // shows 3, 2 and 1; the reward follows at 2.5 s.
        for (int s = 0; s < Math.Ceiling(duration); s++)
        {
            // Declared inside the loop so that each callback keeps its own number; a captured s
            // would be shared and already at its final value when later ticks run.
            int left = (int)Math.Ceiling(duration - s);
            Scheduler.After(s, () => IfShowing(id, () => _overlay!.SetCountdown(string.Format(CultureInfo.InvariantCulture, "Reward in {0} s", left))));
        }

        if (_cfg.RewardedSkippable) Scheduler.After(_cfg.CloseButtonDelay, () => IfShowing(id, () => _overlay!.ShowCloseButton()));
        Scheduler.After(duration, () => IfShowing(id, () => Complete(id)));
    }

    private void Complete(int id)
    {
        _rewardGranted = true;
        _overlay!.SetCountdown("Reward granted!");
        Journal.Add("completed", AdType.Rewarded.ToString());
        Raise(() => Listeners.Each(RewardedAdCompleted, h => h(), "Medley"));
        Scheduler.After(_cfg.RewardedCloseDelay, () => Close(id));
    }

    private void Click(int id)
    {
        if (id != _showId || _overlay is null) return;
        Journal.Add("click", _showingType.ToString());
        if (_showingType == AdType.Interstitial) Raise(() => Listeners.Each(InterstitialAdClicked, h => h(), "Medley"));
        else Raise(() => Listeners.Each(RewardedAdClicked, h => h(), "Medley"));
    }

    private void Close(int id)
    {
        // Makes closing happen once per show: if the player closes a finished rewarded ad before
        // the timer set in Complete fires, the timer finds no overlay, or a newer show number, and
        // stops here.
        if (id != _showId || _overlay is null) return;
        var type = _showingType;
        _overlay.Remove();
        _overlay = null;
        Journal.Add("close", type.ToString(), new JsonObject { ["completed"] = type == AdType.Rewarded ? _rewardGranted : null });
        if (type == AdType.Interstitial) Raise(() => Listeners.Each(InterstitialAdClosed, h => h(), "Medley"));
        else Raise(() => Listeners.Each(RewardedAdClosed, h => h(), "Medley"));
        Load(_units[type]);
    }

    /// <summary>
    /// Timers are not cancelled when an ad closes, so they pass through this check; the actions may
    /// then use _overlay without testing for null.
    /// </summary>
    private void IfShowing(int id, Action action)
    {
        if (id == _showId && _overlay is not null) action();
    }

    // Events always reach listeners at the start of a later frame, on the main thread.
    private void Raise(Action raise) => _rt.MainThread.Post(raise);

    private enum UnitState
    {
        /// <summary>
        /// The default value, so a new unit starts here; a unit also waits here between a failed
        /// load and its retry.
        /// </summary>
        Idle,
        Loading,
        Ready,
        Showing,
    }

    private sealed class Unit(AdType type, AdUnitConfig config)
    {
        public readonly AdType Type = type;
        public readonly AdUnitConfig Config = config;
        public UnitState State;
        public int Attempts;
    }
}
