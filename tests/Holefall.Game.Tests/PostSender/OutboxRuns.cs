using global::PostSender;
using Holefall.Engine;
using Holefall.Tests;

namespace Holefall.Game.Tests.PostSender;

/// <summary>Runs of the sender one after another over one data folder, as a player's launches are.</summary>
public abstract class OutboxRuns : IDisposable
{
    protected readonly string _dir = TestPaths.NewScratchDir("outbox");
    protected Runtime? _rt;

    protected Runtime Rt => _rt!;

    protected string Outbox => Path.Combine(_dir, EventOutbox.Folder);

    public void Dispose()
    {
        _rt?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the run before (if any) and starts one whose sender posts to <paramref name="url"/>.</summary>
    protected PostEventSender Run(string url)
    {
        _rt?.Dispose();
        _rt = ServiceKit.NewRuntime(_dir);
        _rt.Store.SetString(Holefall.Game.Foundation.StoredKeys.UserId, SenderKit.Uid);
        _rt.LoadScene($$"""{"name":"PostEventSender","components":[{"type":"PostEventSender","url":{{System.Text.Json.JsonSerializer.Serialize(url)}}}]}""");
        _rt.Frame(0);
        return PostEventSender.GetInstance()!;
    }
}
