/*
 * Checks how a request ends and when the game sees it, against an endpoint that misbehaves on
 * demand. Send starts the exchange, but isDone turns true on a frame, so the tests pump the
 * runtime before reading the result, code or error. The time limit is the exception to game time:
 * it follows the real clock.
 */
using Holefall.Engine;

namespace Holefall.Game.Tests.PostSender;

public sealed class HttpRequestTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Each row sets either a behaviour or an address, and the other is null. The code is 0 when no
    /// status line arrived; a truncated body still has 200, because its headers came through before
    /// the data broke off.
    /// </summary>
    [Theory]
    [InlineData(Misbehaviour.Accept, null, HttpResult.Success, 200)]
    [InlineData(Misbehaviour.ServerError, null, HttpResult.ProtocolError, 500)]
    [InlineData(Misbehaviour.Reset, null, HttpResult.ConnectionError, 0)]
    [InlineData(Misbehaviour.TruncatedBody, null, HttpResult.DataProcessingError, 200)]
    [InlineData(null, "refused", HttpResult.ConnectionError, 0)]
    [InlineData(null, "not a url", HttpResult.ConnectionError, 0)]
    public void Each_way_a_request_ends_has_its_result_class(Misbehaviour? how, string? address, HttpResult result, long code)
    {
        using var endpoint = how is { } h ? new FakeEndpoint(h) : null;
        string url = address switch
        {
            null => endpoint!.Url,
            "refused" => $"http://127.0.0.1:{FakeEndpoint.ClosedPort()}/",
            _ => address,
        };
        using var request = new HttpRequest(url, "POST") { body = [1, 2, 3] };

        request.Send(); // a malformed address fails here, without throwing
        if (address == "not a url") Assert.True(request.isDone);
        _rt.PumpUntil(() => request.isDone);

        Assert.Equal(result, request.result);
        Assert.Equal(code, request.responseCode);
        // The error text is empty exactly when the result is Success.
        Assert.Equal(result == HttpResult.Success, string.IsNullOrEmpty(request.error));
    }

    [Fact]
    public void The_answer_lands_on_a_frame_and_not_in_between()
    {
        using var endpoint = new FakeEndpoint();
        using var request = new HttpRequest(endpoint.Url, "GET");

        request.Send();
        Assert.True(SpinWait.SpinUntil(() => endpoint.AcceptedSnapshot().Count == 1, TimeSpan.FromSeconds(10)), "the endpoint never got the request");
        // Leaves the answer real time to arrive while no frame runs, so a request that completed
        // by itself would be caught by the next check.
        Thread.Sleep(200);

        Assert.False(request.isDone);
        _rt.PumpUntil(() => request.isDone);
        Assert.Equal(HttpResult.Success, request.result);
    }

    [Fact]
    public void The_time_limit_counts_real_time_not_game_time()
    {
        using var endpoint = new FakeEndpoint(Misbehaviour.Hang);
        using var request = new HttpRequest(endpoint.Url, "POST") { timeout = 1 };

        // Real time since the send lies between these two watches, however busy the machine is.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        request.Send();
        var sinceSent = System.Diagnostics.Stopwatch.StartNew();
        _rt.PumpUntil(() => endpoint.Connections == 1);
        // That is 1200 frames; a limit counted in game time would have run out after the second
        // one.
        _rt.Advance(600, 0.5f); // ten minutes of game time, as headless play runs them, in a few milliseconds
        double atLeast = sinceSent.Elapsed.TotalSeconds;
        // The order of the three reads matters: atLeast is taken before isDone and atMost after
        // it, so the true age of the request at that moment lies between them. Done requires
        // atMost of 1 s or more, not done requires atLeast below 1 s.
        bool done = request.isDone;
        double atMost = watch.Elapsed.TotalSeconds;
        Assert.True(done ? atMost >= 1 : atLeast < 1, $"done {done} after {atLeast:F3}-{atMost:F3} s of real time");

        // The endpoint never answers: the request ends by its own limit (no later bound on a busy machine's
        // real time; one never applied would leave the pump waiting out its own).
        _rt.PumpUntil(() => request.isDone);
        Assert.True(watch.Elapsed.TotalSeconds >= 1, $"ended after {watch.Elapsed.TotalSeconds:F3} s");
        Assert.Equal(HttpResult.ConnectionError, request.result);
        Assert.Equal("Request timeout", request.error);
    }

    [Fact]
    public void Only_the_first_bytes_of_a_large_answer_are_read()
    {
        using var endpoint = new FakeEndpoint(Misbehaviour.LargeBody);
        using var request = new HttpRequest(endpoint.Url, "POST") { body = [1], maxResponseBytes = 1000 };

        request.Send();
        _rt.PumpUntil(() => request.isDone);

        Assert.Equal(HttpResult.Success, request.result);
        // The endpoint sends 1,048,576 bytes; stopping at the cap still counts as Success.
        Assert.Equal(1000, request.downloadedBytes.Length);
    }
}
