using System.Net;
using System.Net.Sockets;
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
    [InlineData("--max-client-connections many", "not a number of connections")]
    [InlineData("--max-client-connections -1", "not a number of connections")]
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
    [InlineData("--db Username=collector;Host=db1", true)]
    [InlineData("--db ./Host=db1.db", false)]
    [InlineData("--db data/runs=3.db", false)]
    public void The_database_is_a_file_or_a_postgresql_connection_string(string args, bool isPostgres)
    {
        var options = Parse(args);

        Assert.Equal(isPostgres, Storage.StoreLocation.IsConnectionString(options.Database));
        // A file name comes back as a full path, so events.db is rooted after parsing, while a
        // connection string must not be turned into a path.
        Assert.Equal(isPostgres, !Path.IsPathRooted(options.Database));
    }

    [Theory]
    [InlineData("Host=db1;Usename=postgres;Password=s3cret-pw", "'usename' is not a PostgreSQL connection setting (did you mean 'Username'?)")]
    [InlineData("Host=db1;Port=five;Password=s3cret-pw", "the value of 'port' is not valid")]
    [InlineData("Host=db1;Port=70000;Password=s3cret-pw", "not a port number")]
    [InlineData("Database=holefall;Username=collector;Password=s3cret-pw", "names no Host")]
    [InlineData("host=db1 dbname=holefall password=s3cret-pw", "separate the settings with ';'")]
    [InlineData("postgresql://collector:s3cret-pw@db1/holefall", "postgres:// addresses are not read")]
    [InlineData("Data Source=events.db", "start the path with ./")]
    [InlineData("Host='db1;Password=s3cret-pw", "cannot read the connection string")]
    public async Task A_connection_string_that_is_wrong_is_refused_and_never_shows_its_password(string db, string reason)
    {
        var parsed = CollectorCommandLine.Parse(["--db", db]);

        Assert.False(parsed.ShouldRun, "taken for a file: " + parsed.Options?.Database);
        Assert.Equal(CollectorCommandLine.UsageError, parsed.ExitCode);
        Assert.StartsWith("holefall-collector: --db: ", parsed.Errors);
        Assert.Contains(reason, parsed.Errors);
        Assert.DoesNotContain("s3cret", parsed.Errors + parsed.Output);

        // Started without the command line, it is refused alike and makes no file of that name.
        var start = await Assert.ThrowsAsync<IOException>(() => CollectorServer.StartAsync(
            new CollectorOptions { Bindings = [new BindAddress("127.0.0.1", 0)], Database = db, Quiet = true }));
        Assert.Contains(reason, start.Message);
        Assert.DoesNotContain("s3cret", start.Message);
        Assert.False(File.Exists(db));
    }

    [Fact]
    public async Task The_password_is_starred_out_of_everything_the_collector_says()
    {
        // A server that refuses connections, and a password that the driver's messages and ours would repeat.
        var notices = new List<string>();
        var options = Parse("--port 0 --db Host=127.0.0.1;Port=1;Username=hf-s3cret-pw;Database=hf-s3cret-pw;Password=hf-s3cret-pw")
            with
        { Quiet = true, Report = notices.Add };
        await using var server = await CollectorServer.StartAsync(options);

        Assert.False(server.DatabaseAvailable);
        Assert.Equal("PostgreSQL 127.0.0.1:1/****", server.DatabaseDescription);
        Assert.NotEmpty(notices);
        Assert.All(notices, n => Assert.DoesNotContain("s3cret", n));
    }

    [Fact]
    public async Task A_folder_given_as_the_database_is_refused_at_start()
    {
        string folder = TestPaths.NewScratchDir("collector");
        try
        {
            var options = Parse($"--db {folder} --port 0") with { Quiet = true };
            var e = await Assert.ThrowsAsync<IOException>(() => CollectorServer.StartAsync(options));

            Assert.Contains($"{folder} is a folder", e.Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_port_already_taken_is_said_in_one_line_and_the_collector_exits()
    {
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;
        string folder = TestPaths.NewScratchDir("collector");
        try
        {
            await using var child = CollectorChild.Start(["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(folder, "c.db")]);
            int code = await child.ExitAsync(TimeSpan.FromSeconds(30));

            Assert.Equal(1, code);
            Assert.Equal("", child.Output);
            string line = Assert.Single(child.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal($"holefall-collector: Failed to bind to address http://127.0.0.1:{port}: address already in use.", line.TrimEnd());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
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

    [Theory]
    [InlineData("", CollectorOptions.DefaultConnectionsPerClient)]
    [InlineData("--max-client-connections 500", 500)]
    [InlineData("--max-client-connections 0", 0)]
    public void Connections_per_client_are_bounded_unless_told_otherwise(string args, int expected)
    {
        Assert.Equal(expected, Parse(args).MaxConnectionsPerClient);
    }

    [Fact]
    public void Help_lists_every_option_like_the_game_does()
    {
        var parsed = CollectorCommandLine.Parse(["--help"]);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(0, parsed.ExitCode);
        Assert.Contains("Usage:", parsed.Output);
        foreach (var option in new[] { "--port <N>", "--db <PATH|CONNECTION>", "--urls <URLS>", "--public", "--read-token <TOKEN>", "--max-client-connections <N>", "--help", "--version" })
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
