using Holefall.Engine;
using Holefall.Game.Ads;
using Holefall.Game.Foundation;
using Holefall.Game.Remote;
using Holefall.Platform.Corvid;
using Holefall.Platform.Metrics;
using Holefall.Platform.Nimbus;
using Utility;

namespace Holefall.Game.Analytics;

/// <summary>
/// The game's analytics: every reported step of play and advertising is one named event, handed
/// to the cloud backend, the social SDK, the metrics SDK and our own endpoint. Also starts the
/// backend and the social SDK and reports the app going to the background and back.
/// </summary>
public sealed partial class AnalyticsManager : Singleton<AnalyticsManager>
{
    /// <summary>The parameter list of every event that has none.</summary>
    private static readonly List<EventParameter> NoParameters = new();

    /// <summary>The backend's default application, once it is ready.</summary>
    public NimbusApp? nimbusApp;

    /// <summary>The cloud backend reported its dependencies available.</summary>
    public bool IsNimbusInitialized;

    /// <summary>The social SDK is initialised and the app activated with it.</summary>
    public bool IsCorvidInitialized;

    /// <summary>The attribution SDK's event token for revenue.</summary>
    public string TallyToken = "";

    private Action<bool>? _onHide;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (IsDuplicate) return;
        InitializeNimbus();
        InitializeCorvid();
    }

    /// <summary>Hands one event to every receiver, in a fixed order.</summary>
    public void SendEvent(string name, List<EventParameter> parameters)
    {
        if (IsNimbusInitialized)
        {
            var nimbusParameters = new Parameter[parameters.Count];
            for (int i = 0; i < parameters.Count; i++) nimbusParameters[i] = new Parameter(parameters[i].name, parameters[i].value);
            NimbusAnalytics.LogEvent(name, nimbusParameters);
        }

        var map = new Dictionary<string, object>(parameters.Count);
        foreach (var p in parameters)
        {
            if (!map.TryAdd(p.name, p.value))
            {
                Log.Error($"[AnalyticsManager] Send event: {name} has the parameter '{p.name}' twice; not sent further");
                return;
            }
        }

        if (CorvidSdk.IsInitialized) CorvidSdk.LogAppEvent(name, null, map);
        Log.Info("[AnalyticsManager] Send event: " + name + " parameter: " + map);
        MetricsClient.SharedInstance.ReportEvent(name, map);
        global::PostSender.PostEventSender.GetInstance()?.AddEvent(name, map);
    }

    private void InitializeNimbus()
    {
        if (IsNimbusInitialized) return;
        NimbusApp.CheckAndFixDependenciesAsync().ContinueWithOnMainThread(task =>
        {
            if (!task.IsCompletedSuccessfully)
            {
                Log.Error(string.Format("Could not resolve all Nimbus dependencies: {0}", task.Exception?.GetBaseException().Message ?? "cancelled"));
                return;
            }

            var status = task.Result;
            if (status != DependencyStatus.Available)
            {
                Log.Error(string.Format("Could not resolve all Nimbus dependencies: {0}", status));
                return;
            }

            nimbusApp = NimbusApp.DefaultInstance;
            IsNimbusInitialized = true;
            Remote_Base.GetInstance()?.FetchThis();
            Messaging_Base.GetInstance()?.GetToken();
            if (!Store.HasKey(StoredKeys.FirstLaunch))
            {
                Store.SetInt(StoredKeys.FirstLaunch, 0);
                install_app();
            }

            start_app();
            Log.Info("Nimbus initialized.");
        });
    }

    private void InitializeCorvid()
    {
        if (CorvidSdk.IsInitialized)
        {
            CorvidSdk.ActivateApp();
            IsCorvidInitialized = true;
            return;
        }

        CorvidSdk.Init(OnCorvidInitialized, _onHide ??= OnHideGame);
    }

    private void OnCorvidInitialized()
    {
        if (CorvidSdk.IsInitialized)
        {
            CorvidSdk.ActivateApp();
            IsCorvidInitialized = true;
        }
        else
        {
            Log.Error("Couldn't initialize");
        }
    }

    // The social SDK covers the game with its own screens: the game stands still meanwhile.
    private static void OnHideGame(bool isGameShown) => Time.timeScale = isGameShown ? 1f : 0f;

    protected override void OnPause(bool paused)
    {
        if (IsDuplicate) return;
        var ads = AD_Manager.GetInstance();
        if (ads is null || !ads.IsShow)
        {
            SendEvent(paused ? "background_app" : "foreground_app", NoParameters);
            Log.Info(string.Format("Nimbus event app: {0}", paused));
        }

        ads = AD_Manager.GetInstance();
        if (paused && (ads is null || !ads.IsShow)) global::PostSender.PostEventSender.GetInstance()?.SendNow();
    }
}
