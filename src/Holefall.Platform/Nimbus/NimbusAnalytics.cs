using System.Text.Json.Nodes;
using Holefall.Engine;
using Holefall.Platform.Common;

namespace Holefall.Platform.Nimbus;

/// <summary>An event the backend's analytics was given.</summary>
public sealed record NimbusEvent(string Name, IReadOnlyList<Parameter> Parameters);

/// <summary>The cloud backend's app analytics.</summary>
public static class NimbusAnalytics
{
    internal const string JournalName = "nimbus";

    private static readonly RuntimeStatic<List<NimbusEvent>?> Events = new(null);

    /// <summary>Every event logged in this run, in order.</summary>
    public static IReadOnlyList<NimbusEvent> Logged => List;

    private static List<NimbusEvent> List
    {
        get
        {
            var l = Events.Value;
            if (l is null)
            {
                l = new List<NimbusEvent>();
                Events.Value = l;
            }

            return l;
        }
    }

    /// <summary>Logs an event with its parameters, in the order given.</summary>
    public static void LogEvent(string name, params Parameter[] parameters)
    {
        ArgumentNullException.ThrowIfNull(name);
        var copy = (parameters ?? []).ToArray();
        List.Add(new NimbusEvent(name, copy));
        var ps = new JsonObject();
        foreach (var p in copy)
        {
            ps[p.Name] = p.IsDouble ? JsonValue.Create(p.DoubleValue!.Value) : JsonValue.Create(p.StringValue);
        }

        SdkJournal.For(JournalName).Add("event", name, new JsonObject { ["params"] = ps, ["ready"] = NimbusApp.IsAvailable });
    }
}
