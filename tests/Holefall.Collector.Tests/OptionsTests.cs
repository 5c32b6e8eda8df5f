/*
 * Checks how the collector's command line becomes options: listen addresses, database location,
 * read token, help text and error reports. Each case is one string that Split cuts into arguments.
 * Cases that should run go through Parse, which insists on a runnable result before its options
 * are examined, while refusals and help look at the raw parse result. The last test goes further
 * and starts a real server, to see that the database file appears at the given path.
 */
using Holefall.Tests;

namespace Holefall.Collector.Tests;

public sealed class OptionsTests
{
    [Theory]
    [InlineData("", "http://127.0.0.1:5080")]
    [InlineData("--port 6001", "http://127.0.0.1:6001")]
    [InlineData("--port=6002", "http://127.0.0.1:6002")]
    [InlineData("--port 0", "http://127.0.0.1:0")]
    [InlineData("--urls http://localhost:5080", "http://localhost:5080")]
    [InlineData("--urls http://[::1]:5081/", "http://[::1]:5081")]
    [InlineData("--urls http://127.0.0.2:5082;http://127.0.0.1:5083", "http://127.0.0.2:5082 http://127.0.0.1:5083")]
    [InlineData("--public", "http://0.0.0.0:5080")]
    [InlineData("--public --port 5090", "http://0.0.0.0:5090")]
    [InlineData("--urls http://*:5091 --public", "http://0.0.0.0:5091")]
    [InlineData("--public --urls http://192.168.1.20:5092", "http://192.168.1.20:5092")]
    public void Listens_on_loopback_unless_told_otherwise(string args, string expected)
    {
        var options = Parse(args);

        Assert.Equal(expected, string.Join(' ', options.Bindings));
    }

    [Theory]
    [InlineData("--urls http://0.0.0.0:5080", "--public")]
    [InlineData("--urls http://*:5080", "--public")]
    [InlineData("--urls http://+:5080", "--public")]
    [InlineData("--urls http://[::]:5080", "--public")]
    [InlineData("--urls http://192.168.1.20:5080", "--public")]
    [InlineData("--urls http://127.0.0.1:5080;http://10.1.2.3:5080", "--public")]
    [InlineData("--urls http://collector.example:5080", "IP address")]
    [InlineData("--public --urls http://collector.example:5080", "IP address")]
    [InlineData("--urls https://127.0.0.1:5443", "http://")]
    [InlineData("--urls http://127.0.0.1:5080/events", "path")]
    [InlineData("--urls http://localhost:0", "port 0")]
    [InlineData("--port 70000", "port")]
    [InlineData("--port -1", "port")]
    [InlineData("--port five", "port")]
    [InlineData("--port", "--port")]
    [InlineData("--db", "--db")]
    [InlineData("--port 5000 --urls http://127.0.0.1:5001", "not both")]
    [InlineData("--read-token short", "16 characters")]
    [InlineData("--verbose", "--verbose")]
    public void Refuses_bad_or_open_addresses(string args, string reason)
    {
        var parsed = CollectorCommandLine.Parse(Split(args));

        Assert.False(parsed.ShouldRun);
        Assert.Equal(CollectorCommandLine.UsageError, parsed.ExitCode);
        Assert.Contains(reason, parsed.Errors);
        Assert.Contains("--help", parsed.Errors);
    }

    [Theory]
    [InlineData("--db events.db", false)]
    [InlineData("--db Host=db1;Database=holefall;Username=collector", true)]
    [InlineData("--db Server=10.0.0.5;Port=5433;Database=holefall", true)]
    public void The_database_is_a_file_or_a_postgresql_connection_string(string args, bool isPostgres)
    {
        var options = Parse(args);

        Assert.Equal(isPostgres, Storage.StoreLocation.IsConnectionString(options.Database));
        // A file name comes back as a full path, so events.db is rooted after parsing, while a
        // connection string must not be turned into a path.
        Assert.Equal(isPostgres, !Path.IsPathRooted(options.Database));
    }

    [Theory]
    [InlineData("", false, false)]
    [InlineData("--read-token 0123456789abcdefXYZ", true, false)]
    [InlineData("--public", true, true)]
    [InlineData("--public --read-token 0123456789abcdefXYZ", true, false)]
    public void Reads_need_a_token_when_public_or_given_one(string args, bool needsToken, bool generated)
    {
        var options = Parse(args);

        Assert.Equal(needsToken, options.ReadToken is not null);
        Assert.Equal(generated, options.ReadTokenGenerated);
        // Parsing the same arguments twice must give two different tokens, which shows that a
        // generated token is not a constant.
        if (generated)
        {
            Assert.True(options.ReadToken!.Length >= 40);
            Assert.NotEqual(options.ReadToken, Parse(args).ReadToken);
        }
    }

    [Fact]
    public void Help_lists_every_option_like_the_game_does()
    {
        var parsed = CollectorCommandLine.Parse(["--help"]);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(0, parsed.ExitCode);
        Assert.Contains("Usage:", parsed.Output);
        foreach (var option in new[] { "--port <N>", "--db <PATH|CONNECTION>", "--urls <URLS>", "--public", "--read-token <TOKEN>", "--help", "--version" })
        {
            Assert.Contains(option, parsed.Output);
        }
    }

    [Fact]
    public async Task The_database_and_its_folders_are_created_where_db_points()
    {
        string root = TestPaths.NewScratchDir("collector");
        string db = Path.Combine(root, "nested", "deeper", "events.db");
        try
        {
            // Split cuts at spaces, so the scratch path must not contain one. Port 0 lets the
            // system choose a free port, which keeps parallel runs apart.
            var options = Parse($"--db {db} --port 0") with { Quiet = true };
            // The server is disposed at the end of this block, before the file is checked and the
            // finally block deletes the folder.
            await using (var server = await CollectorServer.StartAsync(options))
            {
                Assert.Equal(db, server.DatabaseDescription);
            }

            Assert.True(File.Exists(db));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static CollectorOptions Parse(string args)
    {
        var parsed = CollectorCommandLine.Parse(Split(args));
        Assert.True(parsed.ShouldRun, parsed.Errors);
        return parsed.Options!;
    }

    /// <summary>
    /// There is no quoting: a value with a space in it would become two arguments. An empty string
    /// gives an empty array, which stands for a start without options.
    /// </summary>
    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
