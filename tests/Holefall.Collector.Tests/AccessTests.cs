/*
 * Drives live collectors over HTTP to check whom they answer and how they cope when open files run
 * out. The host and token tests send the same upload and two reads from Requests, the first to the
 * fixture's shared collector and the second to one started with its own options and database. The
 * environment test and the exhaustion test run the collector as a child process, since environment
 * variables and file limits belong to a whole process. Both learn the chosen port from the child's
 * printed listening line before they connect. Fresh uids keep a test's records apart from others
 * in a shared database.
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
    /// Has to be a constant because the InlineData attributes below build their header values from
    /// it.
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
        host = host.Replace("{port}", fixture.Server.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

        var answers = new List<HttpStatusCode>();
        foreach (var request in Requests(uid))
        {
            // Only the header changes: the connection still goes to the client's base address,
            // which is how a request from a rebound name arrives.
            request.Headers.Host = host;
            using var response = await client.SendAsync(request);
            answers.Add(response.StatusCode);
            if (expected != HttpStatusCode.OK)
            {
                // The first eight characters are enough to catch a page that shows a shortened
                // uid.
                Assert.DoesNotContain(uid[..8], await response.Content.ReadAsStringAsync());
            }
        }

        Assert.All(answers, a => Assert.Equal(expected, a));
        // This query carries the client's normal Host, so it is answered in every case. Zero
        // events proves that a refused upload was not stored, rather than only answered with an
        // error.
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
        // Needs its own collector, because Public and ReadToken are fixed at start and the shared
        // one has to keep the default checks.
        await using var server = await fixture.StartAsync(await fixture.NewDatabaseAsync(), o => o with { Public = true, ReadToken = Token });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        string uid = NewUid();
        // A null value skips both replacements and stays null, giving the case with no header. The
        // accepted Basic value carries the token as the password ("studio:" plus token); the wrong
        // one carries it as the user name with password "x", which must not count.
        authorization = authorization?
            .Replace("{basic}", Convert.ToBase64String(Encoding.UTF8.GetBytes("studio:" + Token)))
            .Replace("{wrongbasic}", Convert.ToBase64String(Encoding.UTF8.GetBytes(Token + ":x")));

        foreach (var request in Requests(uid))
        {
            request.Headers.Host = "collector.studio.example";
            if (authorization is not null)
            {
                // Parse does not decode the Base64 part, so "Basic !!!" reaches the collector as
                // it is and has to come back as 401, not as a server error.
                request.Headers.Authorization = AuthenticationHeaderValue.Parse(authorization);
            }

            bool upload = request.Method == HttpMethod.Post;
            using var response = await client.SendAsync(request);
            Assert.Equal(upload ? HttpStatusCode.OK : expected, response.StatusCode);
            if (!upload && expected == HttpStatusCode.Unauthorized)
            {
                // The Basic challenge is what makes a browser ask for a password. The upload went
                // first, so the uid is already stored and its absence from the body means
                // something.
                Assert.StartsWith("Basic ", response.Headers.WwwAuthenticate.ToString());
                Assert.DoesNotContain(uid, await response.Content.ReadAsStringAsync());
            }
        }
    }

    [Fact]
    public async Task Listening_addresses_and_behaviour_ignore_the_environment()
    {
        // Ports with no listener now, so a later connection can succeed only if one of the
        // variables below opened it.
        int[] ports = [FreePort(), FreePort(), FreePort()];
        string folder = TestPaths.NewScratchDir("collector");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Port 0 lets the system choose, so the real port has to be read from the output.
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "holefall-collector.dll"), "--port", "0", "--db", Path.Combine(folder, "c.db") })
        {
            start.ArgumentList.Add(arg);
        }

        // Each of these would otherwise open an address on every interface, or loosen the checks.
        start.Environment["Kestrel__Endpoints__open__Url"] = $"http://0.0.0.0:{ports[0]}";
        start.Environment["ASPNETCORE_URLS"] = $"http://0.0.0.0:{ports[1]}";
        start.Environment["ASPNETCORE_HTTP_PORTS"] = $"{ports[2]}";
        start.Environment["DOTNET_URLS"] = $"http://0.0.0.0:{ports[2]}";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Development";
        start.Environment["AllowedHosts"] = "*";

        using var process = Process.Start(start)!;
        try
        {
            string? line;
            var said = new List<string>();
            // The 30 seconds apply to each line, not to the whole start. A null line means the
            // child closed its output, and the loop then ends so that the check below fails.
            while ((line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))) is not null && !line.StartsWith("Press Ctrl+C"))
            {
                said.Add(line);
            }

            // Exactly one such line may appear; a second would mean an extra address was opened.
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
            // The Host check still refuses a foreign name although AllowedHosts is "*" and the
            // environment is Development.
            Assert.Equal(HttpStatusCode.MisdirectedRequest, response.StatusCode);
        }
        finally
        {
            // The child has to be gone before the folder is deleted, as its database lies there.
            process.Kill();
            await process.WaitForExitAsync();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The order matters: the upload comes first so that both reads have a record they could
    /// reveal. Messages are built anew on each call because HttpClient refuses to send one twice.
    /// </summary>
    private static IEnumerable<HttpRequestMessage> Requests(string uid)
    {
        var post = new HttpRequestMessage(HttpMethod.Post, "/events")
        {
            Content = new StringContent(Batch(Record(uid, "level_start", 1, 1766491200, "{}")), Encoding.UTF8),
        };
        // Replaces the text/plain type that StringContent sets with the one the game sends.
        post.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
        yield return post;
        yield return new HttpRequestMessage(HttpMethod.Get, $"/events?uid={uid}");
        yield return new HttpRequestMessage(HttpMethod.Get, "/");
    }

    /// <summary>
    /// Binding to port 0 makes the system pick a port; the listener is closed on return, leaving
    /// the port free.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

/// <summary>More connections than the process may open files: the extra ones wait or are refused, and it carries on.</summary>
public sealed class ExhaustionTests
{
    /// <summary>An open-file limit only a little above what the collector holds once started.</summary>
    private const int JustAboveStart = -1;

    /// <summary>
    /// 700 is below the 1000 connections attempted, so the limit is reached before the loop runs
    /// out.
    /// </summary>
    [Theory]
    [InlineData(700)]
    [InlineData(JustAboveStart)]
    public async Task Running_out_of_file_descriptors_leaves_it_working_once_connections_close(int openFiles)
    {
        string folder = TestPaths.NewScratchDir("collector");
        string[] args = ["--port", "0", "--db", Path.Combine(folder, "c.db")];
        var sockets = new List<Socket>();
        try
        {
            if (openFiles == JustAboveStart)
            {
                await using var probe = CollectorChild.Start(args);
                // Waits for the listening line, so that the count below covers a fully started
                // collector.
                await probe.UrlAsync();
                // If the started probe holds 160 descriptors, for example, the limit becomes 200,
                // leaving room for about 40 more. The probe is disposed at the end of this block,
                // before the limited child opens the same database.
                openFiles = Directory.GetFileSystemEntries($"/proc/{probe.Pid}/fd").Length + 40;
            }

            await using var child = CollectorChild.Start(args, openFiles);
            var url = await child.UrlAsync();
            // Connections past the limit's room wait in the system's queue, and past that are not answered.
            for (int i = 0; i < 1000; i++)
            {
                var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
                // Listed before connecting, so a socket whose connection fails is still disposed,
                // and the open ones keep their descriptors in use.
                sockets.Add(socket);
                using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                try
                {
                    await socket.ConnectAsync(IPAddress.Loopback, url.Port, patience.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException)
                {
                    // A timeout or refusal is an accepted way to run out of room; a dead child is
                    // not. The first one ends the filling.
                    Assert.False(child.HasExited, $"after {i} connections: {child.Describe()}");
                    break;
                }
            }

            // Gives the child time to fail from the exhaustion before it is checked.
            await Task.Delay(500);
            Assert.False(child.HasExited, child.Describe());
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            sockets.Clear();
            using var client = new HttpClient { BaseAddress = url };
            string uid = NewUid();
            try
            {
                // It counts a client's connections until it has seen them close, which a busy machine may be slow to show.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (true)
                {
                    try
                    {
                        // Any status ends the wait, since GetAsync throws only when the request
                        // itself fails. After 30 seconds, or once the child has exited, the filter
                        // lets the exception through to the outer catch.
                        using var first = await client.GetAsync("/");
                        break;
                    }
                    catch (HttpRequestException) when (waited.Elapsed < TimeSpan.FromSeconds(30) && !child.HasExited)
                    {
                        await Task.Delay(200);
                    }
                }

                // One stored and no duplicates shows that the database can still be written, not
                // only that connections are accepted.
                Assert.Equal((1, 0), await client.StoreAsync(Batch(Record(uid, "app_start", 1, 1766491200, "{}"))));
                Assert.Single(await client.EventsAsync($"uid={uid}"));
                using var page = await client.GetAsync("/");
                Assert.Equal(HttpStatusCode.OK, page.StatusCode);
            }
            catch (HttpRequestException e)
            {
                // Adds the child's state and last output, which the bare connection error would
                // not show.
                Assert.Fail($"{e.Message}: {child.Describe()}");
            }

            Assert.False(child.HasExited, child.Describe());
        }
        finally
        {
            foreach (var socket in sockets)
            {
                socket.Dispose();
            }

            // The child is disposed on leaving the try block, before this runs, so it no longer
            // uses the folder.
            Directory.Delete(folder, recursive: true);
        }
    }
}
