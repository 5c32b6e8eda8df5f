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
    internal static int Run(HarnessOptions o, TextWriter output)
    {
        switch (o.Command)
        {
            case HarnessCommandLine.KillChild:
                return KillHarness.Child(o.ChildDirectory!, o.Pad);
            case HarnessCommandLine.KillOutboxChild:
                return OutboxKillHarness.Child(o.ChildDirectory!);
            case HarnessCommandLine.KillOutbox:
            {
                var r = OutboxKillHarness.Run(o.Count, o.Limit, o.Seed, output);
                output.WriteLine(r);
                return r.Lost + r.Twice == 0 ? 0 : 1;
            }

            case HarnessCommandLine.Kill:
            {
                var r = KillHarness.Run(o.Count, o.Limit, o.Pad, o.Seed, output);
                output.WriteLine(r);
                return r.Unreadable + r.Lost + r.Torn == 0 ? 0 : 1;
            }

            case HarnessCommandLine.Fuzz:
            {
                var results = Fuzzer.Run(o.Count, o.Limit, o.Kind, o.Seed, output);
                return results.All(r => r.Crashes == 0) ? 0 : 1;
            }

            case HarnessCommandLine.Delivery:
            {
                var r = DeliveryHarness.Run(o.Count, o.Limit, o.Seed, output);
                output.WriteLine(r);
                return r.Lost + r.Doubled + r.Planted.Lost + r.Planted.Doubled + r.SetAside.Others == 0 && r.SetAside.Refused == 3 ? 0 : 1;
            }

            default:
                throw new ArgumentException($"no such command '{o.Command}'", nameof(o));
        }
    }
}
