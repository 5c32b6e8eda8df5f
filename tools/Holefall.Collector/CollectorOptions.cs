/*
 * Turns the collector's command line into one immutable CollectorOptions record, or into a refusal
 * with messages. Parse declares the options, and the custom parsers below it check each value on
 * its own as the library reads the arguments. Parse then checks the values against each other,
 * fills in the defaults and builds the record. Addresses leave ParseUrl in one normal form, which
 * BindAddress.IsLoopback relies on when Parse decides whether an address needs --public.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Net;
using Holefall.Collector.Storage;
using Holefall.CommandLine;

namespace Holefall.Collector;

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

    public IReadOnlyList<BindAddress> Bindings { get; init; } = [new("127.0.0.1", DefaultPort)];

    /// <summary>A SQLite file path or a PostgreSQL connection string; see <see cref="StoreLocation"/>.</summary>
    public string Database { get; init; } = DefaultDatabasePath();

    /// <summary>The same as <see cref="Database"/>; the name from when only SQLite files were taken.</summary>
    public string DatabasePath
    {
        // Both names share one value, so an initializer that sets both keeps whichever comes last.
        get => Database;
        init => Database = value;
    }

    /// <summary>Any Host header is accepted and reads need the read token.</summary>
    public bool Public { get; init; }

    /// <summary>Token that GET /events and the dashboard ask for; null leaves reads open (loopback only).</summary>
    public string? ReadToken { get; init; }

    /// <summary>True when the read token was made up at start rather than given.</summary>
    public bool ReadTokenGenerated { get; init; }

    public const int DefaultConnectionsPerClient = 64;

    /// <summary>Connections one client address (an IPv6 /64) may hold open at once; 0 for no bound.</summary>
    public int MaxConnectionsPerClient { get; init; } = DefaultConnectionsPerClient;

    /// <summary>
    /// How long a connection may sit without a request (before its first one, or between two), and how long a
    /// client may take to send a request's headers. The game uploads every ten seconds and opens a new connection
    /// when its last one was closed, so a few seconds cost it nothing and keep idle sockets from piling up.
    /// </summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>No console logging at all; for tests and the load test.</summary>
    public bool Quiet { get; init; }

    /// <summary>Where the collector's own notices go (the database going away and coming back); default stderr.</summary>
    public Action<string>? Report { get; init; }

    /// <summary>
    /// Only works out the path; no folder or file is made here.
    /// </summary>
    public static string DefaultDatabasePath()
    {
        // XDG data home on Linux, Application Support on macOS, LocalAppData on Windows.
        var root = Environment.GetFolderPath(
            Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        // The platform gives an empty string when it knows no such folder, for example for an
        // account without a home; the working directory then stands in.
        if (string.IsNullOrEmpty(root))
        {
            root = Environment.CurrentDirectory;
        }

        return Path.Combine(root, "holefall", "collector.db");
    }
}

/// <summary>Reads the collector's command line.</summary>
internal static class CollectorCommandLine
{
    public const int UsageError = CommandLineOutcome.UsageError;

    private const string Name = "holefall-collector";

    /// <summary>
    /// Checks run from the cheapest to the most dependent: single values first, then combinations,
    /// then the connection string. Nothing is opened or bound here, so a refusal leaves no trace.
    /// </summary>
    public static ParsedCommandLine<CollectorOptions> Parse(IReadOnlyList<string> args)
    {
        // The type is nullable so that "not given" differs from a given default: --port 5080
        // together with --urls is still a conflict.
        var port = new Option<int?>("--port")
        {
            Description = $"Port on 127.0.0.1 (default {CollectorOptions.DefaultPort}; 0 picks a free one)",
            HelpName = "N",
            CustomParser = r => ParsePort(r, Token(r)),
        };
        var db = new Option<string>("--db")
        {
            Description = "SQLite file (default: the user's data folder), or a PostgreSQL connection string such as \"Host=db1;Database=holefall;Username=collector\"",
            HelpName = "PATH|CONNECTION",
        };
        var urls = new Option<IReadOnlyList<BindAddress>?>("--urls")
        {
            Description = "http:// addresses to listen on, separated by ';' (instead of --port)",
            HelpName = "URLS",
            CustomParser = ParseUrls,
        };
        var isPublic = new Option<bool>("--public")
        {
            Description = "Listen beyond loopback (0.0.0.0 without --urls) and accept any Host; reads then need the read token",
        };
        var perClient = new Option<int?>("--max-client-connections")
        {
            Description = $"Connections one client address may hold open (default {CollectorOptions.DefaultConnectionsPerClient}; 0 for no bound, e.g. behind a proxy)",
            HelpName = "N",
            CustomParser = r => ParseCount(r, Token(r)),
        };
        var readToken = new Option<string>("--read-token")
        {
            Description = "Token that GET /events and the dashboard ask for (with --public, one is made up and printed when not given)",
            HelpName = "TOKEN",
        };

        var root = new RootCommand("Holefall collector: takes the game's event batches, stores them and shows them on a live page.")
        {
            port, db, urls, isPublic, readToken, perClient,
        };

        var result = root.Parse(args);
        // An outcome that is already settled is returned as it stands, before any option value is
        // read.
        if (CommandLineOutcome.Settled<CollectorOptions>(result, Name) is { } settled)
        {
            return settled;
        }

        // Mistakes are gathered rather than returned one by one, so a single run shows several of
        // them.
        var messages = new List<string>();
        int? portValue = result.GetValue(port);
        var urlValue = result.GetValue(urls);
        bool publicValue = result.GetValue(isPublic);
        string? dbValue = result.GetValue(db);
        string? tokenValue = result.GetValue(readToken);
        if (portValue is not null && urlValue is not null)
        {
            messages.Add("give either --port or --urls, not both");
        }

        if (dbValue is not null && string.IsNullOrWhiteSpace(dbValue))
        {
            messages.Add("--db needs a file path or a connection string");
        }

        // Counted without surrounding blanks because the token is stored trimmed below; 15
        // characters padded with spaces are refused. The rule holds without --public too.
        if (tokenValue is not null && tokenValue.Trim().Length < 16)
        {
            messages.Add("--read-token must be at least 16 characters");
        }

        IReadOnlyList<BindAddress> bindings = urlValue
            ?? [new(publicValue ? "0.0.0.0" : "127.0.0.1", portValue ?? CollectorOptions.DefaultPort)];
        // Looked at only when nothing else is wrong, since the bindings mean little after a --port
        // and --urls conflict. Only the first address beyond loopback is named.
        if (messages.Count == 0 && !publicValue && bindings.FirstOrDefault(b => !b.IsLoopback) is { } open)
        {
            messages.Add($"refusing to listen on {open}: not a loopback address (add --public to allow it)");
        }

        if (messages.Count > 0)
        {
            return Refuse(messages);
        }

        string database = dbValue?.Trim() ?? CollectorOptions.DefaultDatabasePath();
        if (StoreLocation.IsConnectionString(database))
        {
            try
            {
                // Called for its exception alone: a malformed connection string is refused here as
                // a usage error instead of surfacing when the store is created.
                ConnectionStrings.Parse(database);
            }
            catch (ArgumentException e)
            {
                return Refuse([$"--db: {e.Message}"]);
            }
        }

        // A given token is kept even with --public, and without --public none is made up, so
        // ReadToken can then stay null.
        bool generate = publicValue && tokenValue is null;
        // A file path is made absolute, so it no longer depends on the working directory; a
        // connection string must skip that step, which would mangle it as a path.
        var options = new CollectorOptions
        {
            Bindings = bindings,
            Database = StoreLocation.IsConnectionString(database) ? database : Path.GetFullPath(database),
            Public = publicValue,
            MaxConnectionsPerClient = result.GetValue(perClient) ?? CollectorOptions.DefaultConnectionsPerClient,
            ReadToken = generate ? ReadAccess.NewToken() : tokenValue?.Trim(),
            ReadTokenGenerated = generate,
        };
        return CommandLineOutcome.Run(options);
    }

    private static ParsedCommandLine<CollectorOptions> Refuse(IEnumerable<string> messages) =>
        CommandLineOutcome.Refuse<CollectorOptions>(Name, messages);

    /// <summary>
    /// A missing value becomes an empty string, which the parsers below turn into their ordinary
    /// error.
    /// </summary>
    private static string Token(ArgumentResult r) => r.Tokens.Count > 0 ? r.Tokens[0].Value : "";

    /// <summary>
    /// NumberStyles.None takes digits only, so "-1", "+80" and " 80" fail and no lower bound is
    /// needed. 65536 parses but is over the range, and a number too big for an int fails to parse.
    /// The null goes with the error just added.
    /// </summary>
    private static int? ParsePort(ArgumentResult r, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port > 65535)
        {
            r.AddError($"'{text}' is not a port number (0-65535)");
            return null;
        }

        return port;
    }

    /// <summary>
    /// Returns 0 as a real value, distinct from the null of an option not given, which Parse turns
    /// into the default.
    /// </summary>
    private static int? ParseCount(ArgumentResult r, string text)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int count))
        {
            r.AddError($"'{text}' is not a number of connections (0 for no bound)");
            return null;
        }

        return count;
    }

    /// <summary>
    /// Stops at the first bad address, so the list is all or nothing. Empty pieces are dropped:
    /// "a;;b" is two addresses, while ";" leaves none and is refused.
    /// </summary>
    private static IReadOnlyList<BindAddress>? ParseUrls(ArgumentResult r)
    {
        var list = new List<BindAddress>();
        foreach (var url in Token(r).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (ParseUrl(url, out string? error) is { } bind)
            {
                list.Add(bind);
            }
            else
            {
                // ParseUrl sets the error on every path that returns null, which is what the "!"
                // relies on.
                r.AddError(error!);
                return null;
            }
        }

        if (list.Count == 0)
        {
            r.AddError("--urls needs at least one address");
            return null;
        }

        return list;
    }

    /// <summary>
    /// Splits the address by hand, since the wildcards * and + are no ordinary host names. Returns
    /// null exactly when error is set.
    /// </summary>
    private static BindAddress? ParseUrl(string url, out string? error)
    {
        const string scheme = "http://";
        error = null;
        if (url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{url}': only http:// is served; put a TLS proxy in front for https";
            return null;
        }

        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            error = $"'{url}' is not an http:// address";
            return null;
        }

        string rest = url[scheme.Length..].TrimEnd('/');
        if (rest.Contains('/'))
        {
            error = $"'{url}': a path is not supported";
            return null;
        }

        string host;
        string? portText;
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            string after = close < 0 ? "" : rest[(close + 1)..];
            // For "[::1]:5080" the bracket closes at index 4, the host is "::1" and the rest is
            // ":5080". Anything but a colon after the bracket, as in "[::1]x", is refused.
            if (close < 0 || (after.Length > 0 && after[0] != ':'))
            {
                error = $"'{url}': not a valid [IPv6]:port address";
                return null;
            }

            host = rest[1..close];
            portText = after.Length == 0 ? null : after[1..];
        }
        else
        {
            // Cuts at the first colon, so IPv6 without brackets does not get through: "::1" gives
            // an empty host and the port text ":1", which fails the port check.
            int colon = rest.IndexOf(':');
            host = colon < 0 ? rest : rest[..colon];
            portText = colon < 0 ? null : rest[(colon + 1)..];
        }

        int port = 80;
        if (portText is not null
            && (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port > 65535))
        {
            error = $"'{url}': '{portText}' is not a port number (0-65535)";
            return null;
        }

        if (host is "*" or "+")
        {
            // A wildcard becomes the IPv4 any-address, which is not loopback and so needs
            // --public.
            host = "0.0.0.0";
        }
        else if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase))
        {
            // Kestrel binds localhost on both the IPv4 and IPv6 loopback and cannot pick one free
            // port for the two.
            if (port == 0)
            {
                error = $"'{url}': port 0 needs an IP address such as 127.0.0.1";
                return null;
            }

            host = "localhost";
        }
        else if (IPAddress.TryParse(host, out var ip))
        {
            // Rewritten in the platform's usual form, so "0:0:0:0:0:0:0:1" is stored as "::1".
            host = ip.ToString();
        }
        else
        {
            error = $"'{url}': listen on an IP address, localhost, * or +";
            return null;
        }

        return new BindAddress(host, port);
    }
}
