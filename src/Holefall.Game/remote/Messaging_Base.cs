using Holefall.Engine;
using Holefall.Game.Analytics;
using Holefall.Game.Foundation;
using Holefall.Platform.Nimbus;
using Utility;

namespace Holefall.Game.Remote;

/// <summary>
/// Push messaging: reports the registration token to our endpoint once per installation and turns
/// each push message into an analytics event; one kind asks the next level to open the shop.
/// </summary>
public sealed class Messaging_Base : Singleton<Messaging_Base>
{
    /// <summary>Shows "Data: " and the last recognised message value.</summary>
    public Text? dataText;

    private Dictionary<string, object>? tokens;

    private int _mainThreadId;

    private bool _subscribed;

    protected override void OnCreate()
    {
        base.OnCreate();
        _mainThreadId = Environment.CurrentManagedThreadId;
    }

    protected override void OnStart()
    {
        if (IsDuplicate) return;
        Store.SetInt(StoredKeys.Market, 0);
    }

    /// <summary>Subscribes to messages and tokens and asks for the token; called once the backend is ready.</summary>
    /// <remarks>A second call asks for the token again but does not subscribe twice, which would handle every push twice.</remarks>
    public void GetToken()
    {
        if (!_subscribed)
        {
            _subscribed = true;
            NimbusMessaging.MessageReceived += OnMessageReceived;
            NimbusMessaging.TokenReceived += OnTokenReceived;
        }

        _ = GetMessagingToken();
    }

    private Task GetMessagingToken()
    {
        Log.Info("Nimbus get messaging token...");
        return NimbusMessaging.GetTokenAsync().ContinueWithOnMainThread(task =>
        {
            if (task.IsCompletedSuccessfully) Log.Info("Nimbus NMQ token: " + Platform.Common.TokenMask.Mask(task.Result));
            else Log.Error("Nimbus get messaging token failed: " + (task.Exception?.GetBaseException().Message ?? "cancelled"));
        });
    }

    /// <summary>Reports the token once per installation, to our endpoint only.</summary>
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        if (OffMainThread(() => OnTokenReceived(sender, token))) return;
        Log.Info("Received Registration Token: " + Platform.Common.TokenMask.Mask(token.Token));
        if (Store.HasKey(StoredKeys.Token)) return;
        tokens = new Dictionary<string, object> { ["token"] = token.Token };
        global::PostSender.PostEventSender.GetInstance()?.AddEvent("update_token", tokens);
        Store.SetInt(StoredKeys.Token, 1);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        if (OffMainThread(() => OnMessageReceived(sender, e))) return;
        Log.Info("Received a new message from: " + e.Message.From);
        Messaging(sender, e);
    }

    /// <summary>Sends the event named by the last non-empty value of the message's data.</summary>
    public void Messaging(object? sender, MessageReceivedEventArgs e)
    {
        string candidate = "";
        var data = e.Message.Data;
        if (data.Count > 0)
        {
            foreach (var pair in data)
            {
                if (!string.IsNullOrEmpty(pair.Value)) candidate = pair.Value;
            }
        }

        var analytics = AnalyticsManager.GetInstance();
        switch (candidate)
        {
            case "push_n_levels":
                analytics?.push_n_levels();
                break;
            case "push_new_level":
                analytics?.push_new_level();
                break;
            case "push_market_start_app":
                analytics?.push_market_start_app();
                Store.SetInt(StoredKeys.Market, 1);
                break;
            case "push_skip":
                analytics?.push_skip();
                break;
            default:
                return;
        }

        // The boot scene (and its widget) may already be gone when a message comes.
        if (dataText.IsLive()) dataText!.text = "Data: " + candidate;
    }

    // Handlers touch the store, the sender's list and a widget: all main-thread state.
    private bool OffMainThread(Action handle)
    {
        if (Environment.CurrentManagedThreadId == _mainThreadId) return false;
        Runtime.Current.MainThread.Post(handle);
        return true;
    }
}
