using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>
/// The backend's push messaging. Messages are JSON files dropped into "nimbus/inbox/" under the data
/// directory: <c>{"from": "...", "data": {"key": "value", ...}}</c>. Notifications are delivered on
/// the main thread; those that arrive before anyone subscribes are held back and delivered, on the
/// main thread, as soon as a handler subscribes.
/// </summary>
public static class NimbusMessaging
{
    private static readonly RuntimeStatic<MessagingService?> Slot = new(null);

    /// <summary>The registration token of this installation arrived (at start and when it changes).</summary>
    public static event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add => Service.AddTokenHandler(value);
        remove => Service.RemoveTokenHandler(value);
    }

    /// <summary>A push message arrived.</summary>
    public static event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add => Service.AddMessageHandler(value);
        remove => Service.RemoveMessageHandler(value);
    }

    /// <summary>Requests the registration token; ends after the configured delay.</summary>
    public static Task<string> GetTokenAsync() => Service.GetTokenAsync();

    /// <summary>Scans the inbox now on the calling thread (tests; the background scanner does the same).</summary>
    internal static void ScanInboxNow() => Service.ScanInbox();

    internal static MessagingService Service
    {
        get
        {
            var s = Slot.Value;
            if (s is null)
            {
                s = new MessagingService(Runtime.Current, PlatformConfig.Current.Nimbus);
                Slot.Value = s;
                s.Start();
            }

            return s;
        }
    }
}
