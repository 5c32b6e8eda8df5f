using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Tally;

/// <summary>A tracked event as it was when tracked.</summary>
public sealed record TallyTracked(string EventToken, double? Revenue, string? Currency);

/// <summary>The attribution SDK.</summary>
public static class TallySdk
{
    internal const string JournalName = "tally";

    private static readonly RuntimeStatic<List<TallyTracked>?> Slot = new(null);

    /// <summary>Every event tracked in this run, in order.</summary>
    public static IReadOnlyList<TallyTracked> Tracked => List;

    private static List<TallyTracked> List
    {
        get
        {
            var l = Slot.Value;
            if (l is null)
            {
                l = new List<TallyTracked>();
                Slot.Value = l;
            }

            return l;
        }
    }

    /// <summary>Tracks an event. An event without a token is still recorded, and flagged in the log.</summary>
    public static void TrackEvent(TallyEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        List.Add(new TallyTracked(ev.EventToken, ev.Revenue, ev.Currency));
        if (ev.EventToken.Length == 0) Log.Error("[Tally] event tracked without an event token");
        var data = new JsonObject { ["token"] = ev.EventToken };
        if (ev.Revenue is { } r)
        {
            data["revenue"] = r;
            data["currency"] = ev.Currency;
        }

        SdkJournal.For(JournalName).Add("event", null, data);
    }
}
