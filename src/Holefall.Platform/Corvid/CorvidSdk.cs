using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Corvid;

/// <summary>An app event the social SDK was given.</summary>
public sealed record CorvidAppEvent(string Name, float? ValueToSum, IReadOnlyDictionary<string, object> Parameters);

/// <summary>The social SDK: start-up, app activation, app events.</summary>
public static class CorvidSdk
{
    internal const string JournalName = "corvid";

    private static readonly RuntimeStatic<State?> Slot = new(null);

    private static State S => Slot.GetOrCreate(static () => new State());

    private static SdkJournal Journal => SdkJournal.For(JournalName);

    /// <summary>True once initialisation has succeeded.</summary>
    public static bool IsInitialized => S.Initialized;

    /// <summary>Number of times the app was activated.</summary>
    public static int Activations => S.Activations;

    /// <summary>Every app event logged in this run, in order.</summary>
    public static IReadOnlyList<CorvidAppEvent> AppEvents => S.Events;

    /// <summary>
    /// Starts initialisation. <paramref name="onInitialized"/> runs on the main thread when it ends,
    /// successfully or not (ask <see cref="IsInitialized"/>); <paramref name="onHide"/> is kept and runs
    /// whenever the SDK covers the game (false) or uncovers it (true).
    /// </summary>
    public static void Init(Action? onInitialized = null, Action<bool>? onHide = null)
    {
        var s = S;
        var cfg = PlatformConfig.Current.Corvid;
        s.OnHide = onHide;
        Journal.Add("init", "start");
        PlatformServices.Scheduler.After(cfg.InitDelay, () =>
        {
            if (cfg.InitSucceeds) s.Initialized = true;
            Journal.Add("init", cfg.InitSucceeds ? "initialized" : "failed");
            onInitialized?.Invoke();
        });
    }

    /// <summary>Reports that the app came to the front.</summary>
    public static void ActivateApp()
    {
        var s = S;
        if (!s.Initialized)
        {
            Log.Error("[Corvid] ActivateApp before initialisation; ignored");
            return;
        }

        s.Activations++;
        Journal.Add("activate", null);
    }

    /// <summary>Logs an app event with an optional value to sum and its parameters.</summary>
    public static void LogAppEvent(string name, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        var s = S;
        var copy = new Dictionary<string, object>(parameters ?? new Dictionary<string, object>());
        s.Events.Add(new CorvidAppEvent(name, valueToSum, copy));
        var ps = new JsonObject();
        foreach (var (k, v) in copy) ps[k] = JsonValues.From(v);
        var data = new JsonObject { ["params"] = ps };
        if (valueToSum is { } sum) data["valueToSum"] = sum;
        Journal.Add("event", name, data);
    }

    /// <summary>The SDK covers (false) or uncovers (true) the game: calls the on-hide callback on the main thread.</summary>
    public static void SimulateHide(bool isGameShown)
    {
        var s = S;
        Journal.Add("hide", null, new JsonObject { ["gameShown"] = isGameShown });
        Runtime.Current.MainThread.Post(() => s.OnHide?.Invoke(isGameShown));
    }

    private sealed class State
    {
        public bool Initialized;
        public int Activations;
        public Action<bool>? OnHide;
        public readonly List<CorvidAppEvent> Events = new();
    }
}
