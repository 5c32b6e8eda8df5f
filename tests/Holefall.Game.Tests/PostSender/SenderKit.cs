using System.Text.Json;
using global::PostSender;
using Holefall.Engine;
using Holefall.Game.Foundation;

namespace Holefall.Game.Tests.PostSender;

internal static class SenderKit
{
    public const string Uid = "0f8fad5b-d9cb-469f-a165-70867728950e";

    /// <summary>A started sender posting to <paramref name="url"/>, with a known user id (idle unless an earlier run left batches).</summary>
    public static PostEventSender StartSender(this Runtime rt, string url = "http://127.0.0.1:9/events", bool leftBatches = false)
    {
        rt.Store.SetString(StoredKeys.UserId, Uid);
        rt.LoadScene($$"""{"name":"PostEventSender","components":[{"type":"PostEventSender","url":{{JsonSerializer.Serialize(url)}}}]}""");
        rt.Frame(0);
        var sender = PostEventSender.GetInstance()!;
        Assert.True(sender.Sended || leftBatches);
        return sender;
    }

    public static Dictionary<string, object> Map(params (string Key, object Value)[] pairs) =>
        pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>Runs one ten-second send cycle (an eighth of a second is exact in binary, so cycles never drift).</summary>
    public static void Cycle(this Runtime rt) => rt.Advance(PostEventSender.CycleSeconds, 0.125f);

    /// <summary>The records of a posted body, each as (en, sqn, data decoded).</summary>
    public static List<(string En, int Sqn, string Data)> Records(byte[] body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("events").EnumerateArray()
            .Select(e => (e.GetProperty("en").GetString()!, e.GetProperty("sqn").GetInt32(), e.GetProperty("data").GetString()!))
            .ToList();
    }
}
