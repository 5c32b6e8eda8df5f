namespace Holefall.Harness;

/// <summary>
/// Proofs that give figures rather than pass or fail: kills during saves, delivery of events
/// through every network fault, and fuzzing of the files players and operators edit. Each run is
/// bounded in count and in time, and touches nothing but loopback addresses and a scratch folder.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var parsed = HarnessCommandLine.Parse(args);
        Console.Out.Write(parsed.Output);
        Console.Error.Write(parsed.Errors);
        return parsed.ShouldRun ? Run(parsed.Options!, Console.Out) : parsed.ExitCode;
    }

    /// <summary>Runs the proof the command line asked for; 0 when it found nothing wrong.</summary>
    internal static int Run(HarnessOptions o, TextWriter output) => o.Command switch
    {
        HarnessCommandLine.KillChild => KillHarness.Child(o.ChildDirectory!, o.Pad),
        HarnessCommandLine.KillOutboxChild => OutboxKillHarness.Child(o.ChildDirectory!),
        HarnessCommandLine.KillOutbox => Report(OutboxKillHarness.Run(o.Count, o.Limit, o.Seed, output), output,
            r => r.Lost + r.Twice == 0),
        HarnessCommandLine.Kill => Report(KillHarness.Run(o.Count, o.Limit, o.Pad, o.Seed, output), output,
            r => r.Unreadable + r.Lost + r.Torn == 0),
        HarnessCommandLine.Fuzz => Fuzzer.Run(o.Count, o.Limit, o.Kind, o.Seed, output).All(r => r.Crashes == 0) ? 0 : 1,
        HarnessCommandLine.Delivery => Report(DeliveryHarness.Run(o.Count, o.Limit, o.Seed, output), output,
            r => r.Lost + r.Doubled + r.Planted.Lost + r.Planted.Doubled + r.SetAside.Others == 0 && r.SetAside.Refused == 3),
        _ => throw new ArgumentException($"no such command '{o.Command}'", nameof(o)),
    };

    /// <summary>Prints the proof's figures; 0 when they are clean.</summary>
    private static int Report<T>(T result, TextWriter output, Func<T, bool> clean)
    {
        output.WriteLine(result);
        return clean(result) ? 0 : 1;
    }
}
