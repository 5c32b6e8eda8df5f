namespace PostSender;

/// <summary>Which endpoints events may be posted to.</summary>
internal static class EndpointPolicy
{
    /// <summary>True for an https address, or a plain http one whose host is this machine.</summary>
    public static bool Allows(string? endpoint, out string reason)
    {
        if (!Uri.TryCreate(endpoint, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            reason = "The endpoint is not an http or https address";
            return false;
        }

        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            // Events carry the installation id and the push token: never in the clear across a network.
            reason = $"Refusing plain http to {uri.Host}: the endpoint must use https unless it is on this machine";
            return false;
        }

        reason = "";
        return true;
    }
}
