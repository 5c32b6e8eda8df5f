using global::PostSender;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>Runs that end with records undelivered, one after another: each record arrives once, whatever the runs left.</summary>
public sealed class OutboxRestartTests : IDisposable
{
    private readonly string _dir = TestPaths.NewScratchDir("outbox");
    private Runtime? _rt;

    private Runtime Rt => _rt!;

    public void Dispose() => _rt?.Dispose();

    private PostEventSender Run(string url)
    {
        _rt?.Dispose();
        _rt = ServiceKit.NewRuntime(_dir);
        _rt.Store.SetString(Holefall.Game.Foundation.StoredKeys.UserId, SenderKit.Uid);
        _rt.LoadScene($$"""{"name":"PostEventSender","components":[{"type":"PostEventSender","url":{{System.Text.Json.JsonSerializer.Serialize(url)}}}]}""");
        _rt.Frame(0);
        return PostEventSender.GetInstance()!;
    }

    private string Outbox => Path.Combine(_dir, EventOutbox.Folder);

    private void EndRun()
    {
        Rt.Dispose();
        _rt = null;
    }

    [Fact]
    public void Two_restarts_with_nothing_delivered_post_every_record_once()
    {
        // Each offline run closes a batch (its post fails) and leaves an open one behind.
        string[][] runs = [["a", "b", "c"], ["d", "e", "f"]];
        foreach (var names in runs)
        {
            var sender = Run(DeadEndpoint.Url());
            sender.AddEvent(names[0], SenderKit.Map());
            sender.AddEvent(names[1], SenderKit.Map());
            Rt.Cycle();
            Rt.PumpUntil(() => sender.Sended);
            sender.AddEvent(names[2], SenderKit.Map());
            EndRun();
        }

        using var endpoint = new FakeEndpoint();
        var online = Run(endpoint.Url);
        Rt.PumpUntil(() => online.Sended && online.package.Count == 0);

        var posted = endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).ToList();
        Assert.Equal(["a", "b", "c", "d", "e", "f"], posted.Select(r => r.En).Order(StringComparer.Ordinal));
        Rt.Disk.WaitIdle();
        Assert.Empty(Directory.GetFiles(Outbox));
    }

    [Fact]
    public void A_temporary_file_a_kill_cut_short_is_removed_at_start_and_never_sent()
    {
        Directory.CreateDirectory(Outbox);
        var tmp = Path.Combine(Outbox, "batch-000000000004.json.tmp");
        File.WriteAllText(tmp, "{\"events\":[{\"app\":\"com.holefall.ga");

        using var endpoint = new FakeEndpoint();
        var sender = Run(endpoint.Url);
        sender.AddEvent("after", SenderKit.Map());
        Rt.Cycle();
        Rt.PumpUntil(() => sender.Sended && sender.package.Count == 0);

        Assert.False(File.Exists(tmp));
        Assert.False(Directory.Exists(Path.Combine(Outbox, "rejected")));
        Assert.Equal(0, Rt.Log.ErrorCount);
        Assert.Equal(["after"], endpoint.AcceptedSnapshot().SelectMany(r => SenderKit.Records(r.Body)).Select(r => r.En));
    }
}
