using System.Globalization;
using System.Net;

namespace Holefall.Collector;

public sealed class CollectorOptionsException(string message) : Exception(message);

/// <summary>One address Kestrel listens on. Host is an IP literal or "localhost".</summary>
public sealed record BindAddress(string Host, int Port)
{
    public bool IsLoopback =>
        Host == "localhost" || (IPAddress.TryParse(Host, out var ip) && IPAddress.IsLoopback(ip));

    public override string ToString() =>
        Host.Contains(':') ? $"http://[{Host}]:{Port}" : $"http://{Host}:{Port}";
}

public sealed record CollectorOptions
{
    public const int DefaultPort = 5080;

    public const string Usage = """
        Usage: Holefall.Collector [--port N] [--db PATH] [--urls URL[;URL...]] [--public]

          --port N      port on 127.0.0.1 (default 5080; 0 picks a free one)
          --db PATH     SQLite database file (default: <user data dir>/holefall/collector.db)
          --urls URLS   http:// addresses to listen on, separated by ';' (instead of --port)
          --public      allow addresses other than loopback; with no --urls, listen on 0.0.0.0
          --help        show this text
        """;

    public IReadOnlyList<BindAddress> Bindings { get; init; } = [new("127.0.0.1", DefaultPort)];

    public string DatabasePath { get; init; } = DefaultDatabasePath();

    /// <summary>No console logging at all; for tests and the load test.</summary>
    public bool Quiet { get; init; }

    public bool ShowHelp { get; init; }

    public static string DefaultDatabasePath()
    {
        // XDG data home on Linux, Application Support on macOS, LocalAppData on Windows.
        var root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.CurrentDirectory;
        }

        return Path.Combine(root, "holefall", "collector.db");
    }

    public static CollectorOptions Parse(IReadOnlyList<string> args)
    {
        int? port = null;
        string? db = null;
        string? urls = null;
        bool isPublic = false;
        bool help = false;

        for (int i = 0; i < args.Count; i++)
        {
            string name = args[i];
            string? inline = null;
            int eq = name.IndexOf('=');
            if (name.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = name[(eq + 1)..];
                name = name[..eq];
            }

            switch (name)
            {
                case "--port":
                    port = ParsePort(Value());
                    break;
                case "--db":
                    db = Value();
                    if (db.Length == 0)
                    {
                        throw new CollectorOptionsException("--db needs a file path");
                    }

                    break;
                case "--urls":
                    urls = Value();
                    break;
                case "--public":
                    Flag();
                    isPublic = true;
                    break;
                case "-h":
                case "--help":
                    Flag();
                    help = true;
                    break;
                default:
                    throw new CollectorOptionsException($"unknown option '{args[i]}'");
            }

            string Value()
            {
                if (inline is not null)
                {
                    return inline;
                }

                if (i + 1 >= args.Count)
                {
                    throw new CollectorOptionsException($"{name} needs a value");
                }

                return args[++i];
            }

            void Flag()
            {
                if (inline is not null)
                {
                    throw new CollectorOptionsException($"{name} takes no value");
                }
            }
        }

        if (port is not null && urls is not null)
        {
            throw new CollectorOptionsException("give either --port or --urls, not both");
        }

        IReadOnlyList<BindAddress> bindings;
        if (urls is not null)
        {
            bindings = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(ParseUrl)
                .ToArray();
            if (bindings.Count == 0)
            {
                throw new CollectorOptionsException("--urls needs at least one address");
            }
        }
        else
        {
            bindings = [new(isPublic ? "0.0.0.0" : "127.0.0.1", port ?? DefaultPort)];
        }

        if (!isPublic && bindings.FirstOrDefault(b => !b.IsLoopback) is { } open)
        {
            throw new CollectorOptionsException(
                $"refusing to listen on {open}: not a loopback address (add --public to allow it)");
        }

        return new CollectorOptions
        {
            Bindings = bindings,
            DatabasePath = db is null ? DefaultDatabasePath() : Path.GetFullPath(db),
            ShowHelp = help,
        };
    }

    private static int ParsePort(string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            throw new CollectorOptionsException($"'{text}' is not a port number (0-65535)");
        }

        return port;
    }

    private static BindAddress ParseUrl(string url)
    {
        const string scheme = "http://";
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            throw new CollectorOptionsException($"'{url}': only http:// is served; put a TLS proxy in front for https");
        }

        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            throw new CollectorOptionsException($"'{url}' is not an http:// address");
        }

        string rest = url[scheme.Length..].TrimEnd('/');
        if (rest.Contains('/'))
        {
            throw new CollectorOptionsException($"'{url}': a path is not supported");
        }

        string host;
        string? portText;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0)
            {
                throw new CollectorOptionsException($"'{url}': unclosed '['");
            }

            host = rest[1..close];
            string after = rest[(close + 1)..];
            portText = after.Length == 0 ? null
                : after[0] == ':' ? after[1..]
                : throw new CollectorOptionsException($"'{url}': unexpected text after ']'");
        }
        else
        {
            int colon = rest.IndexOf(':');
            host = colon < 0 ? rest : rest[..colon];
            portText = colon < 0 ? null : rest[(colon + 1)..];
        }

        int port = portText is null ? 80 : ParsePort(portText);
        if (host is "*" or "+")
        {
            host = "0.0.0.0";
        }
        else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            if (port == 0)
            {
                throw new CollectorOptionsException($"'{url}': port 0 needs an IP address such as 127.0.0.1");
            }

            host = "localhost";
        }
        else if (IPAddress.TryParse(host, out var ip))
        {
            host = ip.ToString();
        }
        else
        {
            throw new CollectorOptionsException($"'{url}': listen on an IP address, localhost, * or +");
        }

        return new BindAddress(host, port);
    }
}
