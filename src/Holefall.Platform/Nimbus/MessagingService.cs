using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>The messaging state of one runtime: token, held-back notifications, the inbox.</summary>
internal sealed class MessagingService
{
    private readonly Runtime _rt;
    private readonly NimbusConfig _cfg;
    private readonly List<EventHandler<TokenReceivedEventArgs>> _tokenHandlers = new();
    private readonly List<EventHandler<MessageReceivedEventArgs>> _messageHandlers = new();

    public MessagingService(Runtime rt, NimbusConfig cfg)
    {
        _rt = rt;
        _cfg = cfg;
    }

    public void Start()
    {
    }

    public void AddTokenHandler(EventHandler<TokenReceivedEventArgs>? h)
    {
        if (h is not null) _tokenHandlers.Add(h);
    }

    public void RemoveTokenHandler(EventHandler<TokenReceivedEventArgs>? h)
    {
        if (h is not null) _tokenHandlers.Remove(h);
    }

    public void AddMessageHandler(EventHandler<MessageReceivedEventArgs>? h)
    {
        if (h is not null) _messageHandlers.Add(h);
    }

    public void RemoveMessageHandler(EventHandler<MessageReceivedEventArgs>? h)
    {
        if (h is not null) _messageHandlers.Remove(h);
    }

    public Task<string> GetTokenAsync() => Task.FromResult("");

    public void ScanInbox()
    {
    }
}
