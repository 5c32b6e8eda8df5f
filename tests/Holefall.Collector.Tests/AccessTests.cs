/*
 * Runs the collector and checks whom it answers and how it copes with too many connections. Two
 * theories go through the shared SqliteCollector fixture and send the upload and reads built by
 * Requests, varying the Host header or the authorization. The other two tests start
 * holefall-collector.dll as a separate process, because environment variables and file descriptor
 * limits belong to a process. They pass port 0, so they must read the real address from the
 * process's output before connecting. Their finally blocks kill the process before deleting the
 * scratch folder that holds its database.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Holefall.Tests;
using static Holefall.Collector.Tests.Game;

namespace Holefall.Collector.Tests;

/// <summary>Who gets answers: the Host check against rebinding pages, the read token, and listening addresses.</summary>
public sealed class AccessTests(SqliteCollector fixture) : IClassFixture<SqliteCollector>
{
    /// <summary>
    /// Must stay a constant, since the InlineData attributes below build on it.
    /// </summary>
    private const string Token = "0123456789abcdef-read-token";

    [Theory]
    [InlineData("127.0.0.1:{port}", HttpStatusCode.OK)]
    [InlineData("localhost:{port}", HttpStatusCode.OK)]
    [InlineData("LocalHost:{port}", HttpStatusCode.OK)]
    [InlineData("rebound.example:{port}", HttpStatusCode.MisdirectedRequest)]
    [InlineData("rebound.example", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.1", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.1:1", HttpStatusCode.MisdirectedRequest)]
    [InlineData("127.0.0.1.nip.example:{port}", HttpStatusCode.MisdirectedRequest)]
    public async Task Only_host_names_of_the_listening_address_are_served(string host, HttpStatusCode expected)
    {
        var client = fixture.Client;
        string uid = NewUid();
        // Attribute arguments are fixed at compile time but the port is known only now; with port
        // 5080, "localhost:{port}" becomes "localhost:5080".
        host = host.Replace("{port}", fixture.Server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var answers = new List<HttpStatusCode>();
        foreach (var request in Requests(uid))
        {
            // Changes the header only. The connection still goes to the client's base address, so
            // no foreign name is ever looked up.
            request.Headers.Host = host;
            using var response = await client.SendAsync(request);
            answers.Add(response.StatusCode);
            if (expected != HttpStatusCode.OK)
            {
                // Looking for just the first eight characters also catches a refusal that shows a
                // shortened uid.
                Assert.DoesNotContain(uid[..8], await response.Content.ReadAsStringAsync());
            }
        }

        Assert.All(answers, a => Assert.Equal(expected, a));
        // A refused upload must leave nothing stored. This query sets no Host of its own, so it is
        // served even in the cases where the requests above were refused.
        Assert.Equal(expected == HttpStatusCode.OK ? 1 : 0, (await client.EventsAsync($"uid={uid}")).Length);
    }

    [Theory]
    [InlineData(null, HttpStatusCode.Unauthorized)]
    [InlineData("Bearer " + Token, HttpStatusCode.OK)]
    [InlineData("Bearer wrong-token-of-some-length", HttpStatusCode.Unauthorized)]
    [InlineData("Basic {basic}", HttpStatusCode.OK)]
    [InlineData("Basic {wrongbasic}", HttpStatusCode.Unauthorized)]
    [InlineData("Basic !!!", HttpStatusCode.Unauthorized)]
    public async Task With_public_any_host_may_upload_but_reads_need_the_token(string? authorization, HttpStatusCode expected)
    {
        await using var server = await fixture.StartAsync(await fixture.NewDatabaseAsync(), o => o with { Public = true, ReadToken = Token });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string uid = NewUid();
        // Basic carries "user:password" in base64. The first form has the token as password and is
        // accepted; the second has it as user name with password "x" and must fail. A null
        // authorization skips both replacements and stays null.
        authorization = authorization?
            .Replace("{basic}", Convert.ToBase64String(Encoding.UTF8.GetBytes("studio:" + Token)))
            .Replace("{wrongbasic}", Convert.ToBase64String(Encoding.UTF8.GetBytes(Token + ":x")));

        foreach (var request in Requests(uid))
        {
            request.Headers.Host = "collector.studio.example";
            if (authorization is not null)
            {
                request.Headers.Authorization = AuthenticationHeaderValue.Parse(authorization);
            }

            bool upload = request.Method == HttpMethod.Post;
            using var response = await client.SendAsync(request);
            // Uploads must succeed in every case, even with a wrong or missing token; the expected
            // status applies to the two reads.
            Assert.Equal(upload ? HttpStatusCode.OK : expected, response.StatusCode);
            if (!upload && expected == HttpStatusCode.Unauthorized)
            {
                // A Basic challenge makes a browser ask for a password, so the page can be opened
                // without a custom header.
                Assert.StartsWith("Basic ", response.Headers.WwwAuthenticate.ToString());
                Assert.DoesNotContain(uid, await response.Content.ReadAsStringAsync());
            }
        }
    }

    [Fact]
    public async Task Listening_addresses_and_behaviour_ignore_the_environment()
    {
        int[] ports = [FreePort(), FreePort(), FreePort()];
        string folder = TestPaths.NewScratchDir("collector");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "holefall-collector.dll"), "--port", "0", "--db", Path.Combine(folder, "c.db") })
        {
            start.ArgumentList.Add(arg);
        }

        // Each of these would otherwise open an address on every interface, or loosen the checks.
        start.Environment["Kestrel__Endpoints__open__Url"] = $"http://0.0.0.0:{ports[0]}";
        start.Environment["ASPNETCORE_URLS"] = $"http://0.0.0.0:{ports[1]}";
        start.Environment["ASPNETCORE_HTTP_PORTS"] = $"{ports[2]}";
        // Shares the third port with ASPNETCORE_HTTP_PORTS, so a listener there fails the test
        // without telling which variable opened it.
        start.Environment["DOTNET_URLS"] = $"http://0.0.0.0:{ports[2]}";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        start.Environment["AllowedHosts"] = "*";

        using var process = Process.Start(start)!;
        try
        {
            string? line;
            var said = new List<string>();
            // The 30 seconds apply to each line, not to the whole start. Lines before "Press
            // Ctrl+C" are kept so that the check below can prove that exactly one address was
            // announced.
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null && !line.StartsWith("Press Ctrl+C"))
            {
                said.Add(line);
            }

            var listening = Assert.Single(said, l => l.StartsWith("Holefall collector listening on "));
            var url = new Uri(listening["Holefall collector listening on ".Length..]);
            Assert.Equal("127.0.0.1", url.Host);

            foreach (int port in ports)
            {
                // 127.0.0.2 is loopback too, but only a listener on 0.0.0.0 would take it.
                using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                var refused = await Assert.ThrowsAsync<SocketException>(() => socket.ConnectAsync(IPAddress.Parse("127.0.0.2"), port));
                Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
            }

            using var client = new HttpClient { BaseAddress = url };
            using var request = new HttpRequestMessage(HttpMethod.Get, "/events");
            request.Headers.Host = "rebound.example";
            using var response = await client.SendAsync(request);
            // Shows that neither AllowedHosts "*" nor the Development environment switched off the
            // Host check.
            Assert.Equal(HttpStatusCode.MisdirectedRequest, response.StatusCode);
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Requests are created as the caller's loop advances, with the upload first, so an accepted
    /// event is already stored when the reads run. Each call makes new messages because HttpClient
    /// refuses to send one twice.
    /// </summary>
    private static IEnumerable<HttpRequestMessage> Requests(string uid)
    {
        var post = new HttpRequestMessage(HttpMethod.Post, "/events")
        {
            Content = new StringContent(Batch(Record(uid, "level_start", 1, 1766491200, "{}")), Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets by itself.
        post.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        yield return post;
        yield return new HttpRequestMessage(HttpMethod.Get, $"/events?uid={uid}");
        yield return new HttpRequestMessage(HttpMethod.Get, "/");
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, so a later connection to that
    /// port is refused unless something else has opened it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>More connections than the process may open files: the extra ones are refused, and it carries on.</summary>
public sealed class ExhaustionTests
{
    [Fact]
    public async Task Running_out_of_file_descriptors_leaves_it_working_once_connections_close()
    {
        Assert.True(OperatingSystem.IsLinux() && File.Exists("/usr/bin/prlimit"), "needs Linux's prlimit (util-linux)");
        string folder = TestPaths.NewScratchDir("collector");
        var start = new ProcessStartInfo("prlimit") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Sets the soft and hard limits both to 700, so raising the soft one gains nothing; the
        // 1000 connections below exceed it. prlimit replaces itself with dotnet, so killing this
        // process ends the collector.
        foreach (var arg in new[] { "--nofile=700:700", "dotnet", Path.Combine(AppContext.BaseDirectory, "holefall-collector.dll"), "--port", "0", "--db", Path.Combine(folder, "c.db") })
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Drains the pipe; once full, it would block the collector on its next write.
        _ = process.StandardError.ReadToEndAsync();
        var sockets = new List<Socket>();
        try
        {
            string? line;
            Uri? url = null;
            while (url is null && (line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null)
            {
                if (line.StartsWith("Holefall collector listening on ", StringComparison.Ordinal))
                {
                    url = new Uri(line["Holefall collector listening on ".Length..]);
                }
            }

            // Starts only after the address was read, because a reader allows one pending read at
            // a time.
            _ = process.StandardOutput.ReadToEndAsync();
            Assert.NotNull(url);
            for (int i = 0; i < 1000; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // The system completes a connection in the listen queue before the collector
                // accepts it, so connecting can succeed past the limit. The list keeps the sockets
                // open together.
                await socket.ConnectAsync(IPAddress.Loopback, url.Port);
                sockets.Add(socket);
            }

            // Holds every connection open for half a second, giving the collector time to hit the
            // limit before they close.
            await Task.Delay(500);
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            sockets.Clear();
            using var client = new HttpClient { BaseAddress = url };
            string uid = NewUid();
            Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));
            Assert.Single(await client.EventsAsync($"uid={uid}"));
            using var page = await client.GetAsync("/");
            Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            Assert.False(process.HasExited);
        }
        finally
        {
            // Holds sockets only if the test failed before the list was cleared.
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
