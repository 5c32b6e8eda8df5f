using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Primitives;

namespace Holefall.Collector;

/// <summary>
/// Who may talk to the collector. Without --public only requests whose Host header names an address it
/// listens on are served, so a web page that rebinds its own name to this machine gets nothing. Reads
/// (the event listing and the dashboard) need the read token when one is set: as a bearer token, or as
/// the password of HTTP basic authentication, which a browser asks for. Uploads stay open.
/// </summary>
internal sealed class ReadAccess
{
    private readonly bool _anyHost;
    private readonly byte[]? _token;
    private volatile HashSet<string>? _hosts;

    public ReadAccess(CollectorOptions options)
    {
        _anyHost = options.Public;
        _token = options.ReadToken is { } token ? Encoding.UTF8.GetBytes(token) : null;
    }

    /// <summary>The addresses bound, known once listening (a port of 0 is only chosen then).</summary>
    public void Listening(IEnumerable<Uri> addresses)
    {
        var hosts = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var uri in addresses)
        {
            // Uri.Authority leaves out :80 and keeps [..] around IPv6 literals, as a Host header does.
            hosts.Add(uri.Authority);
            if (uri.Port == 80)
            {
                hosts.Add(uri.Authority + ":80");
            }

            if (uri.IsLoopback)
            {
                // "localhost" never leaves this machine, so naming it cannot be a rebinding trick.
                hosts.Add(uri.Port == 80 ? "localhost" : $"localhost:{uri.Port}");
            }
        }

        _hosts = hosts;
    }

    /// <summary>Generated when --public is given without a token: 32 random bytes, URL-safe.</summary>
    public static string NewToken() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public bool HostAllowed(HttpRequest request) =>
        _anyHost || (request.Headers.Host is [{ Length: > 0 } host] && _hosts?.Contains(host) == true);

    public bool ReadAllowed(HttpRequest request)
    {
        if (_token is null)
        {
            return true;
        }

        StringValues header = request.Headers.Authorization;
        if (header.Count != 1 || header[0] is not { } value)
        {
            return false;
        }

        string? given = null;
        if (value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
        {
            given = value[7..].Trim();
        }
        else if (value.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase))
        {
            // Any user name; the token is the password.
            try
            {
                string pair = Encoding.UTF8.GetString(Convert.FromBase64String(value[6..].Trim()));
                int colon = pair.IndexOf(':');
                given = colon < 0 ? null : pair[(colon + 1)..];
            }
            catch (FormatException)
            {
                return false;
            }
        }

        return given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token);
    }

    public static string HostRefusal(HttpRequest request) =>
        $"this collector does not serve the host '{Clip(request.Headers.Host.ToString())}'; "
        + "use the address it listens on (start it with --public to serve any host name)";

    private static string Clip(string text) => text.Length <= 60 ? text : text[..60] + "...";
}
