using System.ComponentModel;
using System.Data.Common;
using System.Reflection;
using System.Text.RegularExpressions;
using Npgsql;

namespace Holefall.Collector.Storage;

/// <summary>
/// Reads a PostgreSQL connection string given to --db, strictly: a typo must never turn it into a SQLite file named
/// after it (password and all). Errors name the setting at fault and never repeat a value.
/// </summary>
internal static partial class ConnectionStrings
{
    private const string Example = "Host=db1;Database=holefall;Username=collector;Password=...";

    /// <summary>
    /// Text that starts like a connection setting ("Host=", "User ID =", any word and '='), or a postgres:// address.
    /// A file whose name starts that way can still be given as ./name.
    /// </summary>
    public static bool LooksLikeOne(string db)
    {
        string text = db.Trim();
        return SettingStart().IsMatch(text) || IsAddress(text);
    }

    /// <summary>The parsed connection string, or an <see cref="ArgumentException"/> that says what is wrong with it.</summary>
    public static NpgsqlConnectionStringBuilder Parse(string db)
    {
        string text = db.Trim();
        if (IsAddress(text))
        {
            throw new ArgumentException($"postgres:// addresses are not read; write the connection string as {Example}");
        }

        var generic = new DbConnectionStringBuilder();
        try
        {
            generic.ConnectionString = text;
        }
        catch (ArgumentException)
        {
            // The library's own message gives only where it stopped reading; a value never shows in ours.
            throw new ArgumentException(
                $"cannot read the connection string: write it as {Example}, with a value that holds ';' or a quote in quotes");
        }

        var builder = new NpgsqlConnectionStringBuilder();
        foreach (string key in generic.Keys)
        {
            if (!builder.ContainsKey(key))
            {
                string? near = Nearest(key);
                throw new ArgumentException(
                    $"'{key}' is not a PostgreSQL connection setting" + (near is null ? "" : $" (did you mean '{near}'?)")
                    + "; for a SQLite file whose name holds '=', start the path with ./");
            }

            try
            {
                builder[key] = generic[key];
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException or OverflowException)
            {
                throw new ArgumentException($"the value of '{key}' is not valid for that setting");
            }
        }

        if (string.IsNullOrWhiteSpace(builder.Host))
        {
            throw new ArgumentException($"the connection string names no Host, as in {Example}");
        }

        // "host=db1 dbname=x password=y" is another program's format: read as ours it is all one host name.
        if (builder.Host.Any(c => char.IsWhiteSpace(c) || c is '=' or ';'))
        {
            throw new ArgumentException($"the Host value holds spaces or '=': separate the settings with ';', as in {Example}");
        }

        if (builder.Port is < 1 or > 65535)
        {
            throw new ArgumentException("the value of 'Port' is not a port number (1-65535)");
        }

        return builder;
    }

    /// <summary>
    /// The text with the connection string's password starred out wherever it shows. Nothing we print holds it by
    /// design; this is for what a driver might put in a message. A password of a character or three would star
    /// out ordinary words, and is left to that design alone.
    /// </summary>
    public static string Mask(string text, string? password) =>
        password is not { Length: >= 4 } ? text : text.Replace(password, "****", StringComparison.Ordinal);

    private static bool IsAddress(string text) =>
        text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
        || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    // A word of letters, digits, spaces or underscores, then '=': the start of "Host=..." or "User ID = ...".
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9 _]*=")]
    private static partial Regex SettingStart();

    private static readonly Lazy<string[]> Keywords = new(() =>
        typeof(NpgsqlConnectionStringBuilder).GetProperties()
            .Select(p => p.GetCustomAttribute<DisplayNameAttribute>()?.DisplayName)
            .OfType<string>()
            .ToArray());

    /// <summary>The known setting closest to a mistyped one, when it is close enough to be what was meant.</summary>
    private static string? Nearest(string key)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string keyword in Keywords.Value)
        {
            int d = Distance(key.ToLowerInvariant(), keyword.ToLowerInvariant());
            if (d < bestDistance)
            {
                (best, bestDistance) = (keyword, d);
            }
        }

        return bestDistance <= Math.Max(1, key.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }

        return row[b.Length];
    }
}
