/*
 * Checks which addresses the sender may post to, and which address wins when the scene and the
 * host both give one. The policy is first tried alone on a table of URLs, then through a running
 * sender, where a refused address must leave the batches in the queue.
 */
using global::PostSender;
using Holefall.Engine;

namespace Holefall.Game.Tests.PostSender;

public sealed class EndpointTests : IDisposable
{
    private readonly Runtime _rt = ServiceKit.NewRuntime();

    public void Dispose() => _rt.Dispose();

    [Theory]
    [InlineData("http://127.0.0.1:5080/events", true)]
    [InlineData("http://127.8.9.10/events", true)]
    [InlineData("http://localhost:5080/events", true)]
    [InlineData("http://[::1]:5080/events", true)]
    [InlineData("https://events.holefall.example/events", true)]
    [InlineData("http://events.holefall.example/events", false)]
    [InlineData("http://10.1.2.3/events", false)]
    [InlineData("http://localhost.holefall.example/events", false)]
    [InlineData("ftp://127.0.0.1/events", false)]
    [InlineData("/events", false)]
    [InlineData("", false)]
    public void Only_https_or_plain_http_to_this_machine_is_allowed(string url, bool allowed)
    {
        Assert.Equal(allowed, EndpointPolicy.Allows(url, out _));
    }

    [Fact]
    public void A_plain_http_endpoint_elsewhere_is_refused_once_in_the_log_and_batches_stay_queued()
    {
        var sender = _rt.StartSender("http://events.holefall.example/events");
        for (int i = 0; i < 3; i++)
        {
            sender.AddEvent("e" + i, SenderKit.Map());
            _rt.Cycle();
        }

        // A fourth attempt, now with nothing pending. It must neither start an upload, so Sended
        // stays true, nor add a second error line.
        sender.SendNow();

        Assert.Equal(3, sender.package.Count);
        Assert.True(sender.Sended);
        Assert.Single(_rt.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("https", _rt.Log.Lines.Single(l => l.Level == LogLevel.Error).Text);
        Assert.DoesNotContain(_rt.Log.Texts, t => t.StartsWith("Send Complete"));
    }

    [Fact]
    public void The_host_setting_overrides_the_scene_endpoint()
    {
        using var endpoint = new FakeEndpoint();
        // This address would be refused by the policy, so a request arriving at the endpoint
        // proves that the host setting was used.
        var sender = _rt.StartSender("http://events.holefall.example/events");
        _rt.SetService(new EndpointSetting(endpoint.Url));
        sender.AddEvent("e", SenderKit.Map());

        sender.SendNow();
        _rt.PumpUntil(() => sender.Sended && endpoint.AcceptedSnapshot().Count == 1);

        Assert.Equal(endpoint.Url, sender.Endpoint);
    }
}
