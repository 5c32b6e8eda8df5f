/*
 * Keeps an in-memory record of events and revenue reports and writes each one to the SDK journal
 * as JSON. Callers reach the one instance through a slot that creates it on first access. Each
 * report method first checks its argument, then appends to its list, then writes the journal
 * entry, so a null event name or revenue throws before anything is recorded.
 */
using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Metrics;

/// <summary>An event the metrics SDK was given.</summary>
public sealed record MetricsEvent(string Name, IReadOnlyDictionary<string, object> Parameters);

/// <summary>The metrics SDK: events and revenue records, kept exactly as handed.</summary>
public sealed class MetricsClient
{
    internal const string JournalName = "metrics";

    private static readonly RuntimeStatic<MetricsClient?> Slot = new(null);

    private readonly List<MetricsEvent> _events = new();
    private readonly List<MetricsRevenue> _revenues = new();

    private MetricsClient()
    {
    }

    /// <summary>The shared instance of this run.</summary>
    public static MetricsClient SharedInstance => Slot.GetOrCreate(static () => new MetricsClient());

    public IReadOnlyList<MetricsEvent> Events => _events;

    public IReadOnlyList<MetricsRevenue> Revenues => _revenues;

    /// <summary>Reports an event with its parameters.</summary>
    public void ReportEvent(string name, IDictionary<string, object>? parameters = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        // Copied so that entries the caller later adds or removes do not change the recorded
        // event. Null parameters become an empty set.
        var copy = new Dictionary<string, object>(parameters ?? new Dictionary<string, object>());
        _events.Add(new MetricsEvent(name, copy));
        var ps = new JsonObject();
        foreach (var (k, v) in copy) ps[k] = JsonValues.From(v);
        SdkJournal.For(JournalName).Add("event", name, new JsonObject { ["params"] = ps });
    }

    /// <summary>Reports a revenue record as it is.</summary>
    public void ReportRevenue(MetricsRevenue revenue)
    {
        ArgumentNullException.ThrowIfNull(revenue);
        // The caller's own object is stored, not a copy: its settable properties can still change
        // here, while the journal entry keeps the values of this moment.
        _revenues.Add(revenue);
        var data = new JsonObject
        {
            ["price"] = revenue.Price,
            ["currency"] = revenue.Currency,
            ["productId"] = revenue.ProductId,
            ["quantity"] = revenue.Quantity,
            ["priceDouble"] = revenue.PriceDouble,
            ["payload"] = revenue.Payload,
        };
        // Unset details above are written as JSON nulls, but without a receipt the key is left out
        // altogether.
        if (revenue.Receipt is { } r)
        {
            data["receipt"] = new JsonObject { ["data"] = r.Data, ["signature"] = r.Signature, ["transactionId"] = r.TransactionId };
        }

        SdkJournal.For(JournalName).Add("revenue", revenue.ProductId, data);
    }
}
