namespace Holefall.Platform.Nimbus;

/// <summary>A push message: who sent it and its data pairs, in the order they were written.</summary>
public sealed class NimbusMessage
{
    public NimbusMessage(string from, IEnumerable<KeyValuePair<string, string>> data, string? messageId = null)
    {
        From = from ?? "";
        var d = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in data) d[k] = v ?? "";
        Data = new System.Collections.ObjectModel.ReadOnlyDictionary<string, string>(d);
        MessageId = messageId ?? Guid.NewGuid().ToString("N");
    }

    public string From { get; }

    /// <summary>The data pairs; iteration follows the order in the message.</summary>
    public IDictionary<string, string> Data { get; }

    public string MessageId { get; }
}

/// <summary>A registration token notification.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}

/// <summary>A message notification.</summary>
public sealed class MessageReceivedEventArgs(NimbusMessage message) : EventArgs
{
    public NimbusMessage Message { get; } = message;
}
