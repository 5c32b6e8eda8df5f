using System.Text;
using Holefall.Collector.Storage;

namespace Holefall.Collector;

/// <summary>
/// Runs every request path once before the first connection is taken. Types initialise and assemblies load on
/// first use, and they need files for that; if the first use came when connections had used up the process's
/// files, the failed initialiser would stay failed for the rest of the run.
/// </summary>
internal static class Warmup
{
    private static readonly Lazy<bool> Done = new(Run);

    public static void Once() => _ = Done.Value;

    private static bool Run()
    {
        const string body = """{"events":[{"app":"holefall","ver":"1","uid":"0f8fad5b-d9cb-469f-a165-70867728950e","en":"level_start","sqn":1,"edt":"1","data":"{\"level\":\"1\",\"token\":\"abcdefghijkl\"}"}]}""";
        _ = CollectorEndpoints.IsUtf8Json("application/json;charset=UTF-8");
        BatchParser.TryParse(Encoding.UTF8.GetBytes(body), out var events, out _);
        var e = events![0];
        var stored = new StoredEvent(1, e.App, e.Ver, e.Uid, e.En, e.Sqn, e.Edt, e.Data, e.DataIsObject, 0);
        _ = PageMark.TryParse(PageMark.Of(stored).ToString(), out _);
        var now = DateTimeOffset.UtcNow;
        long ms = now.ToUnixTimeMilliseconds();
        var summary = new Summary(
            1, 1, 0, ms, [(e.En, 1)], false, [new FunnelRow("1", 1, 0, 0)], false,
            [new MinuteCount(TimeBuckets.Minute(ms), 1)], [new DayCount(TimeBuckets.Day(ms), 1, 1)], [stored]);
        _ = DashboardPage.RenderAsync(summary, now).GetAwaiter().GetResult();
        return true;
    }
}
