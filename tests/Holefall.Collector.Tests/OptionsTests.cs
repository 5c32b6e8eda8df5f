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
        var options = CollectorOptions.Parse(Split(args));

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
    [InlineData("--port", "needs a value")]
    [InlineData("--db", "needs a value")]
    [InlineData("--port 5000 --urls http://127.0.0.1:5001", "not both")]
    [InlineData("--public=yes", "no value")]
    [InlineData("--verbose", "unknown option")]
    public void Refuses_bad_or_open_addresses(string args, string reason)
    {
        var e = Assert.Throws<CollectorOptionsException>(() => CollectorOptions.Parse(Split(args)));

        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public async Task The_database_and_its_folders_are_created_where_db_points()
    {
        string root = TestPaths.NewScratchDir("collector");
        string db = Path.Combine(root, "nested", "deeper", "events.db");
        try
        {
            var options = CollectorOptions.Parse(["--db", db, "--port", "0"]) with { Quiet = true };
            await using (var server = await CollectorServer.StartAsync(options))
            {
                Assert.Equal(db, server.DatabasePath);
            }

            Assert.True(File.Exists(db));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
